using Raylib_cs;

namespace Vellmoor.Engine;

/// <summary>The window face of raylib: size, state, and presenting (which also gathers the next frame's input events).</summary>
internal sealed class RaylibWindow : IWindow
{
    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();
    public bool IsFocused => Raylib.IsWindowFocused();
    public bool IsMinimised => Raylib.IsWindowMinimized();
    public bool CloseRequested => Raylib.WindowShouldClose();
    public float PixelScale => Raylib.GetRenderWidth() / (float)Math.Max(1, Raylib.GetScreenWidth());

    public void Resize(int width, int height) => Raylib.SetWindowSize(width, height);

    public void Present() => Raylib.EndDrawing();
}

using Raylib_cs;

namespace Vellmoor.Engine;

/// <summary>The window face of raylib: size, state, and presenting (which also gathers the next frame's input events).</summary>
internal sealed class RaylibWindow : IWindow
{
    private readonly System.Diagnostics.Stopwatch _sincePresent = System.Diagnostics.Stopwatch.StartNew();

    /// <summary>Frames a second the window is paced to; 0 for no pace.</summary>
    public int FrameRate
    {
        get => _frameRate;
        set
        {
            _frameRate = value;
            Raylib.SetTargetFPS(value);
        }
    }

    private int _frameRate;

    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();
    public bool IsFocused => Raylib.IsWindowFocused();
    public bool IsMinimised => Raylib.IsWindowMinimized();
    public bool CloseRequested => Raylib.WindowShouldClose();
    public float PixelScale => Raylib.GetRenderWidth() / (float)Math.Max(1, Raylib.GetScreenWidth());

    public void Resize(int width, int height) => Raylib.SetWindowSize(width, height);

    public void Present()
    {
        Raylib.EndDrawing();
        _sincePresent.Restart();
    }

    // raylib gathers input and keeps the pace in EndDrawing, which swaps buffers; a frame not drawn does both here.
    public void PresentAgain()
    {
        Raylib.PollInputEvents();
        if (_frameRate > 0)
        {
            var wait = TimeSpan.FromSeconds(1.0 / _frameRate) - _sincePresent.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
        }
        _sincePresent.Restart();
    }
}

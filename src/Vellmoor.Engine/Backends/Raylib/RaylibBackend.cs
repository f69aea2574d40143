using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Vellmoor.Engine;

/// <summary>The desktop window, drawn through raylib. Check <see cref="X11Display.IsAvailable"/> first on Linux.</summary>
public sealed class RaylibBackend : IGraphicsBackend
{
    private static readonly KeyboardKey[] WatchedKeys = [.. Enum.GetValues<KeyboardKey>().Where(k => k != KeyboardKey.Null)];

    private bool _inFrame;

    public RaylibBackend(int width, int height, string title, bool limitFrameRate = true)
    {
        RaylibSetup.Once();
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened");
        Raylib.SetWindowMinSize(320, 180);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(limitFrameRate ? 60 : 0);
    }

    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();
    public bool IsFocused => Raylib.IsWindowFocused();
    public bool IsMinimised => Raylib.IsWindowMinimized();
    public bool CloseRequested => Raylib.WindowShouldClose();
    public InputState Input { get; } = new();

    public void Resize(int width, int height) => Raylib.SetWindowSize(width, height);

    public void PollInput()
    {
        Input.PointerPosition = Raylib.GetMousePosition();
        Input.Wheel = Raylib.GetMouseWheelMove();
        Input.SetButton(PointerButton.Left, Raylib.IsMouseButtonDown(MouseButton.Left));
        Input.SetButton(PointerButton.Right, Raylib.IsMouseButtonDown(MouseButton.Right));
        Input.SetButton(PointerButton.Middle, Raylib.IsMouseButtonDown(MouseButton.Middle));
        Input.KeysDown.Clear();
        foreach (var key in WatchedKeys)
            if (Raylib.IsKeyDown(key)) Input.KeysDown.Add((int)key);
        var typed = new System.Text.StringBuilder();
        for (var cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed()) typed.Append(char.ConvertFromUtf32(cp));
        Input.TypedText = typed.ToString();
    }

    public void BeginFrame(Color clear)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ToRaylib(clear));
        _inFrame = true;
    }

    public void EndFrame()
    {
        if (!_inFrame) return;
        Raylib.EndScissorMode();
        Raylib.EndDrawing();
        _inFrame = false;
    }

    public void FillRect(Rect rect, Color color) =>
        Raylib.DrawRectangleRec(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), ToRaylib(color));

    public void DrawTexture(Texture2D texture, Rect source, Rect destination, Color tint)
    {
        var gpu = RaylibTexture.Upload(texture);
        Raylib.DrawTexturePro(gpu, new Rectangle(source.X, source.Y, source.Width, source.Height),
            new Rectangle(destination.X, destination.Y, destination.Width, destination.Height), Vector2.Zero, 0, ToRaylib(tint));
    }

    public void DrawText(Font font, string text, Vector2 position, int pixelSize, Color color)
    {
        var glyphs = FontGlyphs.For(font, pixelSize);
        glyphs.Ensure(text);
        var atlas = GlyphAtlas.For(glyphs);
        var tint = ToRaylib(color);
        var penX = MathF.Round(position.X);
        var top = MathF.Round(position.Y);
        foreach (var rune in text.EnumerateRunes())
        {
            var g = glyphs.Get(rune.Value);
            if (g is null) continue;
            if (atlas.TryGetPlace(rune.Value, out var place))
                Raylib.DrawTexturePro(atlas.Texture, place, new Rectangle(penX + g.OffsetX, top + g.OffsetY, g.Width, g.Height), Vector2.Zero, 0, tint);
            penX += g.Advance;
        }
    }

    public void SetClip(Rect? clip)
    {
        Raylib.EndScissorMode();
        if (clip is { } c) Raylib.BeginScissorMode((int)c.X, (int)c.Y, (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
    }

    public void SaveScreenshot(string path)
    {
        // The screenshot helper of raylib drops folders from the path, so read the screen and export it here;
        // the queued draw calls must reach the framebuffer first.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            if (!Raylib.ExportImage(image, path)) throw new IOException($"could not write the screenshot {path}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static RlColor ToRaylib(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    public void Dispose()
    {
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }
}

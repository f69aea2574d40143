namespace Vellmoor.Engine;

/// <summary>
/// A backend without a window: the renderer draws into an RGBA image in memory, so tests and tools can read
/// pixels. Input is whatever the caller writes into <see cref="Input"/>.
/// </summary>
public sealed class HeadlessBackend : IBackend
{
    private readonly HeadlessInput _input = new();
    private readonly HeadlessRenderer _renderer;

    public HeadlessBackend(int width = 1280, int height = 720)
    {
        CheckSize(width, height);
        Width = width;
        Height = height;
        Screen = new CpuImage(width, height, hasDepth: true);
        Window = new HeadlessWindow(this);
        _renderer = new HeadlessRenderer(this);
    }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public bool IsFocused { get; set; } = true;
    public bool IsMinimised { get; set; }
    public bool CloseRequested { get; set; }
    public InputState Input => _input.State;
    public int FramesDrawn { get; internal set; }

    public IWindow Window { get; }
    IInput IBackend.Input => _input;
    public IRenderer Renderer => _renderer;

    internal CpuImage Screen { get; private set; }

    public void Resize(int width, int height)
    {
        CheckSize(width, height);
        Width = width;
        Height = height;
        Screen = new CpuImage(width, height, hasDepth: true);
        // Drawing on the screen goes on in the new image.
        if (_renderer.ActiveTarget is null) _renderer.ActiveTarget = null;
    }

    /// <summary>A pixel of the screen as last drawn.</summary>
    public Color GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        var p = Screen.Pixels;
        return Color.FromBytes(p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    /// <summary>A pixel of a render target as last drawn.</summary>
    public Color GetPixel(RenderTarget target, int x, int y)
    {
        var image = _renderer.ImageOf(target);
        var i = (y * image.Width + x) * 4;
        return Color.FromBytes(image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2], image.Pixels[i + 3]);
    }

    /// <summary>A copy of the screen drawn so far.</summary>
    public Texture2D Capture() => new(Width, Height, (byte[])Screen.Pixels.Clone());

    /// <summary>Writes the screen drawn so far as a PNG.</summary>
    public void SaveScreenshot(string path) => HeadlessRenderer.WritePng(path, Screen);

    private static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"size {width}x{height}");
    }

    public void Dispose() { }
}

namespace Vellmoor.Engine;

/// <summary>The window face of the headless backend: a size and states the caller sets.</summary>
internal sealed class HeadlessWindow(HeadlessBackend backend) : IWindow
{
    public int Width => backend.Width;
    public int Height => backend.Height;
    public bool IsFocused => backend.IsFocused;
    public bool IsMinimised => backend.IsMinimised;
    public bool CloseRequested => backend.CloseRequested;
    public void Resize(int width, int height) => backend.Resize(width, height);
    public int FrameRate { get; set; } = 60;
    public void Present() => backend.FramesDrawn++;
    public void PresentAgain() => backend.FramesDrawn++;
}

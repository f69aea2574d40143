namespace Vellmoor.Engine;

/// <summary>The window face of a backend: its size in pixels, its state, and showing a finished frame.</summary>
public interface IWindow
{
    int Width { get; }
    int Height { get; }
    bool IsFocused { get; }
    bool IsMinimised { get; }
    bool CloseRequested { get; }

    /// <summary>Drawable pixels per screen pixel (above 1 on a high-density display).</summary>
    float PixelScale => 1f;

    void Resize(int width, int height);

    /// <summary>Frames a second presenting is paced to; 0 for no pace (a headless window is paced by its caller).</summary>
    int FrameRate { get; set; }

    /// <summary>Shows the frame the renderer has drawn and waits for the frame pace, if any.</summary>
    void Present();

    /// <summary>Shows the frame already on screen once more (nothing was drawn): gathers input and waits for the frame pace, if any.</summary>
    void PresentAgain();
}

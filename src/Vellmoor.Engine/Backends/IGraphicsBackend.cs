using System.Numerics;

namespace Vellmoor.Engine;

/// <summary>
/// What the engine needs of a window: frames, size and state, input, and drawing in screen pixels
/// (origin top-left, y down). One implementation talks to Raylib; the headless one draws into memory.
/// </summary>
public interface IGraphicsBackend : IDisposable
{
    int Width { get; }
    int Height { get; }
    bool IsFocused { get; }
    bool IsMinimised { get; }
    bool CloseRequested { get; }

    /// <summary>The input of the current frame, read by <see cref="PollInput"/>.</summary>
    InputState Input { get; }

    void Resize(int width, int height);
    void PollInput();
    void BeginFrame(Color clear);
    void EndFrame();

    void FillRect(Rect rect, Color color);
    void DrawTexture(Texture2D texture, Rect source, Rect destination, Color tint);
    void DrawText(Font font, string text, Vector2 position, int pixelSize, Color color);

    /// <summary>Limits drawing to a rectangle; null lifts the limit.</summary>
    void SetClip(Rect? clip);

    /// <summary>Writes what has been drawn in this frame so far as a PNG; call before <see cref="EndFrame"/>.</summary>
    void SaveScreenshot(string path);
}

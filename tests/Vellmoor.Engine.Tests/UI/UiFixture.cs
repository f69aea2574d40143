/*
 * Builds the scene that UI tests share: a host, a headless screen, a canvas and an event system,
 * made in that order by the constructor. Helpers add elements in canvas units (y up) and move the
 * pointer in window pixels (y down). Pointer helpers step the host themselves, but after AddImage
 * or Place the caller must step before reading pixels.
 */
using System.Numerics;
using Vellmoor.Engine;

namespace Vellmoor.Engine.Tests.UI;

/// <summary>A headless runtime drawing a 1280x720 canvas, with an event system and pointer helpers.</summary>
internal sealed class UiFixture : IDisposable
{
    public static readonly Color Background = new(0.07f, 0.08f, 0.11f);

    public UiFixture(int width = 1280, int height = 720)
    {
        Log.EchoToConsole = false;
        Host = new HeadlessHost();
        Screen = Host.AttachGraphics(width, height);
        // Ui is there to be configured only after graphics are attached above.
        Host.Runtime.Ui!.ClearColor = Background;
        CanvasObject = new SceneObject("Canvas");
        Canvas = CanvasObject.AddComponent<Canvas>();
        Events = new SceneObject("EventSystem").AddComponent<EventSystem>();
    }

    public HeadlessHost Host { get; }
    public HeadlessBackend Screen { get; }
    public SceneObject CanvasObject { get; }
    public Canvas Canvas { get; }
    public EventSystem Events { get; }

    public static Font LoadFont() =>
        new(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fonts", "wqy-microhei.ttf"))) { Name = "wqy-microhei" };

    /// <summary>An element with fixed size, placed by its bottom-left corner in canvas units.</summary>
    public static RectTransform Place(SceneObject obj, float x, float y, float width, float height)
    {
        // Reuses a RectTransform the object already has, and adds one otherwise. With anchors and
        // pivot at zero, the position is the distance from the parent's bottom-left corner to the
        // element's own.
        var rect = obj.Transform as RectTransform ?? obj.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(x, y);
        rect.SizeDelta = new Vector2(width, height);
        return rect;
    }

    public SceneObject AddImage(string name, Transform parent, float x, float y, float width, float height, Color? color = null)
    {
        var obj = new SceneObject(name);
        Place(obj, x, y, width, height);
        obj.Transform.SetParent(parent);
        obj.AddComponent<Image>().Color = color ?? Color.White;
        return obj;
    }

    /// <summary>Moves the pointer (window pixels) and runs a frame.</summary>
    public void PointerAt(float x, float y, bool down)
    {
        Screen.Input.PointerPosition = new Vector2(x, y);
        Screen.Input.SetButton(PointerButton.Left, down);
        Host.Step();
    }

    /// <summary>
    /// Three frames: the first brings the pointer over with the button up, so the second is a fresh
    /// press at that spot and the third its release.
    /// </summary>
    public void Click(float x, float y)
    {
        PointerAt(x, y, down: false);
        PointerAt(x, y, down: true);
        PointerAt(x, y, down: false);
    }

    /// <summary>
    /// Compares with the pixel at (0, 0), so a test must leave that corner undrawn. Right and
    /// bottom edges are excluded, and fractions are cut off.
    /// </summary>
    public int CountNonBackground(Rect rect)
    {
        var count = 0;
        for (var y = (int)rect.Y; y < (int)rect.YMax; y++)
            for (var x = (int)rect.X; x < (int)rect.XMax; x++)
                if (Screen.GetPixel(x, y) != Screen.GetPixel(0, 0)) count++;
        return count;
    }

    public void Dispose() => Host.Dispose();
}

/*
 * Builds a small scene whose pixels are known in advance, for tests of ScreenCapture. The
 * constructor sets up the host and its graphics first, then the objects, and steps one frame, so
 * callers receive a scene that has already run once.
 */
using System.Numerics;
using Vellmoor.Engine;

namespace Vellmoor.Shell.Tests.components;

/// <summary>
/// A headless screen with a table camera (blue background, a red square in the middle) under an overlay
/// canvas with a green square at the top-left, and a <see cref="ScreenCapture"/> on its holder object.
/// </summary>
internal sealed class CaptureScene : IDisposable
{
    /// <summary>
    /// The three colours differ, so a single pixel of a picture tells whether it came from the
    /// background, the table or the overlay.
    /// </summary>
    public static readonly Color Background = Color.Blue;
    public static readonly Color Table = Color.Red;
    public static readonly Color Overlay = Color.Green;

    public CaptureScene(int width = 1920, int height = 1080)
    {
        Log.EchoToConsole = false;
        Host = new HeadlessHost();
        Host.AttachGraphics(width, height);
        Camera = new SceneObject("TableCamera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        Camera.Transform.LocalPosition = new Vector3(0, 0, -5);
        Camera.Orthographic = true;
        Camera.OrthographicSize = 1;
        Camera.BackgroundColor = Background;
        var quad = new SceneObject("Table");
        quad.AddComponent<MeshFilter>().Mesh = Mesh.Quad();
        quad.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(ShaderRegistry.UnlitColor)!) { Color = Table };

        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var overlay = new SceneObject("Overlay");
        var rect = overlay.AddComponent<RectTransform>();
        // Anchor and pivot share the canvas's top-left corner, so a zero position puts the 100 by
        // 100 square exactly into it at whatever screen size the caller picks.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0, 1);
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = new Vector2(100, 100);
        overlay.Transform.SetParent(canvas.Transform);
        overlay.AddComponent<Image>().Color = Overlay;

        Capture = new SceneObject("ScreenCaput").AddComponent<ScreenCapture>();
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public Camera Camera { get; }
    public ScreenCapture Capture { get; }
    public string DataPath => App.DataPath;

    public string PathOf(string name) => Path.Combine(DataPath, name);

    /// <summary>
    /// Tests must dispose the scene, as it owns the host.
    /// </summary>
    public void Dispose() => Host.Dispose();
}

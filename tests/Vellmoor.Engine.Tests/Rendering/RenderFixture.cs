using System.Collections;
using System.Numerics;

namespace Vellmoor.Engine.Tests.Rendering;

/// <summary>A runtime on the headless backend or the real window, with helpers for cameras, quads and read-back.</summary>
internal sealed class RenderFixture : IDisposable
{
    public const string Headless = "headless";
    public const string Window = "window";

    public RenderFixture(string backend, int width = 160, int height = 90)
    {
        Log.EchoToConsole = false;
        Host = new HeadlessHost();
        Backend = backend == Window ? new RaylibBackend(width, height, "test", limitFrameRate: false) : new HeadlessBackend(width, height);
        Host.Runtime.AttachGraphics(Backend).ClearColor = Color.Black;
    }

    public HeadlessHost Host { get; }
    public IBackend Backend { get; }
    public IRenderer Renderer => Backend.Renderer;

    /// <summary>A camera at z = -5 looking along +z at the origin, seeing 2 units of height when orthographic.</summary>
    public Camera AddCamera(string name, float depth = 0, Color? background = null, bool orthographic = true)
    {
        var camera = new SceneObject(name).AddComponent<Camera>();
        camera.Transform.LocalPosition = new Vector3(0, 0, -5);
        camera.Depth = depth;
        camera.Orthographic = orthographic;
        camera.OrthographicSize = 1;
        camera.FieldOfView = 2 * MathF.Atan(1f / 5) * 180 / MathF.PI;
        camera.BackgroundColor = background ?? Color.Black;
        return camera;
    }

    /// <summary>A square quad of the given side facing the camera, in an unlit colour.</summary>
    public MeshRenderer AddQuad(string name, Color color, float side = 1, float z = 0, int layer = 0)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.LocalPosition = new Vector3(0, 0, z);
        obj.Transform.LocalScale = new Vector3(side, side, 1);
        obj.AddComponent<MeshFilter>().Mesh = Mesh.Quad();
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(Shader.Find(ShaderRegistry.UnlitColor)!) { Color = color };
        return renderer;
    }

    /// <summary>The whole of a render target, read through the active-target protocol scripts use.</summary>
    public Texture2D Read(RenderTarget? target, TextureFormat format = TextureFormat.RGB24)
    {
        var width = target?.Width ?? Renderer.ScreenWidth;
        var height = target?.Height ?? Renderer.ScreenHeight;
        var texture = new Texture2D(width, height, format);
        var before = RenderTarget.Active;
        RenderTarget.Active = target;
        texture.ReadPixels(new Rect(0, 0, width, height), 0, 0);
        RenderTarget.Active = before;
        return texture;
    }

    /// <summary>Runs a frame and reads the screen at its end, after everything has drawn, as a screen capture does.</summary>
    public Texture2D ScreenAtEndOfFrame()
    {
        Texture2D? screen = null;
        var reader = new SceneObject("reader").AddComponent<RoutineHost>();
        reader.StartRoutine(ReadAtEnd());
        Host.Step();
        SceneObject.Destroy(reader.SceneObject);
        return screen ?? throw new InvalidOperationException("the end-of-frame routine did not run");

        IEnumerator ReadAtEnd()
        {
            yield return Wait.EndOfFrame;
            screen = Read(null);
        }
    }

    public static void AssertColor(Color expected, Color actual, string where)
    {
        var close = MathF.Abs(expected.R - actual.R) < 0.02f && MathF.Abs(expected.G - actual.G) < 0.02f && MathF.Abs(expected.B - actual.B) < 0.02f;
        Assert.True(close, $"{where}: expected {expected.ToHex()}, got {actual.ToHex()}");
    }

    public void Dispose()
    {
        Host.Dispose();
        Backend.Dispose();
    }

    public sealed class RoutineHost : Behaviour;
}

using System.Numerics;
using Vellmoor.Engine;

namespace Vellmoor.Shell.Tests.components;

/// <summary>A headless runtime on the manual clock with a canvas, the effect shaders as built-in resources, and helpers for objects built as scene data builds them.</summary>
internal sealed class EffectFixture : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("vellmoor-effects").FullName;

    public EffectFixture(float frameDelta = 0.1f)
    {
        Log.EchoToConsole = false;
        Resources = Directory.CreateDirectory(Path.Combine(_folder, "resources")).FullName;
        foreach (var name in new[] { "Mahjong/ShadowCaster", "UI/Flowlight", "UI/Particles/Hidden" })
            Write($"Shaders/{name.Replace('/', '_')}.shader", $$"""{ "name": "{{name}}", "tags": { "RenderType": "Opaque" } }""");
        Host = new HeadlessHost(frameDelta: frameDelta, resourcesPath: Resources);
        Screen = Host.AttachGraphics(320, 180);
        Canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        Logs = new LogCapture();
    }

    public HeadlessHost Host { get; }
    public HeadlessBackend Screen { get; }
    public Canvas Canvas { get; }
    public string Resources { get; }
    public LogCapture Logs { get; }

    public void Write(string path, string text)
    {
        var full = Path.Combine(Resources, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// <summary>An inactive UI object under the canvas, so components added to it are set up before they wake.</summary>
    public SceneObject UiObject(string name)
    {
        var obj = new SceneObject(name);
        obj.SetActive(false);
        var rect = obj.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(100, 50);
        obj.Transform.SetParent(Canvas.Transform);
        return obj;
    }

    /// <summary>Builds a template from its JSON through the built-in resources, as a loaded file is.</summary>
    public SceneObject Instantiate(string json)
    {
        var data = new SceneData("test.prefab", System.Text.Encoding.UTF8.GetBytes(json), Host.Runtime.Builtin);
        return data.Instantiate(null)[0];
    }

    public void Dispose()
    {
        Logs.Dispose();
        Host.Dispose();
        try { Directory.Delete(_folder, true); }
        catch (IOException) { }
    }
}

using Vellmoor.Engine;

namespace Vellmoor.Desktop;

/// <summary>Runs the engine in a window (or headless) until it is closed, quits, or has drawn the frames asked for.</summary>
internal sealed class DesktopApp(LaunchOptions options)
{
    public const string Title = "Vellmoor";
    public const int Width = 1280;
    public const int Height = 720;

    public int Run()
    {
        Directory.CreateDirectory(options.DataPath);
        Log.SetLogFile(Path.Combine(options.DataPath, "vellmoor.log"));
        try
        {
            return RunLogged();
        }
        finally
        {
            Log.SetLogFile(null);
        }
    }

    private int RunLogged()
    {
        Log.Info($"Vellmoor starting: data {options.DataPath}, package {options.PackagePath}, resources {options.ResourcesPath}");
        if (!Directory.Exists(options.ResourcesPath))
            Log.Error($"the built-in resource folder {options.ResourcesPath} does not exist");
        var app = new AppServices(options.DataPath, options.PackagePath) { ForcedReachability = options.Reachability };
        using var runtime = new Runtime(app);
        using IGraphicsBackend backend = options.Headless
            ? new HeadlessBackend(Width, Height)
            : new RaylibBackend(Width, Height, Title);
        var ui = runtime.AttachGraphics(backend);
        var resources = new BuiltinResources(options.ResourcesPath);
        ui.DefaultFont = resources.Load<Engine.Font>("Fonts/wqy-microhei");
        if (ui.DefaultFont is null) Log.Error("the default font Fonts/wqy-microhei.ttf is missing");
        BuildStartScene(resources);

        Console.CancelKeyPress += (_, e) => { e.Cancel = true; app.Quit(); };
        new FrameLoop(runtime, backend, options).Run();
        Log.Info("Vellmoor stopped");
        return 0;
    }

    private static void BuildStartScene(BuiltinResources resources)
    {
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var boot = new SceneObject("Boot");
        boot.AddComponent<DesktopStart>().Resources = resources;
    }
}

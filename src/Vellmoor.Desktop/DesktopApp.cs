using System.Runtime;
using System.Runtime.InteropServices;
using Vellmoor.Engine;
using Vento_Framework;

namespace Vellmoor.Desktop;

/// <summary>
/// Runs the shell in a window (or headless) until it is closed, quits, or has drawn the frames asked for:
/// the start scene's boot object updates the content and hands over to the game's login scene.
/// </summary>
internal sealed class DesktopApp(LaunchOptions options, DeploymentSettings settings)
{
    public const string Title = "Vellmoor";
    public const int Width = 1280;
    public const int Height = 720;
    public const string StartScene = "StartScene";
    /// <summary>The methods a start compiled, in the data folder, for the next start to compile early.</summary>
    public const string StartupProfile = "startup.jitprofile";

    public int Run()
    {
        Task<(EmbeddedContentServer Server, DeploymentSettings Settings)>? serverStart = null;
        if (options.DevReload == true && !settings.DevelopmentBuild)
        {
            Console.Error.WriteLine("vellmoor: --dev-reload is for development builds; this is a deployment build");
            return 2;
        }
        try
        {
            Directory.CreateDirectory(options.DataPath);
            // A later start compiles this start's methods on other cores ahead of their first call, from the list
            // that the last start wrote when it ended.
            ProfileOptimization.SetProfileRoot(options.DataPath);
            ProfileOptimization.StartProfile(StartupProfile);
            if (options.Fresh) ClearDownloadedContent(options.DataPath);
            // Without a log file (a read-only or full data folder) the app still runs; the boot shows what is wrong.
            Log.SetLogFile(Path.Combine(options.DataPath, "vellmoor.log"));
            if (options.Fresh) Log.Info($"--fresh: forgot the downloaded content in {Path.Combine(options.DataPath, "AssetBundles")}; pictures, caches, settings and logs are kept");
            // The embedded server starts (and publishes the sample when it must) on another thread while the window opens.
            if (EmbeddedContentServer.IsWanted(settings)) serverStart = StartServer();
            return RunLogged(serverStart);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(e.Message);
            Console.Error.WriteLine(serverStart is { IsFaulted: true }
                ? $"vellmoor: the app's own content server cannot use the data folder {options.DataPath}: {e.Message}; choose another --data, or name a server with --server"
                : $"vellmoor: {e.Message}");
            return 1;
        }
        catch (WindowUnavailableException e)
        {
            // One message for the user on standard error; the log gets the same line without echoing it twice.
            var echo = Log.EchoToConsole;
            Log.EchoToConsole = false;
            try { Log.Error(e.Message); }
            finally { Log.EchoToConsole = echo; }
            Console.Error.WriteLine($"vellmoor: {e.Message}");
            return 1;
        }
        finally
        {
            StopServer(serverStart);
            Log.SetLogFile(null);
        }
    }

    private Task<(EmbeddedContentServer, DeploymentSettings)> StartServer()
    {
        var launched = settings;
        return Task.Run(() =>
        {
            var server = EmbeddedContentServer.Start(options.DataPath, options.ServerBandwidthKilobytes, ref launched);
            // While the boot screens come up, not in the way of the main thread.
            server.WarmUp();
            return (server, launched);
        });
    }

    private static void StopServer(Task<(EmbeddedContentServer Server, DeploymentSettings Settings)>? serverStart)
    {
        if (serverStart is null) return;
        // A start still running (the window failed first) is let finish, so that its server stops too.
        try { serverStart.Wait(); }
        catch (AggregateException) { return; }
        serverStart.Result.Server.Dispose();
    }

    private int RunLogged(Task<(EmbeddedContentServer Server, DeploymentSettings Settings)>? serverStart)
    {
        Log.Info($"Vellmoor starting: data {options.DataPath}, package {options.PackagePath}, resources {options.ResourcesPath}");
        ImageLimits.MaxPixels = settings.MaxImagePixels;
        if (!Directory.Exists(options.ResourcesPath))
            Log.Error($"the built-in resource folder {options.ResourcesPath} does not exist");
        var app = new AppServices(options.DataPath, options.PackagePath)
        {
            ForcedReachability = options.Reachability,
            Location = new LocationService(new FixedLocationProvider(settings.DeviceLocation)),
        };
        var antiAliasing = StoredQuality.Attach(app.Quality, options.DataPath);
        using var runtime = new Runtime(app, builtin: new BuiltinResources(options.ResourcesPath));
        // The font file (megabytes) is read on another thread while the window opens; it needs no graphics.
        var defaultFont = Task.Run(() => runtime.Builtin.Load<Engine.Font>("Fonts/wqy-microhei"));
        _ = Task.Run(BootRecords.Prepare);
        if (!options.Headless) RaylibWindowHints.AntiAliasing(antiAliasing);
        using IBackend backend = options.Headless
            ? new HeadlessBackend(Width, Height)
            : new RaylibBackend(Width, Height, Title);
        var ui = runtime.AttachGraphics(backend);
        ui.DefaultFont = defaultFont.GetAwaiter().GetResult();
        if (ui.DefaultFont is null) Log.Error("the default font Fonts/wqy-microhei.ttf is missing");

        // From here on the servers' addresses are needed: the configuration reads these settings once, when first touched.
        if (serverStart is not null) settings = serverStart.GetAwaiter().GetResult().Settings;
        var server = serverStart?.GetAwaiter().GetResult().Server;
        // Live reload is for development builds: on by default when the app serves its own content.
        var devReload = settings.DevelopmentBuild && (options.DevReload ?? server is not null);
        DeploymentSettings.Current = settings;
        devReload &= GameConfig.EnablePatch;
        if (devReload && server is not null && EmbeddedContentServer.SourceFolders() is { } sources) server.Watch(sources);
        Log.Info($"deployment: {settings}");
        DesktopNativeLayer.Register(runtime, SdkOptions());
        WebViews.Of(runtime).BrowserSetting = settings.Chromium;
        if (!runtime.Scenes.Load(StartScene)) return 1;
        if (devReload) DevReload.Begin();

        Console.CancelKeyPress += (_, e) => StopOnCancel(e, app);
        // A service manager's stop (SIGTERM) ends the app as cleanly as Ctrl+C: the last frame, the log's last line,
        // the embedded server's address record removed.
        using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            Stop(app);
        });
        // A script stuck in a long call still sees the window close: the binding asks between instructions.
        if (backend is RaylibBackend) LuaEnv.StopLongCalls = () => WindowClosedDuringCall(app);
        try { new FrameLoop(runtime, backend.Window, options).Run(); }
        finally { LuaEnv.StopLongCalls = null; }
        // The stop ended the calls of its last frame; the scene's teardown that follows runs as usual.
        LuaEnv.EndInterrupts();
        Log.Info("Vellmoor stopped");
        return 0;
    }

    private static int _cancels;

    // Asked on the main thread while a script call runs long: nobody else pumps the window's events then. Reading the
    // close request clears it, so a close seen here quits the app itself, ending this call and every later one.
    private static bool WindowClosedDuringCall(AppServices app)
    {
        Raylib_cs.Raylib.PollInputEvents();
        if (!Raylib_cs.Raylib.WindowShouldClose()) return false;
        app.Quit();
        LuaEnv.InterruptRunning();
        return true;
    }

    // The first Ctrl+C quits after the frame, ending any script call that runs; a second one ends the process at once.
    private static void StopOnCancel(ConsoleCancelEventArgs e, AppServices app)
    {
        e.Cancel = true;
        Stop(app);
    }

    // The first stop request quits after the frame; a second one ends the process at once.
    private static void Stop(AppServices app)
    {
        if (Interlocked.Increment(ref _cancels) > 1)
        {
            Console.Error.WriteLine("vellmoor: stopped");
            Environment.Exit(130);
        }
        app.Quit();
        LuaEnv.InterruptRunning();
    }

    /// <summary>The desktop SDK layer of this launch: the window's clipboard and dropped files, or the process's own without a window.</summary>
    private DesktopSdkOptions SdkOptions() => new()
    {
        AppId = settings.WeChatAppId,
        WeChatApiAddress = settings.WeChatApi,
        MessageTarget = settings.PlatformWrapperObject,
        LocationText = settings.Location,
        ChannelName = settings.ChannelName,
        GameLink = settings.AppDownloadUrl,
        Clipboard = options.Headless ? new MemoryClipboard() : new RaylibClipboard(),
        DroppedFiles = options.Headless ? null : new RaylibDroppedFiles(),
    };

    /// <summary>Removes what the app downloaded and seeded, so the next boot runs as a first start.</summary>
    private static void ClearDownloadedContent(string dataPath)
    {
        var bundles = Path.Combine(dataPath, "AssetBundles");
        // A linked folder is unlinked, never followed.
        if (new DirectoryInfo(bundles) is { Exists: true } folder)
        {
            if (folder.LinkTarget is not null) folder.Delete();
            else folder.Delete(recursive: true);
        }
    }
}

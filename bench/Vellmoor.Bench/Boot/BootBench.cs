using Vellmoor.Content;
using Vellmoor.Engine;
using Vellmoor.Shell.Tests.boot;
using Vento_Framework;

namespace Vellmoor.Bench.Boot;

/// <summary>
/// A package folder, a data folder and built-in resources on disk with the real content server on a free loopback
/// port, and a headless app that boots over them to the login scene, as the desktop app would without a window.
/// </summary>
internal sealed class BootBench : IDisposable
{
    private readonly string _root;
    private readonly ContentServer _server = new();

    /// <param name="under">The folder to work in (a memory file system takes the disk's variance out); the system's temporary folder by default.</param>
    public BootBench(ContentSet package, ContentSet served, string? under = null)
    {
        _root = under is null ? Directory.CreateTempSubdirectory("vellmoor-bench-boot-").FullName
            : Directory.CreateDirectory(Path.Combine(under, "vellmoor-bench-boot-" + Guid.NewGuid().ToString("N"))).FullName;
        Log.EchoToConsole = false;
        PackagePath = Directory.CreateDirectory(Path.Combine(_root, "package")).FullName;
        DataPath = Directory.CreateDirectory(Path.Combine(_root, "data")).FullName;
        ResourcesPath = Directory.CreateDirectory(Path.Combine(_root, "resources")).FullName;
        ServerRoot = Directory.CreateDirectory(Path.Combine(_root, "server")).FullName;
        BootTemplates.WriteBuiltin(ResourcesPath);
        BaseAddress = _server.Start(new ContentServerOptions { Folder = ServerRoot, Platform = ContentSet.Platform });
        // Read once, when the configuration is first used: so before anything touches it.
        DeploymentSettings.Current = DeploymentSettings.ShippedDefaults() with
        {
            NetworkType = 1,
            VersionServerHost = "127.0.0.1",
            VersionServerPort = ":" + _server.Port,
            ErrorLogServerHost = "127.0.0.1",
            ErrorLogServerPort = ":" + _server.Port,
        };
        if (GameConfig.CUri != "127.0.0.1" || GameConfig.GetCPort() != ":" + _server.Port || !GameConfig.EnablePatch)
            throw new InvalidOperationException("the configuration was read before the bench set it");
        package.WritePackage(PackagePath, BaseAddress);
        var versionName = served.Publish(ServerRoot, BaseAddress);
        File.WriteAllText(Path.Combine(ServerRoot, "tavo", "AssetsBundle", ContentSet.Platform, ServedFolder.CurrentMarkerName), versionName);
    }

    public string PackagePath { get; }
    public string DataPath { get; }
    public string ResourcesPath { get; }
    public string ServerRoot { get; }
    public string BaseAddress { get; }

    public string LocalPath(string name) => Path.Combine(DataPath, "AssetBundles", name);

    /// <summary>Back to a fresh install: an empty data folder.</summary>
    public void ResetData()
    {
        Directory.Delete(DataPath, recursive: true);
        Directory.CreateDirectory(DataPath);
    }

    /// <summary>
    /// Starts the app and runs frames until the login scene is loaded; answers the frames it took. Paced, frames start
    /// 1/60 s apart as in the app's window (and its headless loop); otherwise they run back to back. Either way the
    /// harness looks right after each frame, so no wait of its own is counted.
    /// </summary>
    /// <param name="mark">With it, <see cref="MarkedAt"/> says when the first log line starting so came, by <paramref name="since"/> (by default from the boot's start).</param>
    public int BootToLogin(bool paced = false, string? mark = null, System.Diagnostics.Stopwatch? since = null)
    {
        using var host = new HeadlessHost(DataPath, PackagePath, resourcesPath: ResourcesPath);
        host.Runtime.App.ForcedReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        RecordingNativeClass.Register(PlatformWrapper.UmengApiClass);
        new SceneObject("Boot").AddComponent<Patch>();
        bool InLogin() => host.Runtime.Scenes.Active?.Name == "LoadScene";
        // VELLMOOR_BENCH_TIMELINE=1 prints when each log line of the boot came, and in which frame.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Log.Listener? timeline = Environment.GetEnvironmentVariable("VELLMOOR_BENCH_TIMELINE") == "1"
            ? (text, _, _) => Console.WriteLine($"// {clock.Elapsed.TotalMilliseconds,8:0.0} ms  frame {host.Runtime.Time.FrameCount,4}  {text[..Math.Min(text.Length, 90)]}")
            : null;
        MarkedAt = null;
        Log.Listener? marker = mark is null ? null
            : (text, _, _) => { if (MarkedAt is null && text.StartsWith(mark, StringComparison.Ordinal)) MarkedAt = (since ?? clock).Elapsed.TotalMilliseconds; };
        if (timeline is not null) Log.MessageReceived += timeline;
        if (marker is not null) Log.MessageReceived += marker;
        using var stop = new Unsubscribe(() =>
        {
            if (timeline is not null) Log.MessageReceived -= timeline;
            if (marker is not null) Log.MessageReceived -= marker;
        });
        var reached = paced ? StepPaced(host, InLogin, TimeSpan.FromMinutes(2), AfterFrame) : StepBackToBack(host, InLogin, TimeSpan.FromMinutes(2));
        if (!reached) throw new InvalidOperationException("the boot did not reach the login scene");
        return host.Runtime.Time.FrameCount;
    }

    /// <summary>Milliseconds to the line the last <see cref="BootToLogin"/> was asked to mark; none when it never came.</summary>
    public double? MarkedAt { get; private set; }

    private sealed class Unsubscribe(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }

    private static bool StepBackToBack(HeadlessHost host, Func<bool> condition, TimeSpan limit)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < limit)
        {
            host.Step();
            if (condition()) return true;
        }
        return condition();
    }

    /// <summary>Called after each paced frame with the frame's start and its own length in milliseconds.</summary>
    public Action<HeadlessHost, double, double>? AfterFrame { get; set; }

    internal static bool StepPaced(HeadlessHost host, Func<bool> condition, TimeSpan limit, Action<HeadlessHost, double, double>? afterFrame = null)
    {
        var frame = TimeSpan.FromSeconds(1.0 / 60);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var next = TimeSpan.Zero;
        while (clock.Elapsed < limit)
        {
            var start = clock.Elapsed.TotalMilliseconds;
            host.Step();
            afterFrame?.Invoke(host, start, clock.Elapsed.TotalMilliseconds - start);
            if (condition()) return true;
            next += frame;
            var wait = next - clock.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            else next = clock.Elapsed;
        }
        return condition();
    }

    public void Dispose()
    {
        _server.Dispose();
        Directory.Delete(_root, recursive: true);
    }
}

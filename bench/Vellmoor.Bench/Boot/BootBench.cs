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
    private readonly string _root = Directory.CreateTempSubdirectory("vellmoor-bench-boot-").FullName;
    private readonly ContentServer _server = new();

    public BootBench(ContentSet package, ContentSet served)
    {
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
    /// Starts the app and runs frames until the login scene is loaded; answers the frames it took. The host
    /// sleeps a millisecond after each frame while transfers run on other threads, as the boot tests do.
    /// </summary>
    public int BootToLogin()
    {
        using var host = new HeadlessHost(DataPath, PackagePath, resourcesPath: ResourcesPath);
        host.Runtime.App.ForcedReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        RecordingNativeClass.Register(PlatformWrapper.UmengApiClass);
        new SceneObject("Boot").AddComponent<Patch>();
        if (!host.StepUntilReal(() => host.Runtime.Scenes.Active?.Name == "LoadScene", TimeSpan.FromMinutes(2)))
            throw new InvalidOperationException("the boot did not reach the login scene");
        return host.Runtime.Time.FrameCount;
    }

    public void Dispose()
    {
        _server.Dispose();
        Directory.Delete(_root, recursive: true);
    }
}

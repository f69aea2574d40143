using Vellmoor.Engine;
using Vento_Framework;

namespace Vellmoor.Shell.Tests.boot;

/// <summary>
/// A package, a data folder, built-in resources and a content server folder on disk, with the update server on
/// loopback and a headless app that can be started, stopped and started again over the same folders.
/// </summary>
public sealed class BootFixture : IAsyncDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "vellmoor-boot-" + Guid.NewGuid().ToString("N"));

    public BootFixture(ContentSet? package = null, bool enablePatch = true, UpdateSettings? update = null, string? dataPath = null,
        System.Security.Cryptography.ECDsa? contentKey = null)
    {
        Vellmoor.Engine.Log.EchoToConsole = false;
        PackagePath = Directory.CreateDirectory(Path.Combine(_root, "package")).FullName;
        DataPath = dataPath ?? Directory.CreateDirectory(Path.Combine(_root, "data")).FullName;
        ResourcesPath = Directory.CreateDirectory(Path.Combine(_root, "resources")).FullName;
        ServerRoot = Directory.CreateDirectory(Path.Combine(_root, "server")).FullName;
        Server = new UpdateServer(ServerRoot);
        BootTemplates.WriteBuiltin(ResourcesPath);
        Package = package ?? ContentSet.Sample("package content");
        Package.WritePackage(PackagePath, Server.BaseAddress);
        Server.CurrentVersionName = Package.Publish(ServerRoot, Server.BaseAddress);
        Configure(enablePatch ? 1 : 2, Server.Port, update, contentKey);
    }

    public string PackagePath { get; }
    public string DataPath { get; }
    public string ResourcesPath { get; }
    public string ServerRoot { get; }
    public UpdateServer Server { get; }
    public ContentSet Package { get; }
    public HeadlessHost? Host { get; private set; }
    public RecordingNativeClass? Analytics { get; private set; }
    public LogCapture? Log { get; private set; }
    public Patch? Patch { get; private set; }

    /// <summary>Points the version server at a loopback port; network type 1 has hot update on, 2 off.</summary>
    public static void Configure(int networkType, int port, UpdateSettings? update = null, System.Security.Cryptography.ECDsa? contentKey = null) =>
        GameConfig.Initialise(new DeploymentSettings
        {
            ContentPublicKey = contentKey is null ? "" : Convert.ToBase64String(contentKey.ExportSubjectPublicKeyInfo()),
            Update = update ?? new UpdateSettings(),
            NetworkType = networkType,
            VersionServerHost = "127.0.0.1",
            VersionServerPort = ":" + port,
            ErrorLogServerHost = "127.0.0.1",
            ErrorLogServerPort = ":" + port,
        });

    /// <summary>Makes a new content version current on the server.</summary>
    public void PublishOnServer(ContentSet content) => Server.CurrentVersionName = content.Publish(ServerRoot, Server.BaseAddress);

    /// <summary>Starts the app: a fresh engine over the same folders with the boot object of the start scene.</summary>
    public Patch Start(NetworkReachability reachability = NetworkReachability.ReachableViaLocalAreaNetwork)
    {
        Stop();
        Host = new HeadlessHost(DataPath, PackagePath, resourcesPath: ResourcesPath);
        Host.Runtime.App.ForcedReachability = reachability;
        Analytics = RecordingNativeClass.Register(PlatformWrapper.UmengApiClass);
        Log = new LogCapture();
        Patch = new SceneObject("Boot").AddComponent<Patch>();
        return Patch;
    }

    /// <summary>Ends the app as a kill would: no more frames, nothing saved.</summary>
    public void Stop()
    {
        Log?.Dispose();
        Log = null;
        Host?.Dispose();
        Host = null;
    }

    public bool InLoginScene => Host?.Runtime.Scenes.Active?.Name == "LoadScene";

    public bool RunUntil(Func<bool> condition, double seconds = 20) =>
        Host!.StepUntilReal(condition, TimeSpan.FromSeconds(seconds));

    public void RunUntilLogin() => Assert.True(RunUntil(() => InLoginScene), "the boot did not reach the login scene; log:\n" + LogText);

    /// <summary>A global of the Lua environment the boot handed over to.</summary>
    public object? LuaGlobal(string name) => LuaManager.Instance.GetLuaEnv()!.Global[name];

    public UINoticeTip? Dialog => SceneObject.FindAnyObjectOfType<UINoticeTip>();

    public string? DialogMessage => Dialog?.SceneObject.Find("ContentRoot/NoticeInfo")?.GetComponent<Text>()?.Value;

    public void RunUntilDialog(string message) =>
        Assert.True(RunUntil(() => DialogMessage == message), $"no dialog \"{message}\" (shown: \"{DialogMessage}\"); log:\n" + LogText);

    /// <summary>Clicks a visible button of the dialog: "ButtonOne", "ButtonTwo" or "ButtonThree".</summary>
    public void Click(string button)
    {
        var found = Dialog?.SceneObject.Find("ContentRoot/" + button + "/Button");
        Assert.True(found is not null && found.ActiveInHierarchy, button + " is not shown");
        found.GetComponent<Button>()!.OnClick.Invoke();
    }

    /// <summary>Steps until the loading screen is built; its parts keep their last values after the scene change.</summary>
    public LoadingScreen WatchLoadingScreen()
    {
        Assert.True(RunUntil(() => Patch!.SceneObject.Find("Patch/LoadingBar") is not null), "no loading screen; log:\n" + LogText);
        var screen = Patch!.SceneObject.Find("Patch")!;
        return new LoadingScreen(screen.Find("LoadingBar")!.GetComponent<Slider>()!,
            screen.Find("LoadingPercent")!.GetComponent<Text>()!, screen.Find("LoadingDesc")!.GetComponent<Text>()!);
    }

    public sealed record LoadingScreen(Slider Bar, Text Percent, Text Desc);

    public string LocalPath(string name) => Path.Combine(DataPath, "AssetBundles", name);

    public string? LocalText(string name) => File.Exists(LocalPath(name)) ? File.ReadAllText(LocalPath(name)) : null;

    public IEnumerable<string> EventIds => Analytics!.Calls.Select(c => (string)c.Arguments[0]!);

    public string LogText => Log is null ? "" : string.Join("\n", Log.Messages.Select(m => m.Text));

    public bool Logged(string line) => Log!.Messages.Any(m => m.Text == line);

    public async ValueTask DisposeAsync()
    {
        Stop();
        await Server.DisposeAsync();
        GameConfig.Initialise(DeploymentSettings.Current);
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }
}

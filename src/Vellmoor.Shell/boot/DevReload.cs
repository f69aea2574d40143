using System.Collections;
using System.Diagnostics;
using System.Text;
using Vellmoor.Engine;

namespace Vento_Framework;

/// <summary>
/// Live reload for script authors: while the game runs, asks the version service once a second which version is
/// current, and when it is not the installed one goes through the start scene again, so the update runs and the Lua
/// environment restarts as at a start, in the same window and process. Development builds only.
/// </summary>
public sealed class DevReload : Behaviour
{
    private const string StartSceneName = "StartScene";
    private const string LoginSceneName = "LoadScene";

    private static readonly TimeSpan Interval = TimeSpan.FromSeconds(1);
    private readonly Stopwatch _sinceSeen = new();
    private string? _reloading;

    /// <summary>Starts polling; the poller lives across scene changes.</summary>
    public static DevReload Begin()
    {
        var owner = new SceneObject("_DevReload");
        owner.KeepAcrossScenes();
        return owner.AddComponent<DevReload>();
    }

    /// <summary>Called when a reload has brought the new version's login scene up, with how long it took.</summary>
    public event Action<string, TimeSpan>? Reloaded;

    protected override void Start()
    {
        Log.Info("dev reload: watching the version service for new content");
        StartRoutine(Poll());
    }

    protected override void Update()
    {
        if (_reloading is null || Runtime.Current.Scenes.Active?.Name != LoginSceneName) return;
        var took = _sinceSeen.Elapsed;
        Log.Info($"dev reload: version {_reloading} running, {took.TotalMilliseconds:0} ms after it was seen");
        Reloaded?.Invoke(_reloading, took);
        _reloading = null;
    }

    private IEnumerator Poll()
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            while (clock.Elapsed < Interval) yield return null;
            clock.Restart();
            // While a boot runs (a start or a reload) the boot asks for itself.
            if (_reloading is not null || Runtime.Current.Scenes.Active?.Name == StartSceneName) continue;
            using var request = WebRequest.Post("http://" + GameConfig.CUri + GameConfig.GetCPort() + "/php.action", VersionRequest());
            request.Limits = GameConfig.Update.VersionNameLimits;
            yield return request.Send();
            if (request.IsNetworkError || request.ResponseCode != 200) continue;
            string? current;
            try { current = JsonRecord.FromJson<VersionNameResultModel>(request.DownloadedText)?.version; }
            catch (FormatException) { continue; }
            var installed = (DownloadVersionFile.GetLocalVersionMD5() ?? "") + GameConfig.SeparatorPattern + GameConfig.VersionName;
            if (string.IsNullOrEmpty(current) || current == installed) continue;
            Log.Info("dev reload: the server has " + current + ", reloading");
            _reloading = current;
            _sinceSeen.Restart();
            Runtime.Current.Scenes.Load(StartSceneName);
        }
    }

    private static byte[] VersionRequest() => Encoding.UTF8.GetBytes(JsonRecord.ToJson(new VersionNameCmdModel
    {
        cmd = "version",
        args = new VersionNameArgsModel
        {
            platform = (AssetBundleUtility.GetPlatformName(App.Platform) ?? "").ToLowerInvariant(),
            gameid = GameConfig.GetNetworkType() is 1 or 4 ? "tavo_online" : "tavoPC_test1",
        },
    }));
}

using Vellmoor.Engine;

namespace Vento_Framework;

/// <summary>Fetches the version file with retries and says how it compares with the local one; starts when made.</summary>
[LuaExposed]
public sealed class DownloadVersionFile
{
    private readonly string _url;
    private int _failRetryCount;
    private readonly float _failRetryDelay;
    private readonly Action<VersionResType, AppVersion?> _onCompleted;

    public DownloadVersionFile(string url, int failRetryCount, float failRetryDelay, Action<VersionResType, AppVersion?>? callback)
    {
        _url = url;
        _failRetryCount = failRetryCount;
        _failRetryDelay = failRetryDelay;
        _onCompleted = callback ?? ((_, _) => { });
        WWWManager.Instance.Download(_url, OnDownloaded, 0, Limits);
    }

    private const int LoggedPrefix = 512;

    private static WebLimits Limits => GameConfig.Update.FileLimits(GameConfig.Update.MaxVersionFileBytes);

    /// <summary>A server's text as the log keeps it: the start of it, with its length when cut.</summary>
    internal static string LogPrefix(string text) =>
        text.Length <= LoggedPrefix ? text : text[..LoggedPrefix] + $"… ({text.Length} characters)";

    /// <summary>The local record, or none when "version.txt" is missing or empty.</summary>
    public static AppVersion? GetLocalVersionForApp()
    {
        var text = GameUtility.SafeReadAllText(LocalVersionPath);
        if (string.IsNullOrEmpty(text)) return null;
        return JsonRecord.FromJson<AppVersion>(text);
    }

    /// <summary>Writes the record as compact JSON; through a temporary file, so a kill leaves the old record or the new one.</summary>
    public static bool WriteLocalVersionFile(AppVersion version)
    {
        UpdateStaging.ClearWayFor(LocalVersionPath);
        return AtomicFile.WriteAllBytes(LocalVersionPath, System.Text.Encoding.UTF8.GetBytes(JsonRecord.ToJson(version)));
    }

    public static string? GetLocalVersionMD5()
    {
        var text = GameUtility.SafeReadAllText(LocalVersionPath);
        return string.IsNullOrEmpty(text) ? null : GameUtility.MD5FileByContent(text);
    }

    private static string LocalVersionPath => AssetBundleUtility.GetPersistentDataPath(GameConfig.VersionName);

    private void OnDownloaded(WebLoader? response)
    {
        if (response is null)
        {
            Retry();
            return;
        }
        var text = response.Text;
        Log.Info(LogPrefix(text));
        try
        {
            Report(text);
        }
        catch (Exception e)
        {
            _onCompleted(VersionResType.Unusual, null);
            Log.Error(e.Message);
        }
    }

    private void Retry()
    {
        if (_failRetryCount <= 0)
        {
            _onCompleted(VersionResType.DownloadFail, null);
            return;
        }
        _failRetryCount--;
        WWWManager.Instance.Download(_url, OnDownloaded, _failRetryDelay, Limits);
    }

    private void Report(string text)
    {
        // The server names the file by the MD5 of its text; a body that does not match is not the file it named.
        var expected = PatchFileNames.Md5InServerName(_url);
        if (expected is not null && text.Length > 0 && !PatchFileNames.Md5Matches(expected, System.Text.Encoding.UTF8.GetBytes(text)))
        {
            Log.Error("version file does not match the md5 in its name! url = " + _url);
            _onCompleted(VersionResType.Unusual, null);
            return;
        }
        var fetched = JsonRecord.FromJson<AppVersion>(text);
        if (fetched is null)
        {
            _onCompleted(VersionResType.Unusual, null);
            return;
        }
        var local = GetLocalVersionForApp();
        _onCompleted(local is not null && local.version != fetched.version ? VersionResType.Different : VersionResType.DownloadSuccess, fetched);
    }
}

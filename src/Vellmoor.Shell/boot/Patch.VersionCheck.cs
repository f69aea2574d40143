using System.Collections;
using System.Text;
using Vellmoor.Engine;

using Vento_Framework;

public sealed partial class Patch
{
    private const string ResourceFolder = "tavo/AssetsBundle";
    private const string VersionFailMessage = "获取版本文件失败，请检查网络后重试~";
    private const string VersionUnusualMessage = "获取版本文件异常，请检查网络后重试~";

    /// <summary>Starts the version check again without the network test; the retry of the version and patch-list dialogs.</summary>
    public void OnDownloadVerFile() => StartRoutine(AsyncDownloadVersion());

    private void DownloadVerFile()
    {
        SetLoadDesc("获取版本文件");
        if (App.ReachabilityTo(GameConfig.CUri) == NetworkReachability.NotReachable)
        {
            Log.Info("网络错误，请检查网络");
            // The retry tests the network again: with none, asking the server would only fail again.
            ShowTip(VersionFailMessage, DownloadVerFile);
            return;
        }
        OnDownloadVerFile();
    }

    private IEnumerator AsyncDownloadVersion()
    {
        Log.Info("Download Version file");
        downloading = true;
        signatureFetch = null;
        assetSize = 0;
        var command = new VersionNameCmdModel
        {
            cmd = "version",
            args = new VersionNameArgsModel { platform = (currentPlatform ?? "").ToLowerInvariant(), gameid = GeiIsPeipaiData() },
        };
        var url = GetServerUrl() + "php.action";
        Log.Info(url);
        using var request = WebRequest.Post(url, Encoding.UTF8.GetBytes(JsonRecord.ToJson(command)));
        request.Limits = GameConfig.Update.VersionNameLimits;
        yield return request.Send();
        if (request.IsNetworkError || request.ResponseCode != 200)
        {
            Log.Info(WWWManager.FailureText(request));
            DownloadVersionCompleted(VersionResType.DownloadFail, null);
            yield break;
        }
        var answer = ReadVersionName(request.DownloadedText);
        if (answer is null)
        {
            DownloadVersionCompleted(VersionResType.DownloadFail, null);
            yield break;
        }
        if (!isopenUMStatis) PatchEvents.Send(PatchEvents.GetVerNameSucc);
        minimumVer = answer.minimumVer;
        permissionVer = answer.permissionsVer;
        CheckiOSAPI(answer.permissionsVer);
        var localKey = (DownloadVersionFile.GetLocalVersionMD5() ?? "") + GameConfig.SeparatorPattern + GameConfig.VersionName;
        Log.Info("+++++++   " + localKey + "  " + answer.version);
        if (localKey == answer.version)
        {
            CompleteWithLocalRecord();
            yield break;
        }
        var versionUrl = ResourceUrl(answer.url!, answer.version!);
        Log.Info("versionUrl=====" + versionUrl);
        // The signature lies beside the version file under its name: asked for at the same time, it costs no round trip.
        signatureFetch = GameConfig.ContentKey is null ? null
            : new SignatureFetch(answer.version!, ResourceUrl(answer.url!, answer.version + ReleaseSignature.Suffix));
        _ = new DownloadVersionFile(versionUrl, GameConfig.downloadFailCount, GameConfig.downloadFailRetryDelay, DownloadVersionCompleted);
    }

    /// <summary>The answer, or none (logged) when it is not an object naming a version file and its server.</summary>
    private static VersionNameResultModel? ReadVersionName(string body)
    {
        try
        {
            var answer = JsonRecord.FromJson<VersionNameResultModel>(body);
            if (answer is not null && !string.IsNullOrEmpty(answer.version) && !string.IsNullOrEmpty(answer.url)) return answer;
        }
        catch (FormatException e)
        {
            Log.Error(e.Message);
        }
        Log.Error("version name answer is not valid: " + DownloadVersionFile.LogPrefix(body));
        return null;
    }

    // A local record that cannot be read or checked ends in the same dialog as a fetched one would.
    private void CompleteWithLocalRecord()
    {
        try
        {
            DownloadVersionCompleted(VersionResType.DownloadSuccess, DownloadVersionFile.GetLocalVersionForApp());
        }
        catch (Exception e)
        {
            DownloadVersionCompleted(VersionResType.Unusual, null);
            Log.Error(e.Message);
        }
    }

    /// <summary>The host of the resource server the accepted record names.</summary>
    private string? ResourceHost() =>
        System.Uri.TryCreate(appVersion?.res_download_url, UriKind.Absolute, out var address) ? address.Host : null;

    private string ResourceUrl(string baseAddress, string serverFileName) =>
        string.Format("{0}/{1}/{2}/{3}", baseAddress, ResourceFolder, currentPlatform, serverFileName);

    private static string GeiIsPeipaiData()
    {
        var networkType = GameConfig.GetNetworkType();
        if (networkType is 1 or 4) return "tavo_online";
        // Only desktop platforms exist here; a phone build answers "tavo_test".
        return "tavoPC_test1";
    }

    private void CheckiOSAPI(int permissionsVer)
    {
        if (permissionsVer >= 0 && int.Parse(GameConfig.GetCsVersion()) > permissionsVer) isCloseWeChatPay = true;
    }

    private void DownloadVersionCompleted(VersionResType type, AppVersion? version)
    {
        downloading = false;
        if (version is not null)
        {
            appVersion = version;
            GameConfig.SetTargetAppVersion(int.Parse(version.app_version));
            if (CheckBigVersion()) return;
        }
        switch (type)
        {
            case VersionResType.DownloadFail:
                Log.Info("Version 下载失败");
                ShowTip(VersionFailMessage, OnDownloadVerFile);
                break;
            case VersionResType.DownloadSuccess when damagedInstall:
                // The version is current but the install check removed damaged copies: the list brings them back.
                damagedInstall = false;
                DownloadMD5File();
                break;
            case VersionResType.DownloadSuccess:
                LoadAssetBundle();
                break;
            case VersionResType.Different:
                DownloadMD5File();
                break;
            case VersionResType.Unusual:
                Log.Info("Version 解析异常");
                ShowTip(VersionUnusualMessage, OnDownloadVerFile);
                break;
        }
    }

    private bool CheckBigVersion()
    {
        if (minimumVer <= 0 || int.Parse(GameConfig.GetCsVersion()) >= minimumVer) return false;
        noticeTip?.ShowTwoBtnTip(TipTitle, "您的游戏版本过低，请点击\"确认\"下载最新版本~", QuitLabel, RetryLabel, QuitGame, DownloadApp);
        return true;
    }
}

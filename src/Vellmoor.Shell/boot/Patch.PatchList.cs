using Vellmoor.Engine;

using Vento_Framework;

public sealed partial class Patch
{
    private const string PatchListFailMessage = "获取补丁列表文件失败，请检查网络后重试~";
    private const string PatchFileFailMessage = "获取补丁文件失败，请检查网络后重试~";
    private const int SilentRetries = 3;

    private void DownloadMD5File()
    {
        SetLoadDesc("获取补丁列表");
        if (!GameUtility.NetAvailable)
        {
            Log.Info("获取MD5文件,网络错误，请检查网络");
            ShowTip(PatchListFailMessage, OnDownloadVerFile);
            return;
        }
        OnDownloadMD5File();
    }

    private void OnDownloadMD5File()
    {
        assetSize = 0;
        downloading = true;
        var url = ResourceUrl(appVersion!.res_download_url, appVersion.md5file);
        Log.Info("md5======" + url);
        _ = new DownloadMd5File(url, appVersion.md5file, DownloadMD5FileCompleted);
    }

    private void DownloadMD5FileCompleted(DownloadStatus status, List<MD5Data>? differentMD5)
    {
        downloading = false;
        if (status == DownloadStatus.Done && differentMD5 is not null)
        {
            Log.Info("MD5 文件下载完成");
            needUpdateResource = differentMD5;
            DownloadFileSizeHint();
            return;
        }
        Log.Info("MD5 文件下载失败！");
        ShowTip(PatchListFailMessage, OnDownloadVerFile);
    }

    private void DownloadFileSizeHint()
    {
        downloading = true;
        SetLoadDesc("更新资源文件");
        // A batch starts from nothing done, also after a retry that fetched the list again.
        loadAssetSize = 0;
        foreach (var row in needUpdateResource) assetSize += row.size;
        switch (App.Reachability)
        {
            case NetworkReachability.ReachableViaLocalAreaNetwork:
                UpdateResource();
                break;
            case NetworkReachability.ReachableViaCarrierDataNetwork:
                Log.Info("不是wifi,提示下载大小");
                noticeTip?.ShowTwoBtnTip(TipTitle,
                    string.Format("本次更新文件约为{0},点击确定即可进行下载更新，点击取消退出游戏。\n当前为非Wifi网络环境，建议使用Wifi下载。", FileSizeFormat(assetSize)),
                    QuitLabel, RetryLabel, QuitGame, UpdateResource);
                break;
            default:
                Log.Info("下载补丁,网络错误，请检查网络");
                ShowTip(PatchFileFailMessage, UpdateResource);
                break;
        }
    }

    /// <summary>Kilobytes as "512KB", or whole megabytes (by whole-number division) as "1.00MB".</summary>
    internal static string FileSizeFormat(int size) =>
        size < 1024 ? size + "KB" : string.Format("{0:N2}MB", size / 1024);

    private void UpdateResource()
    {
        Log.Info("Update resource count = " + needUpdateResource.Count);
        if (needUpdateResource.Count == 0)
        {
            UpdateFinish();
            return;
        }
        var row = needUpdateResource[0];
        currentAssetSize = row.size;
        var url = ResourceUrl(appVersion!.res_download_url, ServerFileName(row));
        Log.Info("url=======" + url);
        WWWManager.Instance.DownloadVerified(url, GameConfig.AssetBundlesFolderName + "/" + row.name, row.md5, DoneUpdateResource);
    }

    private static string ServerFileName(MD5Data row)
    {
        var slash = row.name.LastIndexOf('/');
        if (slash < 0) return row.md5 + GameConfig.SeparatorPattern + row.name;
        return string.Format("{0}/{1}{2}{3}", row.name[..slash], row.md5, GameConfig.SeparatorPattern, row.name[(slash + 1)..]);
    }

    private void DoneUpdateResource(DownloadStatus status)
    {
        if (status == DownloadStatus.Done)
        {
            CheckAllUpdateDone();
            return;
        }
        failCount++;
        if (failCount < SilentRetries) UpdateResource();
        else ShowTip(PatchFileFailMessage, UpdateResource);
    }

    private void CheckAllUpdateDone()
    {
        loadAssetSize += currentAssetSize;
        currentAssetSize = 0;
        failCount = 0;
        needUpdateResource.RemoveAt(0);
        if (needUpdateResource.Count > 0) UpdateResource();
        else UpdateFinish();
    }

    private void UpdateFinish()
    {
        if (!isopenUMStatis) PatchEvents.Send(PatchEvents.UpdateFinish);
        downloading = false;
        // The list goes first: a kill between the two renames leaves the old version record, so the next start updates again.
        if (!DownloadMd5File.WriteLocalMD5File() || !DownloadVersionFile.WriteLocalVersionFile(appVersion!))
        {
            Log.Error("could not record the finished update");
            ShowTip(PatchListFailMessage, OnDownloadVerFile);
            return;
        }
        LoadAssetBundle();
    }
}

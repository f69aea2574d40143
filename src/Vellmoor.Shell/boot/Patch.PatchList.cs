using System.Collections;
using Vellmoor.Engine;

using Vento_Framework;

public sealed partial class Patch
{
    private const string PatchListFailMessage = "获取补丁列表文件失败，请检查网络后重试~";
    private const string PatchFileFailMessage = "获取补丁文件失败，请检查网络后重试~";
    private const string DiskFullMessage = "磁盘空间不足";
    private const string UnwritableMessage = "无法写入数据目录";
    private const int SilentRetries = 3;
    // Room kept free beside the announced size: the staged copies, the two state files, the file system's own needs.
    private const long FreeSpaceMarginBytes = 4 * 1024 * 1024;

    private WebFileBatch? downloadBatch;
    private readonly List<WebFileBatchItem> failedDownloads = [];
    // False while a repair fetches files again for the state already recorded.
    private bool recordUpdate = true;
    private List<MD5Data> committedRows = [];

    private void DownloadMD5File()
    {
        SetLoadDesc("获取补丁列表");
        if (App.ReachabilityTo(ResourceHost()) == NetworkReachability.NotReachable)
        {
            Log.Info("获取MD5文件,网络错误，请检查网络");
            ShowTip(PatchListFailMessage, DownloadVerFile);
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
        if (GameConfig.ContentKeyProblem is { } keyProblem)
        {
            RefuseRelease("the build's content key cannot be used: " + keyProblem);
            return;
        }
        if (GameConfig.ContentKey is not { } key)
        {
            if (!unsignedSaid)
            {
                unsignedSaid = true;
                Log.Info("content is unsigned: this build carries no content signing key, so releases are not checked");
            }
            _ = new DownloadMd5File(url, appVersion.md5file, DownloadMD5FileCompleted);
            return;
        }
        // The signature comes first: a record it does not cover leads to nothing being fetched. It is usually on its
        // way already, asked for with the version file; a record current on disk asks for it now.
        var record = appVersion;
        var name = ReleaseSignature.VersionServerName(record);
        var fetch = signatureFetch?.VersionName == name ? signatureFetch
            : new SignatureFetch(name, ResourceUrl(record.res_download_url, name + ReleaseSignature.Suffix));
        signatureFetch = null;
        fetch.WhenDone(signature =>
        {
            if (ReleaseSignature.RecordProblem(signature, key, record) is { } problem)
            {
                RefuseRelease(problem + " (" + fetch.Url + ")");
                return;
            }
            Log.Info("release " + record.version + " is signed by key " + ReleaseSignature.KeyId(key));
            _ = new DownloadMd5File(url, record.md5file, DownloadMD5FileCompleted,
                list => ReleaseSignature.ListProblem(signature, key, record, list));
        });
    }

    private const long MaxSignatureBytes = 4 * 1024;
    private SignatureFetch? signatureFetch;

    /// <summary>A release's signature file on its way; whoever needs it waits for it.</summary>
    private sealed class SignatureFetch
    {
        private bool done;
        private string? text;
        private Action<string?>? then;

        public SignatureFetch(string versionName, string url)
        {
            VersionName = versionName;
            Url = url;
            WWWManager.Instance.Download(url, response =>
            {
                done = true;
                text = response?.Text;
                then?.Invoke(text);
            }, 0, GameConfig.Update.FileLimits(MaxSignatureBytes));
        }

        /// <summary>The server name of the version file it belongs to.</summary>
        public string VersionName { get; }
        public string Url { get; }

        /// <summary>Runs <paramref name="action"/> with the file's text (none when it could not be fetched) once it has come.</summary>
        public void WhenDone(Action<string?> action)
        {
            if (done) action(text);
            else then = action;
        }
    }
    // Said once a start, not on every retry.
    private bool unsignedSaid;

    private void RefuseRelease(string reason)
    {
        Log.Error("refused release " + appVersion?.version + ": " + reason);
        DownloadMD5FileCompleted(DownloadStatus.Failed, null);
    }

    private void DownloadMD5FileCompleted(DownloadStatus status, List<MD5Data>? differentMD5)
    {
        downloading = false;
        if (status == DownloadStatus.Done && differentMD5 is not null)
        {
            Log.Info("MD5 文件下载完成");
            needUpdateResource = differentMD5;
            recordUpdate = true;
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
        switch (App.ReachabilityTo(ResourceHost()))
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
                ShowTip(PatchFileFailMessage, RetrySizeHint);
                break;
        }
    }

    // The no-network dialog's retry looks at the network again before anything is fetched.
    private void RetrySizeHint()
    {
        assetSize = 0;
        DownloadFileSizeHint();
    }

    /// <summary>Kilobytes as "512KB", or whole megabytes (by whole-number division) as "1.00MB".</summary>
    internal static string FileSizeFormat(long size) =>
        size < 1024 ? size + "KB" : string.Format("{0:N2}MB", size / 1024);

    /// <summary>
    /// Starts the files still to fetch, several at once, each streamed into the staging folder and checked against its
    /// MD5; the next starts as soon as one ends. Also the retry of the dialogs before it.
    /// </summary>
    private void UpdateResource()
    {
        Log.Info("Update resource count = " + needUpdateResource.Count);
        if (needUpdateResource.Count == 0)
        {
            UpdateFinish();
            return;
        }
        if (!HasRoomFor(needUpdateResource)) return;
        downloadBatch?.Dispose();
        failedDownloads.Clear();
        failCount = 0;
        currentAssetSize = 0;
        var items = needUpdateResource.Select(row => new WebFileBatchItem(
            ResourceUrl(appVersion!.res_download_url, ServerFileName(row)), UpdateStaging.PathOf(row.name), row.md5,
            InstallRecord.MaxBytes(row.size), row)).ToList();
        downloadBatch = WWWManager.Instance.DownloadFiles(items, GameConfig.Update.DownloadsInFlight, SilentRetries,
            GameConfig.Update.FileLimits(long.MaxValue), OnFileDownloaded, OnFileFailed, LogRetry,
            // Flushed the moment it is whole, not a frame later when the loop hears of it.
            item => UpdateStaging.FlushSoon(item.FilePath));
    }

    /// <summary>Whether the disk holds what is still to come; otherwise the dialog, whose retry measures again.</summary>
    private bool HasRoomFor(IEnumerable<MD5Data> rows)
    {
        var needed = rows.Sum(r => Math.Max(0, (long)r.size)) * 1024 + FreeSpaceMarginBytes;
        if (UpdateStaging.FreeBytes() is not { } free || free >= needed) return true;
        Log.Error($"not enough room in {App.DataPath}: {free} bytes free, {needed} needed");
        ShowTip(StorageMessage(DiskFullMessage), UpdateResource);
        return false;
    }

    private static string StorageMessage(string what) => what + "：" + App.DataPath;

    private static string ServerFileName(MD5Data row)
    {
        var slash = row.name.LastIndexOf('/');
        if (slash < 0) return row.md5 + GameConfig.SeparatorPattern + row.name;
        return string.Format("{0}/{1}{2}{3}", row.name[..slash], row.md5, GameConfig.SeparatorPattern, row.name[(slash + 1)..]);
    }

    /// <summary>The bar fills by size: finished files plus the received share of every running one.</summary>
    private float BatchProgress()
    {
        if (assetSize <= 0) return WWWManager.Instance.GetProcess();
        double done = loadAssetSize;
        foreach (var item in downloadBatch!.Running) done += item.Progress * ((MD5Data)item.Tag!).size;
        return (float)Math.Min(1.0, done / assetSize);
    }

    private void OnFileDownloaded(WebFileBatchItem item)
    {
        if (item.Tag is not MD5Data row || downloadBatch is null || !downloadBatch.Items.Contains(item)) return;
        loadAssetSize += row.size;
        needUpdateResource.Remove(row);
        Log.Info("Update resource count = " + needUpdateResource.Count);
        if (needUpdateResource.Count == 0) UpdateFinish();
    }

    // Each file has had its silent tries; the dialog's retry gives every failed file one more.
    private void OnFileFailed(WebFileBatchItem item)
    {
        failCount++;
        failedDownloads.Add(item);
        if (failedDownloads.Count > 1) return;
        var message = !item.FileError ? PatchFileFailMessage
            : UpdateStaging.FreeBytes() is { } free && free < FreeSpaceMarginBytes ? StorageMessage(DiskFullMessage)
            : StorageMessage(UnwritableMessage);
        ShowTip(message, RetryFailedFiles);
    }

    // Each try of the loop starts by saying how many files are left, a silent retry and the dialog's as well.
    private void LogRetry(WebFileBatchItem item) => Log.Info("Update resource count = " + needUpdateResource.Count);

    private void RetryFailedFiles()
    {
        Log.Info("Update resource count = " + needUpdateResource.Count);
        var retry = failedDownloads.ToList();
        failedDownloads.Clear();
        if (!HasRoomFor(retry.Select(i => (MD5Data)i.Tag!)))
        {
            failedDownloads.AddRange(retry);
            return;
        }
        foreach (var item in retry) downloadBatch?.Retry(item);
    }

    private void UpdateFinish()
    {
        committedRows = downloadBatch?.Items.Select(i => (MD5Data)i.Tag!).ToList() ?? [];
        downloadBatch?.Dispose();
        downloadBatch = null;
        if (recordUpdate && !isopenUMStatis) PatchEvents.Send(PatchEvents.UpdateFinish);
        downloading = false;
        StartRoutine(CommitUpdate());
    }

    /// <summary>
    /// Makes the update durable in one pass: every staged file (each flushed to disk as it arrived, while the others
    /// were still on their way) is checked flushed, without holding up the frames, and moved into place, then the list and the version record are
    /// replaced (the list first: a kill between the two leaves the old record, so the next start updates again).
    /// Files the new list no longer names stay, as do files the update never wrote. The disk's work takes the frame
    /// the last step waits before it reads the new list: that step then goes on at once.
    /// </summary>
    private IEnumerator CommitUpdate()
    {
        var names = Directory.Exists(UpdateStaging.Folder)
            ? Directory.EnumerateFiles(UpdateStaging.Folder, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(UpdateStaging.Folder, f).Replace('\\', '/')).ToList()
            : [];
        // The flushes and the moves run on other threads; frames go on while the disk takes them.
        var committed = UpdateStaging.FlushAndCommit(names);
        do yield return null;
        while (!committed.IsCompleted);
        if (committed.Result is not null)
        {
            ShowTip(StorageMessage(UnwritableMessage), UpdateFinish);
            yield break;
        }
        Log.Info($"moved {names.Count} downloaded files into place");
        UpdateStaging.Clear();
        InstallRecord.Remember(committedRows);
        if (recordUpdate)
        {
            if (!DownloadMd5File.WriteLocalMD5File() || !DownloadVersionFile.WriteLocalVersionFile(appVersion!))
            {
                Log.Error("could not record the finished update");
                ShowTip(StorageMessage(UnwritableMessage), OnDownloadVerFile);
                yield break;
            }
        }
        // At least a frame has passed since the last file came, the one the last step waits.
        StartRoutine(LoadAllAssetBundle(waited: true));
    }
}

using Vellmoor.Engine;

namespace Vento_Framework;

/// <summary>Fetches the server's patch list into the bundle directory and reports the rows that differ from the local list.</summary>
public sealed class DownloadMd5File
{
    public static Dictionary<string, MD5Data>? localMd5Files;
    public static string? remoteMD5FileName;
    public static string? md5FileContent;

    // The parsed local list is kept for the process, which in tests is one engine runtime.
    private static Runtime? _localListOwner;

    private readonly Action<DownloadStatus, List<MD5Data>?> onCompleted;
    private readonly string url;
    private readonly Func<byte[], string?>? listProblem;

    public DownloadMd5File(string url, string md5FileName, Action<DownloadStatus, List<MD5Data>?>? callback)
        : this(url, md5FileName, callback, null) { }

    /// <summary>As the plain form; <paramref name="problem"/> may refuse the fetched list's bytes (its signature) before a row is read.</summary>
    internal DownloadMd5File(string url, string md5FileName, Action<DownloadStatus, List<MD5Data>?>? callback, Func<byte[], string?>? problem)
    {
        onCompleted = callback ?? ((_, _) => { });
        listProblem = problem;
        this.url = url;
        remoteMD5FileName = md5FileName;
        var filePath = GameConfig.AssetBundlesFolderName + "/" + md5FileName;
        Log.Info("filePath = " + filePath);
        Log.Info(url);
        if (!PatchFileNames.IsSafe(md5FileName, AssetBundleUtility.GetPersistentDataPath(null)))
        {
            Log.Error("refused patch list name: " + md5FileName);
            onCompleted(DownloadStatus.Failed, null);
            return;
        }
        var expected = PatchFileNames.Md5InServerName(md5FileName);
        WWWManager.Instance.DownloadVerified(url, filePath, expected, GameConfig.Update.FileLimits(GameConfig.Update.MaxPatchListBytes), OnDownloaded);
    }

    /// <summary>The local list, parsed from "MD5File.bytes" on first use and then kept; none while missing or unreadable.</summary>
    public static Dictionary<string, MD5Data>? GetLocalMD5File()
    {
        var runtime = Runtime.IsRunning ? Runtime.Current : null;
        if (localMd5Files is not null && _localListOwner == runtime) return localMd5Files;
        localMd5Files = null;
        var rows = PatchListText.Parse(GameUtility.SafeReadAllText(AssetBundleUtility.GetPersistentDataPath(GameConfig.MD5FileName)), "md5 file empty!");
        if (rows is null) return null;
        localMd5Files = ToMap(rows);
        _localListOwner = runtime;
        return localMd5Files;
    }

    /// <summary>The MD5s that a list text names, as a set.</summary>
    public static Dictionary<string, bool> GetExistsFilesDic(string? content)
    {
        var set = new Dictionary<string, bool>(StringComparer.Ordinal);
        foreach (var row in PatchListText.Parse(content, "md5 file empty in streamingAssets!") ?? [])
            set[row.md5] = true;
        return set;
    }

    /// <summary>Makes the fetched list the local "MD5File.bytes" in one rename.</summary>
    public static bool WriteLocalMD5File()
    {
        if (string.IsNullOrEmpty(remoteMD5FileName)) return false;
        var fetched = AssetBundleUtility.GetPersistentDataPath(remoteMD5FileName);
        if (!File.Exists(fetched)) return false;
        var local = AssetBundleUtility.GetPersistentDataPath(GameConfig.MD5FileName);
        UpdateStaging.ClearWayFor(local);
        if (!AtomicFile.MoveOver(fetched, local)) return false;
        // Whoever asks next (a second pass through the start scene) gets the list that is on disk now.
        localMd5Files = null;
        return true;
    }

    private static Dictionary<string, MD5Data> ToMap(List<MD5Data> rows) => rows.ToDictionary(r => r.name, StringComparer.Ordinal);

    private void OnDownloaded(DownloadStatus status)
    {
        if (status == DownloadStatus.Failed)
        {
            Log.Info("DownloadCompleted md5 file Failed!");
            onCompleted(DownloadStatus.Failed, null);
            return;
        }
        Log.Info("DownloadCompleted md5 file done!");
        var fetchedPath = AssetBundleUtility.GetPersistentDataPath(remoteMD5FileName);
        byte[]? signedBytes = null;
        if (listProblem is not null)
        {
            signedBytes = GameUtility.SafeReadAllBytes(fetchedPath);
            if ((signedBytes is null ? "the fetched list cannot be read" : listProblem(signedBytes)) is { } refusal)
            {
                // Nothing of a refused release stays behind, its list included.
                Log.Error("refused release list " + remoteMD5FileName + ": " + refusal);
                GameUtility.SafeDeleteFile(fetchedPath);
                onCompleted(DownloadStatus.Failed, null);
                return;
            }
        }
        // The rows read are those of the very bytes the signature covered, decoded as a file's text is.
        md5FileContent = signedBytes is null ? GameUtility.SafeReadAllText(fetchedPath)
            : new StreamReader(new MemoryStream(signedBytes), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true).ReadToEnd();
        if (md5FileContent is null)
        {
            Log.Info("加载远端MD5文件错误");
            onCompleted(DownloadStatus.Failed, null);
            return;
        }
        var remote = PatchListText.Parse(md5FileContent, "md5 file empty!");
        var local = GetLocalMD5File();
        if (remote is null || local is null)
        {
            Log.Error("local md5file or remote md5file load error!");
            onCompleted(DownloadStatus.Failed, null);
            return;
        }
        var bundleDirectory = AssetBundleUtility.GetPersistentDataPath(null);
        var unsafeRow = remote.FirstOrDefault(r => !PatchFileNames.IsSafe(r.name, bundleDirectory));
        if (unsafeRow is not null)
        {
            Log.Error("refused patch list row: " + unsafeRow.name);
            GameUtility.SafeDeleteFile(AssetBundleUtility.GetPersistentDataPath(remoteMD5FileName));
            onCompleted(DownloadStatus.Failed, null);
            return;
        }
        var limits = GameConfig.Update;
        var refused = remote.Count > limits.MaxPatchListRows ? $"{remote.Count} rows, more than {limits.MaxPatchListRows}"
            : remote.FirstOrDefault(r => r.size < 0 || r.size > limits.MaxFileKilobytes) is { } big ? $"{big.name} declares {big.size} KB, more than {limits.MaxFileKilobytes}"
            : null;
        if (refused is not null)
        {
            Log.Error("refused patch list: " + refused);
            GameUtility.SafeDeleteFile(AssetBundleUtility.GetPersistentDataPath(remoteMD5FileName));
            onCompleted(DownloadStatus.Failed, null);
            return;
        }
        var changed = remote.Where(r => !local.TryGetValue(r.name, out var old) || old.md5 != r.md5).ToList();
        onCompleted(DownloadStatus.Done, changed);
    }
}

using System.Collections;
using System.Runtime.CompilerServices;
using Vellmoor.Engine;

using Vento_Framework;

/// <summary>
/// Self-repair of the install: state files that cannot be read count as missing and are seeded again from the
/// package; a downloaded bundle that is damaged or will not load is removed and fetched again in the same start, a
/// bounded number of times, before the user is asked.
/// </summary>
public sealed partial class Patch
{
    private const string LoadFailMessage = "加载资源文件失败，请检查网络后重试~";

    private int repairs;
    // Rows of the local list whose installed copy failed the check: the update fetches them even when the version is current.
    private bool damagedInstall;

    /// <summary>Whether the data folder's version record and list both read as what they are; an empty one does not.</summary>
    private static bool LocalStateReadable()
    {
        AppVersion? record = null;
        try { record = DownloadVersionFile.GetLocalVersionForApp(); }
        catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException) { }
        if (record is null || string.IsNullOrEmpty(record.version) || string.IsNullOrEmpty(record.md5file)) return false;
        var list = GameUtility.SafeReadAllText(AssetBundleUtility.GetPersistentDataPath(GameConfig.MD5FileName));
        return !string.IsNullOrEmpty(list) && PatchListText.Parse(list, "md5 file empty!") is { Count: > 0 };
    }

    /// <summary>
    /// Whether the local list is the one the local record names by its MD5. It is not after a kill between recording
    /// the two (the next update puts that right anyway) or when the list was damaged: then the update fetches the list
    /// even if the version is current, and whatever the damaged list lost comes back.
    /// </summary>
    private static bool LocalListMatchesRecord()
    {
        AppVersion? record = null;
        try { record = DownloadVersionFile.GetLocalVersionForApp(); }
        catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException) { }
        var list = GameUtility.SafeReadAllBytes(AssetBundleUtility.GetPersistentDataPath(GameConfig.MD5FileName));
        return PatchFileNames.Md5InServerName(record?.md5file) is not { } md5 || list is not null && PatchFileNames.Md5Matches(md5, list);
    }

    /// <summary>Forgets the local state, so the boot seeds it again from the package and the update brings it back.</summary>
    private static void ForgetLocalState(string reason)
    {
        Log.Error("the local install is damaged (" + reason + "); seeding it again from the package");
        GameUtility.SafeDeleteFile(AssetBundleUtility.GetPersistentDataPath(GameConfig.VersionName));
        GameUtility.SafeDeleteFile(AssetBundleUtility.GetPersistentDataPath(GameConfig.MD5FileName));
        DownloadMd5File.localMd5Files = null;
    }

    private bool IsDataFolderCopy(MD5Data row) => !apkExistsAb.ContainsKey(row.md5);

    private bool IsStartBundle(string name) => name == patchAssetBundleName || name == noticeAssetBundleName || name == luaAssetBunleName;

    /// <summary>
    /// Checks the downloaded copies against the local list in the background, the bar showing how far it got. Damaged
    /// copies are removed; those the boot itself needs send it back to the package state, the others are fetched again.
    /// </summary>
    private IEnumerator VerifyInstall(Action<string> startBundleDamaged)
    {
        if (localMd5Files is null) yield break;
        var rows = localMd5Files.Values.Where(IsDataFolderCopy).ToList();
        if (rows.Count == 0) yield break;
        var total = Math.Max(1, rows.Sum(r => Math.Max(0, (long)r.size)) * 1024);
        var counted = new StrongBox<long>(0);
        var dataPath = App.DataPath;
        SetLoadDesc("校验资源文件");
        var check = Task.Run(() => InstallRecord.FindDamaged(rows, dataPath, counted));
        // Files the last check recorded are only looked at, which takes a moment: then the boot loses no frame to it.
        try { check.Wait(TimeSpan.FromMilliseconds(5)); }
        catch (AggregateException) { }
        while (!check.IsCompleted)
        {
            ShowProgress((float)Math.Min(1.0, (double)Interlocked.Read(ref counted.Value) / total));
            yield return null;
        }
        ShowProgress(1);
        if (check.IsFaulted)
        {
            Log.Error("install check failed: " + check.Exception!.InnerException!.Message);
            yield break;
        }
        foreach (var row in check.Result)
        {
            Log.Error("damaged install file, fetching it again: " + row.name);
            GameUtility.SafeDeleteFile(AssetBundleUtility.GetPersistentDataPath(row.name));
            if (IsStartBundle(row.name))
            {
                startBundleDamaged(row.name);
                yield break;
            }
            localMd5Files.Remove(row.name);
            damagedInstall = true;
        }
    }

    /// <summary>
    /// A bundle of the last step did not load: a downloaded copy is removed and fetched again (a bounded number of times
    /// per start); a package copy, or one that keeps failing, ends in the dialog whose retry loads again.
    /// </summary>
    private void RepairBundle(MD5Data row, string path)
    {
        var canFetch = IsDataFolderCopy(row) && appVersion is not null && repairs < GameConfig.Update.MaxRepairs;
        if (!canFetch)
        {
            ShowTip(LoadFailMessage, () => { repairs = 0; LoadAssetBundle(); });
            return;
        }
        repairs++;
        Log.Error($"removing {path} and fetching it again (repair {repairs} of {GameConfig.Update.MaxRepairs})");
        GameUtility.SafeDeleteFile(path);
        needUpdateResource = [row];
        assetSize = Math.Max(0, row.size);
        loadAssetSize = 0;
        recordUpdate = false;
        downloading = true;
        SetLoadDesc("更新资源文件");
        UpdateResource();
    }
}

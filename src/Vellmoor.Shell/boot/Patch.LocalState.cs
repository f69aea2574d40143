using System.Collections;
using Vellmoor.Engine;

using Vento_Framework;

public sealed partial class Patch
{
    /// <summary>Copies one file, replacing the target through a temporary file; a failure is logged and the caller goes on.</summary>
    public static IEnumerator AsyncCopyFile(string inFile, string outFile)
    {
        // A script's paths are checked while its call runs; the copy itself runs with the routine.
        string? refused = null;
        if (ScriptFileGate.ForScript)
        {
            try
            {
                ScriptFileGate.ReadableFile(inFile);
                ScriptFileGate.WritableFile(outFile);
            }
            catch (Exception e) when (e is UnauthorizedAccessException or IOException or ArgumentException) { refused = e.Message; }
        }
        return CopyFile(inFile, outFile, refused);
    }

    private static IEnumerator CopyFile(string inFile, string outFile, string? refused)
    {
        Log.Info("inFile =" + inFile);
        Log.Info("outFile =" + outFile);
        // Desktop packages are plain folders, so the operating system copies; no web loader is needed.
        try
        {
            if (refused is not null) throw new UnauthorizedAccessException(refused);
            GameUtility.CheckFileAndCreateDirWhenNeeded(outFile);
            var temporary = outFile + AtomicFile.TemporarySuffix;
            File.Copy(inFile, temporary, overwrite: true);
            AtomicFile.MoveOver(temporary, outFile);
        }
        catch (Exception e)
        {
            Log.Error(string.Format("AsyncCopyFile failed! inFile = {0}, outFile = {1}, with err = {2}", inFile, outFile, e.Message));
        }
        yield return Wait.EndOfFrame;
    }

    private IEnumerator SetLocalVersionExist()
    {
        isExistAssetBundle = File.Exists(GameUtility.FormatToPlexaPath(AssetBundleUtility.GetPersistentDataPath(GameConfig.VersionName)));
        // A record or list that cannot be read (truncated, random, empty) counts as missing: seeded again, then updated.
        if (isExistAssetBundle && !LocalStateReadable())
        {
            Log.Error("the local version record or patch list cannot be read; seeding both again from the package");
            DownloadMd5File.localMd5Files = null;
            isExistAssetBundle = false;
        }
        Log.Info("isExistAssetBundle = " + (isExistAssetBundle ? "True" : "False"));
        yield return LoadLocalVerAndMd5File();
        if (!LocalListMatchesRecord())
        {
            Log.Error("the local patch list is not the one the version record names; it is fetched again");
            damagedInstall = true;
        }
        isExistAssetBundle = true;
    }

    // The version file is the first-run marker, so it is copied last: a kill between the two copies seeds again.
    private IEnumerator LoadLocalVerAndMd5File()
    {
        if (isExistAssetBundle) yield break;
        UpdateStaging.ClearWayFor(AssetBundleUtility.GetPersistentDataPath(GameConfig.MD5FileName));
        UpdateStaging.ClearWayFor(AssetBundleUtility.GetPersistentDataPath(GameConfig.VersionName));
        yield return AsyncCopyFile(PackageFile(GameConfig.MD5FileName), AssetBundleUtility.GetPersistentDataPath(GameConfig.MD5FileName));
        yield return AsyncCopyFile(PackageFile(GameConfig.VersionName), AssetBundleUtility.GetPersistentDataPath(GameConfig.VersionName));
    }

    private IEnumerator LoadLocalMd5File()
    {
        localMd5Files = DownloadMd5File.GetLocalMD5File();
        var text = GameUtility.SafeReadAllText(PackageFile(GameConfig.MD5FileName));
        if (text is null)
        {
            Log.Error("get md5 file in streamingAssets err!");
            text = "";
        }
        apkExistsAb = DownloadMd5File.GetExistsFilesDic(text);
        yield break;
    }

    private string GetAssetBundleUrl(string assetName, MD5Data md5Data) =>
        apkExistsAb.ContainsKey(md5Data.md5) ? PackageFile(assetName) : AssetBundleUtility.GetPersistentDataPath(assetName);

    private static string PackageFile(string name) =>
        GameUtility.CombineToPlexaPath(AssetBundleUtility.GetStreamingAssetsDataPath(null), name);
}

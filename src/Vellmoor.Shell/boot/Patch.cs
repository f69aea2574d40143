/*
 * Brings the game from its start scene to the login scene, as a chain of coroutines and callbacks.
 * Boot probes the data folder, then loops over reading the local state, building the screens,
 * verifying the install and loading the Lua bundle until nothing repairable is broken. With
 * patching off it goes straight to JumpLoginScene; otherwise the version check leads, through a
 * download and commit when one is needed, to LoadAllAssetBundle and LoadBundles. A failed step
 * ends its coroutine and leaves the next move to a repair or a dialog button. The steps share
 * their results through fields, so their order matters.
 */
using System.Collections;
using Vellmoor.Engine;

using Vento_Framework;

/// <summary>
/// The boot component of the start scene: builds the loading screen and the notice dialog, starts the Lua
/// environment, runs the hot update when it is on, loads every bundle and hands over to the login scene.
/// </summary>
[LuaExposed]
public sealed partial class Patch : Behaviour
{
    private const string LoginScene = "LoadScene";
    private const string TipTitle = "提示";
    private const string QuitLabel = "取消";
    private const string RetryLabel = "确定";

    private string patchAssetBundleName = "ui/patch.assetbundle";
    private string noticeAssetBundleName = "ui/uinoticetip.assetbundle";
    private string patchPrefabPath = "UI/Patch/Patch.prefab";
    private string noticePrefabPath = "UI/UINoticeTip/UINoticeTip.prefab";
    private string luaAssetBunleName = AssetBundleUtility.AssetBundlePathToAssetBundleName(GameConfig.LuaScriptsFolder)!;
    private Slider? sliderLoad;
    private Text? txtLoadPercent;
    private Text? txtLoadDesc;
    private UINoticeTip? noticeTip;
    private string? currentPlatform;
    // Sums of kilobytes in 64 bits: a list's sizes can add up past what 32 bits hold.
    private long assetSize;
    /// <summary>
    /// Kilobytes of the files already finished; it has to return to 0 with each new batch, because
    /// BatchProgress divides it by assetSize.
    /// </summary>
    private long loadAssetSize;
    private long currentAssetSize;
    private int failCount;
    /// <summary>
    /// Gates the bar in Update: the network steps set it and clear it when they end, so later
    /// progress written by hand is not overwritten each frame.
    /// </summary>
    private bool downloading;
    /// <summary>
    /// Rows still to fetch. OnFileDownloaded removes each one as it arrives, and an empty list is
    /// what triggers UpdateFinish.
    /// </summary>
    private List<MD5Data> needUpdateResource = [];
    private List<MD5Data> needLoadAssetbundle = [];
    /// <summary>
    /// Keyed by MD5, not by name: IsDataFolderCopy takes a row whose MD5 is absent here as a
    /// downloaded copy, and only such copies are deleted and fetched again.
    /// </summary>
    private Dictionary<string, bool> apkExistsAb = [];
    /// <summary>
    /// Rows by bundle name. A null list and a missing name are treated alike when a start bundle is
    /// looked up: the install counts as broken.
    /// </summary>
    private Dictionary<string, MD5Data>? localMd5Files;
    /// <summary>
    /// Null until a version check delivers a record; the download steps dereference it unchecked,
    /// so they must run after DownloadVersionCompleted.
    /// </summary>
    private AppVersion? appVersion;
    private bool isExistAssetBundle;
    private int minimumVer;
    private int permissionVer;
    private bool isCloseWeChatPay;
    /// <summary>
    /// Turns true once all bundles have loaded; from then on the boot's PatchEvents are no longer
    /// sent, so a later pass does not report them twice.
    /// </summary>
    private bool isopenUMStatis;
    private float baseProNum = 0.1f;

    /// <summary>"http://" + version host + port + "/".</summary>
    public string GetServerUrl() => "http://" + GameConfig.CUri + GameConfig.GetCPort() + "/";

    protected override void Start() => StartRoutine(Boot());

    /// <summary>
    /// A running batch measures itself by file sizes. Without one, the version and list downloads
    /// show the raw request progress, as assetSize is 0 then; while the mobile-data dialog waits,
    /// assetSize is set but nothing is loaded, so the bar stays at its floor.
    /// </summary>
    protected override void Update()
    {
        if (!downloading) return;
        if (downloadBatch is not null)
        {
            ShowProgress(BatchProgress());
            return;
        }
        var progress = WWWManager.Instance.GetProcess();
        if (assetSize > 0) progress = (float)((progress * currentAssetSize + loadAssetSize) / (double)assetSize);
        ShowProgress(progress);
    }

    private IEnumerator Boot()
    {
        LogErrUploader.GetInstance();
        Log.Info("进入启动界面");
        if (GameConfig.EnablePatch && DataFolderProblem() is { } problem)
        {
            // The regular dialog comes from a bundle that is not loaded yet, so the one built in
            // code has to carry this message.
            noticeTip ??= NoticeTipFallback.Build(Transform);
            ShowTip(problem, RestartBoot);
            yield break;
        }
        // Each pass starts again from the state on disk. It leaves by break when all is well, by
        // ShowFatal when nothing more can be tried, and repeats only after a repair.
        while (true)
        {
            if (GameConfig.EnablePatch)
            {
                UpdateStaging.ClearLeftovers();
                yield return SetLocalVersionExist();
                yield return LoadLocalMd5File();
            }
            ResourceManager.Instance.ClearAllAssetBundle();
            string? broken = null;
            var missing = BuildScreens(ref broken);
            // Runs after the screens exist, so the bar can show the check, and before the Lua
            // bundle is loaded, so a damaged one is caught first. An iterator cannot take a ref
            // parameter, hence the callback that sets broken.
            if (missing is null && GameConfig.EnablePatch) yield return VerifyInstall(name => broken = name);
            if (missing is null && broken is null && GameConfig.EnablePatch) missing = LoadLuaBundle(ref broken);
            // Only broken leads to a repair; a package copy that fails sets missing alone and goes
            // to ShowFatal at once. The repairs counter is shared with RepairBundle, so both draw
            // on one budget.
            if (broken is not null && repairs < GameConfig.Update.MaxRepairs)
            {
                // A start bundle of the data folder is damaged: back to the package's state, which the update then brings forward.
                repairs++;
                DestroyScreens();
                ForgetLocalState(broken);
                yield return null;
                continue;
            }
            if (missing is not null || broken is not null)
            {
                ShowFatal(missing ?? "启动资源损坏：" + broken + "，请重新安装游戏。");
                yield break;
            }
            break;
        }
        yield return null;
        LuaManager.Instance.Init();
        LuaManager.Instance.StartHotfix(false);
        // Must be set before DownloadVerFile: the version request and every ResourceUrl contain
        // it.
        currentPlatform = AssetBundleUtility.GetPlatformName(App.Platform);
        if (!GameConfig.EnablePatch)
        {
            JumpLoginScene();
            yield break;
        }
        if (!isopenUMStatis)
        {
            Log.Info("启动游戏======");
            PatchEvents.Send(PatchEvents.EnterPatch);
        }
        DownloadVerFile();
    }

    /// <summary>
    /// Starts from the folder probe again, so a user who has freed space or restored access gets
    /// past it; the repairs counter is kept.
    /// </summary>
    private void RestartBoot()
    {
        DestroyScreens();
        StartRoutine(Boot());
    }

    private void DestroyScreens()
    {
        // Iterates over a copy, since destroying a child may change the collection being walked.
        foreach (var child in Transform.Children.ToList()) SceneObject.Destroy(child.SceneObject);
        sliderLoad = null;
        txtLoadPercent = txtLoadDesc = null;
        // Without this, the ??= in Boot and ShowFatal would keep using the destroyed dialog.
        noticeTip = null;
    }

    /// <summary>The dialog text when the data folder cannot take the update's files (no room, no right to write), or none.</summary>
    private static string? DataFolderProblem()
    {
        var folder = AssetBundleUtility.GetPersistentDataPath(null);
        var probe = GameUtility.CombineToPlexaPath(App.DataPath, ".write-test");
        try
        {
            Directory.CreateDirectory(folder);
            // Writing a real byte tests both the access right and the room, which looking at the
            // folder's attributes would not.
            File.WriteAllBytes(probe, [1]);
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"the data folder {App.DataPath} cannot be written: {e.Message}");
            try { File.Delete(probe); }
            catch (Exception) { }
            // Less than 4194304 bytes free is reported as a full disk; when the free space is
            // unknown, the message falls back to the unwritable folder.
            var full = UpdateStaging.FreeBytes() is { } free && free < FreeSpaceMarginBytes;
            return StorageMessage(full ? DiskFullMessage : UnwritableMessage);
        }
    }

    /// <summary>Builds both templates; the text to show when either is missing (the boot cannot go on), or none.
    /// A template bundle of the data folder that does not load is named in <paramref name="broken"/>.</summary>
    private string? BuildScreens(ref string? broken)
    {
        var loading = BuildTemplate(patchAssetBundleName, patchPrefabPath, ref broken);
        if (loading is not null)
        {
            sliderLoad = loading.Find("LoadingBar")?.GetComponent<Slider>();
            txtLoadPercent = loading.Find("LoadingPercent")?.GetComponent<Text>();
            txtLoadDesc = loading.Find("LoadingDesc")?.GetComponent<Text>();
        }
        // Built even when the loading screen failed, so that ShowFatal can still use the regular
        // dialog.
        var dialog = BuildTemplate(noticeAssetBundleName, noticePrefabPath, ref broken);
        noticeTip = dialog?.GetComponent<UINoticeTip>();
        dialog?.SetActive(false);
        if (loading is not null && noticeTip is not null) return null;
        var missing = loading is null ? patchPrefabPath : noticePrefabPath;
        return "启动资源缺失：" + missing + "，请重新安装游戏。";
    }

    private SceneObject? BuildTemplate(string bundleName, string templatePath, ref string? broken)
    {
        if (!GameConfig.EnablePatch)
        {
            // The built-in lookup takes the path without its extension: "UI/Patch/Patch.prefab"
            // becomes "UI/Patch/Patch".
            var builtin = Runtime.Current.Builtin.Load<SceneAsset>(templatePath[..templatePath.LastIndexOf('.')]);
            return builtin is null ? null : SceneObject.Instantiate(builtin, Transform);
        }
        if (localMd5Files is null || !localMd5Files.TryGetValue(bundleName, out var row))
        {
            Log.Error(bundleName + " file not found!");
            // A list without the boot's own bundles is not the list of a working install.
            broken ??= bundleName;
            return null;
        }
        var bundle = ResourceBundle.LoadFromFile(GetAssetBundleUrl(bundleName, row));
        if (bundle is null)
        {
            // Only a downloaded copy is named: going back to the package state cannot mend a
            // package copy. The ??= keeps the first culprit found.
            if (IsDataFolderCopy(row)) broken ??= bundleName;
            return null;
        }
        try
        {
            var template = bundle.LoadAsset<SceneAsset>(AssetBundleUtility.PackagePathToAssetsPath(templatePath));
            if (template is null && IsDataFolderCopy(row)) broken ??= bundleName;
            return template is null ? null : SceneObject.Instantiate(template, Transform);
        }
        catch (Exception e)
        {
            // A damaged copy reads as garbage: the boot treats it as broken rather than dying with it.
            Log.Exception(e);
            if (IsDataFolderCopy(row)) broken ??= bundleName;
            return null;
        }
        finally
        {
            // Runs on every way out after a successful load, so the bundle is not still held when
            // LoadBundles opens the same name later.
            bundle.Unload(false);
        }
    }

    /// <summary>
    /// Returns the text for ShowFatal, or null once the bundle is loaded. Unlike the templates,
    /// this bundle stays loaded and is handed to ResourceManager, since the Lua environment starts
    /// next.
    /// </summary>
    private string? LoadLuaBundle(ref string? broken)
    {
        ResourceBundle? bundle = null;
        if (localMd5Files is not null && localMd5Files.TryGetValue(luaAssetBunleName, out var row))
        {
            bundle = ResourceBundle.LoadFromFile(GetAssetBundleUrl(luaAssetBunleName, row));
            if (bundle is null && IsDataFolderCopy(row)) broken ??= luaAssetBunleName;
        }
        else
        {
            Log.Error(luaAssetBunleName + " file not found!");
            broken ??= luaAssetBunleName;
        }
        if (bundle is null) return "脚本资源缺失：" + luaAssetBunleName + "，请重新安装游戏。";
        ResourceManager.Instance.AddAssetBundle(bundle);
        return null;
    }

    /// <summary>A message that only lets the user quit; built in code when the dialog's own template is missing.</summary>
    private void ShowFatal(string message)
    {
        Log.Error(message);
        noticeTip ??= NoticeTipFallback.Build(Transform);
        noticeTip.ShowOneBtnTip(TipTitle, message, "退出", QuitGame);
    }

    /// <summary>
    /// Needs noticeTip: while it is null nothing is shown and retry cannot run, so callers come
    /// after BuildScreens or the fallback.
    /// </summary>
    private void ShowTip(string message, Action retry) =>
        noticeTip?.ShowTwoBtnTip(TipTitle, message, QuitLabel, RetryLabel, QuitGame, retry);

    private void QuitGame() => App.Quit();

    private void DownloadApp()
    {
        if (appVersion is not null) App.OpenAddress(appVersion.app_download_url);
    }

    private void SetLoadDesc(string desc)
    {
        if (txtLoadDesc is not null) txtLoadDesc.Value = desc;
        ShowProgress(0);
    }

    private void SetLoadAssetBundleProgress(float value) => ShowProgress(value);

    private void ShowProgress(float progress)
    {
        // Squeezes progress into the part of the bar above baseProNum: 0 shows 10%, 0.25 gives
        // 0.325 and shows 32%, 1 shows 100%.
        var shown = baseProNum + (1 - baseProNum) * progress;
        if (sliderLoad is not null) sliderLoad.Value = shown;
        if (txtLoadPercent is not null) txtLoadPercent.Value = (int)(shown * 100) + "%";
    }

    private void LoadAssetBundle() => StartRoutine(LoadAllAssetBundle());

    private IEnumerator LoadAllAssetBundle(bool waited = false)
    {
        if (!waited) yield return null;
        SetLoadDesc("加载资源文件");
        needLoadAssetbundle.Clear();
        // Reads the list from disk rather than from localMd5Files, because an update may just have
        // replaced it. An unreadable list counts as empty.
        foreach (var line in GameUtility.SafeReadAllLines(AssetBundleUtility.GetPersistentDataPath(GameConfig.MD5FileName)) ?? [])
        {
            var fields = line.Split(GameConfig.CommonMapPattern);
            // Lines with fewer than three fields and files without the bundle suffix are skipped;
            // a size that is not a number becomes 0 and the row still loads.
            if (fields.Length < 3) continue;
            var dot = fields[0].LastIndexOf('.');
            if (dot < 0 || fields[0][dot..] != GameConfig.AssetBundleSuffix) continue;
            needLoadAssetbundle.Add(new MD5Data { name = fields[0], md5 = fields[1], size = int.TryParse(fields[2], out var size) ? size : 0 });
        }
        StartRoutine(LoadBundles());
    }

    private IEnumerator LoadBundles()
    {
        var loadCount = 0;
        var count = needLoadAssetbundle.Count;
        foreach (var row in needLoadAssetbundle)
        {
            // The same name may already be loaded: the Lua bundle is since Boot, and a repair runs
            // the whole list again.
            ResourceManager.Instance.DeleteAssetBundle(row.name);
            var path = GetAssetBundleUrl(row.name, row);
            var bundle = ResourceBundle.LoadFromFile(path);
            if (bundle is null)
            {
                Log.Error("load assetbundle error!");
                // The repair fetches and commits the file and then starts LoadAllAssetBundle
                // afresh, so this run must end here.
                RepairBundle(row, path);
                yield break;
            }
            ResourceManager.Instance.AddAssetBundle(bundle);
            // A frame after bundles 1, 101, 201, ... keeps a long list from freezing the screen.
            if (loadCount % 100 == 0) yield return null;
            loadCount++;
            SetLoadAssetBundleProgress((float)loadCount / count);
        }
        try
        {
            ResourceManager.Instance.InitAssetsMap();
        }
        catch (Exception e)
        {
            // Whatever a damaged map bundle throws, the boot repairs it rather than stopping on the loading screen.
            Log.Error("the asset map could not be read: " + e.Message);
            var mapBundle = AssetBundleUtility.AssetBundlePathToAssetBundleName(AssetBundleUtility.PackagePathToAssetsPath(GameConfig.AssetsPathMapFileName))!;
            // Without a row for the map there is nothing to fetch, so the user gets a dialog whose
            // retry reads the list and loads everything again.
            var mapRow = needLoadAssetbundle.FirstOrDefault(r => r.name == mapBundle);
            if (mapRow is not null) RepairBundle(mapRow, GetAssetBundleUrl(mapRow.name, mapRow));
            else ShowTip(LoadFailMessage, LoadAssetBundle);
            yield break;
        }
        if (!isopenUMStatis)
        {
            PatchEvents.Send(PatchEvents.LoadAseetSucc);
            isopenUMStatis = true;
        }
        JumpLoginScene();
    }

    private void JumpLoginScene()
    {
        // The restart comes first, so that the version, payment and permission settings below
        // reach the restarted environment before the login scene loads.
        LuaManager.Instance.Restart();
        LuaManager.Instance.StartHotfix(false);
        if (appVersion is not null) LuaManager.Instance.SetCurVersion(appVersion.version);
        if (isCloseWeChatPay) LuaManager.Instance.CloseWeChatPay();
        LuaManager.Instance.SetPermissionVersion(permissionVer);
        Runtime.Current.Scenes.Load(LoginScene);
    }
}

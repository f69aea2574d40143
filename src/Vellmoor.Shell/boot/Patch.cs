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
    private int assetSize;
    private int loadAssetSize;
    private int currentAssetSize;
    private int failCount;
    private bool downloading;
    private List<MD5Data> needUpdateResource = [];
    private List<MD5Data> needLoadAssetbundle = [];
    private Dictionary<string, bool> apkExistsAb = [];
    private Dictionary<string, MD5Data>? localMd5Files;
    private AppVersion? appVersion;
    private bool isExistAssetBundle;
    private int minimumVer;
    private int permissionVer;
    private bool isCloseWeChatPay;
    private bool isopenUMStatis;
    private float baseProNum = 0.1f;

    /// <summary>"http://" + version host + port + "/".</summary>
    public string GetServerUrl() => "http://" + GameConfig.CUri + GameConfig.GetCPort() + "/";

    protected override void Start() => StartRoutine(Boot());

    protected override void Update()
    {
        if (!downloading) return;
        var progress = WWWManager.Instance.GetProcess();
        if (assetSize > 0) progress = (progress * currentAssetSize + loadAssetSize) / assetSize;
        ShowProgress(progress);
    }

    private IEnumerator Boot()
    {
        LogErrUploader.GetInstance();
        Log.Info("进入启动界面");
        if (GameConfig.EnablePatch) yield return SetLocalVersionExist();
        if (GameConfig.EnablePatch) yield return LoadLocalMd5File();
        ResourceManager.Instance.ClearAllAssetBundle();
        if (!BuildScreens()) yield break;
        if (GameConfig.EnablePatch && !LoadLuaBundle()) yield break;
        yield return null;
        LuaManager.Instance.Init();
        LuaManager.Instance.StartHotfix(false);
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

    /// <summary>Builds both templates; false (after telling the user) when either is missing, since the boot cannot go on.</summary>
    private bool BuildScreens()
    {
        var loading = BuildTemplate(patchAssetBundleName, patchPrefabPath);
        if (loading is not null)
        {
            sliderLoad = loading.Find("LoadingBar")?.GetComponent<Slider>();
            txtLoadPercent = loading.Find("LoadingPercent")?.GetComponent<Text>();
            txtLoadDesc = loading.Find("LoadingDesc")?.GetComponent<Text>();
        }
        var dialog = BuildTemplate(noticeAssetBundleName, noticePrefabPath);
        noticeTip = dialog?.GetComponent<UINoticeTip>();
        dialog?.SetActive(false);
        if (loading is not null && noticeTip is not null) return true;
        var missing = loading is null ? patchPrefabPath : noticePrefabPath;
        ShowFatal("启动资源缺失：" + missing + "，请重新安装游戏。");
        return false;
    }

    private SceneObject? BuildTemplate(string bundleName, string templatePath)
    {
        if (!GameConfig.EnablePatch)
        {
            var builtin = Runtime.Current.Builtin.Load<SceneAsset>(templatePath[..templatePath.LastIndexOf('.')]);
            return builtin is null ? null : SceneObject.Instantiate(builtin, Transform);
        }
        if (localMd5Files is null || !localMd5Files.TryGetValue(bundleName, out var row))
        {
            Log.Error(bundleName + " file not found!");
            return null;
        }
        var bundle = ResourceBundle.LoadFromFile(GetAssetBundleUrl(bundleName, row));
        if (bundle is null) return null;
        try
        {
            var template = bundle.LoadAsset<SceneAsset>(AssetBundleUtility.PackagePathToAssetsPath(templatePath));
            return template is null ? null : SceneObject.Instantiate(template, Transform);
        }
        finally
        {
            bundle.Unload(false);
        }
    }

    private bool LoadLuaBundle()
    {
        ResourceBundle? bundle = null;
        if (localMd5Files is not null && localMd5Files.TryGetValue(luaAssetBunleName, out var row))
            bundle = ResourceBundle.LoadFromFile(GetAssetBundleUrl(luaAssetBunleName, row));
        else
            Log.Error(luaAssetBunleName + " file not found!");
        if (bundle is null)
        {
            ShowFatal("脚本资源缺失：" + luaAssetBunleName + "，请重新安装游戏。");
            return false;
        }
        ResourceManager.Instance.AddAssetBundle(bundle);
        return true;
    }

    /// <summary>A message that only lets the user quit; built in code when the dialog's own template is missing.</summary>
    private void ShowFatal(string message)
    {
        Log.Error(message);
        noticeTip ??= NoticeTipFallback.Build(Transform);
        noticeTip.ShowOneBtnTip(TipTitle, message, "退出", QuitGame);
    }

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
        var shown = baseProNum + (1 - baseProNum) * progress;
        if (sliderLoad is not null) sliderLoad.Value = shown;
        if (txtLoadPercent is not null) txtLoadPercent.Value = (int)(shown * 100) + "%";
    }

    private void LoadAssetBundle() => StartRoutine(LoadAllAssetBundle());

    private IEnumerator LoadAllAssetBundle()
    {
        yield return null;
        SetLoadDesc("加载资源文件");
        foreach (var line in GameUtility.SafeReadAllLines(AssetBundleUtility.GetPersistentDataPath(GameConfig.MD5FileName)) ?? [])
        {
            var fields = line.Split(GameConfig.CommonMapPattern);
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
            ResourceManager.Instance.DeleteAssetBundle(row.name);
            var bundle = ResourceBundle.LoadFromFile(GetAssetBundleUrl(row.name, row));
            if (bundle is null)
            {
                Log.Error("load assetbundle error!");
                yield break;
            }
            ResourceManager.Instance.AddAssetBundle(bundle);
            // A frame after bundles 1, 101, 201, ... keeps a long list from freezing the screen.
            if (loadCount % 100 == 0) yield return null;
            loadCount++;
            SetLoadAssetBundleProgress((float)loadCount / count);
        }
        ResourceManager.Instance.InitAssetsMap();
        if (!isopenUMStatis)
        {
            PatchEvents.Send(PatchEvents.LoadAseetSucc);
            isopenUMStatis = true;
        }
        JumpLoginScene();
    }

    private void JumpLoginScene()
    {
        LuaManager.Instance.Restart();
        LuaManager.Instance.StartHotfix(false);
        if (appVersion is not null) LuaManager.Instance.SetCurVersion(appVersion.version);
        if (isCloseWeChatPay) LuaManager.Instance.CloseWeChatPay();
        LuaManager.Instance.SetPermissionVersion(permissionVer);
        Runtime.Current.Scenes.Load(LoginScene);
    }
}

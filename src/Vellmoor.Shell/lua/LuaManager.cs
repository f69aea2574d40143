using System.Text;
using Vellmoor.Engine;

namespace Vento_Framework;

/// <summary>
/// Owns the app's one Lua environment: makes it, tells it where modules come from (the Lua bundle with hot
/// update on, the built-in resources with it off), writes the configuration globals and starts the entry module.
/// </summary>
[LuaExposed]
public sealed class LuaManager : Behaviour
{
    private const string hotfixMainScriptName = "Kelp.HotfixMain";
    private const string ChunkName = "chunk";

    private ResourceBundle? luaAssetBundle;
    private static LuaManager? _instance;
    private LuaEnv? luaEnv;
    private readonly Dictionary<string, TextAsset> luaScripts = new(StringComparer.Ordinal);

    public static LuaManager Instance => GameUtility.GetInstance(ref _instance, "_KelpManager", true);

    /// <summary>The name the resource manager holds the Lua script bundle under.</summary>
    internal static string LuaBundleName =>
        AssetBundleUtility.AssetBundlePathToAssetBundleName(AssetBundleUtility.PackagePathToAssetsPath(GameConfig.LuaScriptsFolder))!;

    private ResourceBundle? LuaAssetBundle
    {
        get
        {
            if (luaAssetBundle is { IsUnloaded: false }) return luaAssetBundle;
            luaAssetBundle = ResourceManager.Instance.GetAssetBundle(LuaBundleName);
            if (luaAssetBundle is null) Log.Info("Not fount lua assetbundle");
            return luaAssetBundle;
        }
        set => luaAssetBundle = value;
    }

    public void Init()
    {
        ClearLuaAssetBundle();
        InitLuaEnv();
        InitGameConfig();
    }

    public void ClearLuaAssetBundle()
    {
        LuaAssetBundle = null;
        luaScripts.Clear();
    }

    public void InitLuaEnv()
    {
        // Scripts may call this (or Init) too: the environment it replaces is let go, not leaked.
        Dispose();
        try { luaEnv = new LuaEnv(ScriptExportConfig.CreateExposure(), DeploymentSettings.Current.LuaTimeLimit, DeploymentSettings.Current.LuaMemoryLimit); }
        catch (Exception e) when (e is DllNotFoundException or InvalidOperationException or OutOfMemoryException)
        {
            luaEnv = null;
            Log.Error("InitLuaEnv null!");
            return;
        }
        luaEnv.AddLoader(LoadModule);
        // By-name messages from scripts and the native layer reach what scripts reach, and no more.
        Runtime.Current.Services.Set(ScriptExportConfig.CreateExposure());
    }

    public LuaEnv? GetLuaEnv() => luaEnv;

    public void Restart()
    {
        StopHotfix();
        ClearLuaAssetBundle();
        Dispose();
        InitLuaEnv();
        InitGameConfig();
    }

    public string? GetLuaScriptContent(string? scriptName)
    {
        if (string.IsNullOrEmpty(scriptName)) return null;
        var filePath = ToFilePath(scriptName);
        if (TryCached(filePath, out var cached)) return cached.Text;
        if (!GameConfig.EnablePatch) return Encoding.UTF8.GetString(ReadLuaFileContent(filePath));
        return GetLuaScriptTextAsset(ref filePath)?.Text;
    }

    public TextAsset? GetLuaScriptTextAsset(ref string scriptName)
    {
        var bundle = LuaAssetBundle;
        if (bundle is null) return null;
        var asset = bundle.LoadAsset<TextAsset>($"Assets/{GameConfig.AssetsFolderName}/{GameConfig.LuaScriptsFolder}/{scriptName}");
        if (asset is null) return null;
        luaScripts[scriptName] = asset;
        return asset;
    }

    public byte[]? CustomLoader(ref string scriptName)
    {
        scriptName = ToFilePath(scriptName);
        if (TryCached(scriptName, out var cached)) return cached.Bytes;
        if (!GameConfig.EnablePatch) return ReadLuaFileContent(scriptName);
        return GetLuaScriptTextAsset(ref scriptName)?.Bytes;
    }

    public void StartHotfix(bool restart)
    {
        if (luaEnv is null) return;
        if (restart)
        {
            StopHotfix();
            ReloadScript(hotfixMainScriptName);
        }
        else
        {
            LoadScript(hotfixMainScriptName);
        }
        SafeDoString("HotfixMain.Start()");
    }

    public void SafeDoString(string scriptContent) => Guarded(env => env.DoString(scriptContent, ChunkName));

    public void StopHotfix() => SafeDoString("HotfixMain.Stop()");

    /// <summary>Drops the module from package.loaded through the table, so no name can become Lua code, then requires it again.</summary>
    public void ReloadScript(string scriptName)
    {
        Guarded(env =>
        {
            using var package = env.Global.Get<LuaTable>("package");
            using var loaded = package?.Get<LuaTable>("loaded");
            if (loaded is not null) loaded[scriptName] = null;
        });
        LoadScript(scriptName);
    }

    public void CloseWeChatPay() => RequireEnv().DoString("_G.CLOSE_WECHATPAY = true", ChunkName);

    /// <summary>The version text comes from the version server, so it is stored as a value, never spliced into Lua text.</summary>
    public void SetCurVersion(string version) => RequireEnv().Global["CUR_APP_VERSION"] = version;

    public void SetPermissionVersion(int version) =>
        RequireEnv().DoString("_G.PERMISSION_VERSION = " + version.ToString(System.Globalization.CultureInfo.InvariantCulture), ChunkName);

    protected override void OnDestroy() => Dispose();

    private void InitGameConfig()
    {
        var env = RequireEnv();
        env.Global["GAME_SERVER_URI"] = GameConfig.Uri ?? "";
        env.DoString("_G.GAME_ENABLE_UI_LAYER_MANAGER = true", ChunkName);
        env.DoString(GameConfig.IsNeiwang ? "_G.USE_SERVER = \"neiwang\"" : "_G.USE_SERVER = \"waiwang\"", ChunkName);
        if (GameConfig.EnablePatch)
        {
            env.DoString("_G.ENABLE_PATH = true", ChunkName);
            env.DoString("_G.BY_PATCH_ENTER = true", ChunkName);
        }
        else
        {
            env.DoString("_G.ENABLE_PATH = false", ChunkName);
        }
        env.DoString("_G.LOCAL_VERSION =" + GameConfig.GetCsVersion(), ChunkName);
    }

    private void Dispose()
    {
        if (luaEnv is null) return;
        try
        {
            luaEnv.Dispose();
            luaEnv = null;
        }
        catch (Exception e) when (e is LuaException or InvalidOperationException)
        {
            Log.Error(e.Message);
        }
    }

    private byte[] ReadLuaFileContent(string scriptName)
    {
        var path = $"{GameConfig.LuaScriptsFolder}/{scriptName}".Replace(".txt", "");
        return Runtime.Current.Builtin.Load<TextAsset>(path)?.Bytes
            ?? throw new FileNotFoundException($"Lua script {path} is not among the built-in resources");
    }

    private void LoadScript(string scriptName) => Guarded(env =>
    {
        using var require = env.Global.Get<LuaFunction>("require");
        if (require is null) throw new LuaException("require is missing from the Lua environment");
        require.Call(scriptName);
    });

    private void Guarded(Action<LuaEnv> run)
    {
        if (luaEnv is null) return;
        try { run(luaEnv); }
        catch (LuaException e)
        {
            // Reported with the script's stack: the host's frames here say nothing about the script. A call ended by
            // the app's closing is no fault: a warning, not reported.
            Log.Write($"Kelp exception : {e.Message}\n {e.StackTrace}", e.AppClosing ? LogKind.Warning : LogKind.Error, e.StackTrace);
        }
    }

    private (byte[] Bytes, string ChunkName)? LoadModule(string moduleName)
    {
        var chunkName = moduleName;
        var bytes = CustomLoader(ref chunkName);
        return bytes is null ? null : (bytes, chunkName);
    }

    private LuaEnv RequireEnv() => luaEnv ?? throw new InvalidOperationException("the Lua environment is not made yet: call Init first");

    internal static string ToFilePath(string scriptName) => scriptName.Replace('.', '/') + ".lua.txt";

    // A bundle unloaded with its assets destroys the texts kept here; such an entry counts as not kept.
    private bool TryCached(string filePath, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out TextAsset? asset)
    {
        if (luaScripts.TryGetValue(filePath, out asset) && !asset.IsDestroyed) return true;
        luaScripts.Remove(filePath);
        asset = null;
        return false;
    }
}

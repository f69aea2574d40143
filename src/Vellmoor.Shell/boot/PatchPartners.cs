using Vellmoor.Engine;

namespace Vento_Framework;

/// <summary>
/// The boot's calls into the resource manager, the Lua manager and the error reporter, in one place.
/// Until those managers are merged in, bundles are kept here and the Lua and reporter calls only log.
/// </summary>
internal static class PatchPartners
{
    private static readonly Dictionary<string, ResourceBundle> Bundles = new(StringComparer.Ordinal);

    public static void StartErrorReporter() { }

    public static void ClearAllAssetBundle()
    {
        foreach (var bundle in Bundles.Values) bundle.Unload(true);
        Bundles.Clear();
    }

    public static void AddAssetBundle(ResourceBundle bundle) => Bundles[bundle.Name] = bundle;

    public static void DeleteAssetBundle(string name)
    {
        if (!Bundles.Remove(name, out var bundle)) return;
        bundle.Unload(true);
    }

    public static void InitAssetsMap() { }

    public static void LuaInit() => Log.Info("lua: init");
    public static void LuaStartHotfix(bool restart) => Log.Info("lua: start hotfix " + restart);
    public static void LuaRestart() => Log.Info("lua: restart");
    public static void LuaSetCurVersion(string version) => Log.Info("lua: current version " + version);
    public static void LuaCloseWeChatPay() => Log.Info("lua: close wechat pay");
    public static void LuaSetPermissionVersion(int version) => Log.Info("lua: permission version " + version);
}

using System.Collections;
using Vellmoor.Engine;

namespace Vento_Framework;

/// <summary>
/// The registry of loaded resource bundles and the one place assets are loaded by package path
/// ("UI/Common/icon.png"): from the bundle the asset map names with hot update on, from the built-in
/// resources without.
/// </summary>
[LuaExposed]
public sealed class ResourceManager : Behaviour
{
    private static ResourceManager? _instance;
    private readonly Dictionary<string, ResourceBundle> loadAssetBundles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> assetsMapDic = new(StringComparer.Ordinal);

    public static ResourceManager Instance => GameUtility.GetInstance(ref _instance, "_ResourceManager", true);

    internal IReadOnlyDictionary<string, string> AssetsMap => assetsMapDic;

    protected override void Awake()
    {
        // Templates and scenes in one bundle find assets of other bundles through the asset map.
        ResourceBundle.AssetLookup = LoadFromMappedBundle;
    }

    protected override void OnDestroy()
    {
        if (Runtime.IsRunning && ResourceBundle.AssetLookup == LoadFromMappedBundle) ResourceBundle.AssetLookup = null;
        if (_instance == this) _instance = null;
    }

    /// <summary>Registers the bundle under its own name; a name already registered is refused with an error.</summary>
    public void AddAssetBundle(ResourceBundle ab) => loadAssetBundles.Add(ab.Name, ab);

    public ResourceBundle? GetAssetBundle(string name) => loadAssetBundles.GetValueOrDefault(name);

    public void DeleteAssetBundle(string name)
    {
        if (!loadAssetBundles.TryGetValue(name, out var ab)) return;
        ab.Unload(true);
        loadAssetBundles.Remove(name);
    }

    /// <summary>Unloads every bundle with its assets; the asset map is left as it is.</summary>
    public void ClearAllAssetBundle()
    {
        foreach (var ab in loadAssetBundles.Values) ab.Unload(true);
        loadAssetBundles.Clear();
    }

    /// <summary>Adds the lines of "AssetsMap.bytes" ("bundle|package path") to the map; earlier entries stay unless replaced.</summary>
    public void InitAssetsMap()
    {
        var mapBundleName = AssetBundleUtility.AssetBundlePathToAssetBundleName(AssetBundleUtility.PackagePathToAssetsPath(GameConfig.AssetsPathMapFileName))!;
        if (!loadAssetBundles.TryGetValue(mapBundleName, out var mapBundle))
        {
            Log.Error("get assetsMap assetBundle error!");
            return;
        }
        var mapAsset = mapBundle.LoadAsset<TextAsset>(GameConfig.AssetsPathMapFileName)
            ?? throw new InvalidOperationException($"the bundle '{mapBundleName}' holds no text asset '{GameConfig.AssetsPathMapFileName}'");
        var text = mapAsset.Text;
        if (string.IsNullOrEmpty(text))
        {
            Log.Error("assetsMap empty!");
            return;
        }
        foreach (var line in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (line.Length == 0) continue;
            var fields = line.Split(GameConfig.CommonMapPattern);
            if (fields.Length < 2)
            {
                Log.Error("assetmap item length < 2 : " + line);
                continue;
            }
            assetsMapDic[fields[1]] = fields[0];
        }
        Log.Info("init assetsMap over!");
    }

    public Sprite? LoadSprite(string spriteName) =>
        GameConfig.EnablePatch
            ? MappedBundle(spriteName)?.LoadAsset<Sprite>(BundlePath(spriteName))
            : Runtime.Current.Builtin.Load<Sprite>(BuiltinPath(spriteName));

    public Asset? LoadAsset(string assetName) =>
        GameConfig.EnablePatch
            ? MappedBundle(assetName)?.LoadAsset(BundlePath(assetName), typeof(Asset))
            : Runtime.Current.Builtin.Load<Asset>(BuiltinPath(assetName));

    /// <summary>The asset and every object inside it (a texture and its sprite).</summary>
    public Asset[]? LoadAssetWithSubAssets(string assetName)
    {
        // Nothing at the path is none in both modes, never an empty array in one of them.
        if (GameConfig.EnablePatch) return MappedBundle(assetName)?.LoadAssetWithSubAssets(BundlePath(assetName)) is { Length: > 0 } found ? found : null;
        var path = BuiltinPath(assetName);
        var asset = Runtime.Current.Builtin.Load<Asset>(path);
        if (asset is null) return null;
        return asset is Texture2D ? [asset, Runtime.Current.Builtin.Load<Sprite>(path)!] : [asset];
    }

    /// <summary>A routine for the caller to start; it calls back once with the asset, or none, when it ends.</summary>
    public IEnumerator LoadAssetAsync(string assetName, Action<Asset?>? callback)
    {
        Log.Info("LoadAssetAsync : " + assetName);
        if (!GameConfig.EnablePatch)
        {
            var builtin = Runtime.Current.Builtin.LoadAsync<Asset>(BuiltinPath(assetName));
            yield return builtin;
            callback?.Invoke(builtin.Asset);
            yield break;
        }
        var bundle = MappedBundle(assetName);
        if (bundle is null)
        {
            callback?.Invoke(null);
            yield break;
        }
        var request = bundle.LoadAssetAsync(BundlePath(assetName), typeof(Asset));
        yield return request;
        callback?.Invoke(request.Asset);
    }

    private ResourceBundle? MappedBundle(string assetName) =>
        assetsMapDic.TryGetValue(assetName, out var bundleName) ? loadAssetBundles.GetValueOrDefault(bundleName) : null;

    private Asset? LoadFromMappedBundle(string packagePath, Type type) =>
        MappedBundle(packagePath)?.LoadAsset(BundlePath(packagePath), type);

    private static string BundlePath(string assetName) => string.Format("Assets/{0}/{1}", GameConfig.AssetsFolderName, assetName);

    /// <summary>The path without everything from its last "." on; the cut may fall in a folder name.</summary>
    private static string BuiltinPath(string assetName)
    {
        var dot = assetName.LastIndexOf('.');
        return dot < 0 ? assetName : assetName[..dot];
    }
}

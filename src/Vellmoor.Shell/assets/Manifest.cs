/*
 * Holds one bundle manifest and answers name, hash and dependency queries from it, giving empty
 * arrays or zero while none is loaded. LoadFromAssetbundle sets the manifest that the queries and
 * CompareTo read. SaveBytes and SaveToDiskCahce handle a separate raw byte copy; neither side
 * updates the other, so a caller needing both must supply both.
 */
using Vellmoor.Engine;

namespace Vento_Framework;

/// <summary>The bundle manifest for the scripts: lists bundles and finds those changed between two manifests.</summary>
[LuaExposed]
public class Manifest
{
    private const string assetName = "AssetBundleManifest";
    private BundleManifest? manifest;
    private byte[]? manifestBytes;
    private readonly string[] emptyStringArray;

    public Manifest()
    {
        emptyStringArray = [];
        AssetbundleName = "AssetBundles";
    }

    public BundleManifest? assetbundleManifest => manifest;

    public string AssetbundleName { get; protected set; }

    public int Length => manifest?.GetAllAssetBundles().Length ?? 0;

    public void LoadFromAssetbundle(ResourceBundle? assetbundle)
    {
        if (assetbundle is null)
        {
            Log.Error("Manifest LoadFromAssetbundle assetbundle null!");
            return;
        }
        // Replaces the earlier manifest with whatever the load returns, whereas a null bundle
        // above leaves the earlier one in place.
        manifest = assetbundle.LoadAsset<BundleManifest>(assetName);
    }

    /// <summary>
    /// Keeps the array itself, not a copy, so edits made to it before SaveToDiskCahce reach the
    /// disk.
    /// </summary>
    public void SaveBytes(byte[]? bytes) => manifestBytes = bytes;

    public void SaveToDiskCahce()
    {
        if (manifestBytes is null || manifestBytes.Length == 0) return;
        // With the default name the target is "AssetBundles/AssetBundles" under the data path: the
        // folder, then a file of the same name.
        GameUtility.SafeWriteAllBytes(AssetBundleUtility.GetPersistentDataPath(AssetbundleName), manifestBytes);
    }

    public UInt128 GetAssetBundleHash(string name) => manifest?.GetAssetBundleHash(name) ?? UInt128.Zero;

    public string[] GetAllAssetBundleNames() => manifest?.GetAllAssetBundles() ?? emptyStringArray;

    public string[] GetAllAssetBundlesWithVariant() => manifest?.GetAllAssetBundlesWithVariant() ?? emptyStringArray;

    public string[] GetAllDependencies(string assetbundleName) => manifest?.GetAllDependencies(assetbundleName) ?? emptyStringArray;

    public string[] GetDirectDependencies(string assetbundleName) => manifest?.GetDirectDependencies(assetbundleName) ?? emptyStringArray;

    /// <summary>The bundles of the newer manifest that this one lacks or holds with another hash; removed bundles are not listed.</summary>
    public List<string> CompareTo(Manifest otherManifest)
    {
        var changed = new List<string>();
        if (otherManifest.manifest is null) return changed;
        var mine = GetAllAssetBundleNames();
        foreach (var name in otherManifest.GetAllAssetBundleNames())
        {
            var found = Array.Find(mine, n => string.Equals(n, name, StringComparison.Ordinal));
            // With a=1, b=2 here and a=1, b=3, c=4 in the other, the result is b and c; with
            // nothing loaded here, every name in the other is listed.
            if (found is null || GetAssetBundleHash(found) != otherManifest.GetAssetBundleHash(name)) changed.Add(name);
        }
        return changed;
    }
}

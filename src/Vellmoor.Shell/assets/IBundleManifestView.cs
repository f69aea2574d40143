namespace Vento_Framework;

/// <summary>
/// What <see cref="Manifest"/> reads of a loaded bundle manifest: bundle names, content hashes and dependencies.
/// The engine's bundle manifest answers it once resource bundles exist.
/// </summary>
public interface IBundleManifestView
{
    string[] GetAllAssetBundles();
    string[] GetAllAssetBundlesWithVariant();
    UInt128 GetAssetBundleHash(string assetBundleName);
    string[] GetAllDependencies(string assetBundleName);
    string[] GetDirectDependencies(string assetBundleName);
}

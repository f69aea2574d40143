namespace Vento_Framework;

/// <summary>A loaded bundle that a manifest asset can be read from; the engine's resource bundle answers it.</summary>
public interface IManifestBundle
{
    /// <summary>The manifest stored under the asset name, or none.</summary>
    IBundleManifestView? LoadManifest(string assetName);
}

namespace Vellmoor.Engine;

/// <summary>Resolves the asset references of templates and scenes: the loader that loaded the file answers them.</summary>
public interface IAssetResolver
{
    /// <summary>The asset at the package path (with its extension) as the type asked for, or null.</summary>
    Asset? LoadAsset(string packagePath, Type type);
}

namespace Vellmoor.Engine;

/// <summary>Resolves the references of the files a loader imports: assets by package path, shaders by name.</summary>
public interface IAssetResolver
{
    /// <summary>The asset at the package path (with its extension) as the type asked for, or null.</summary>
    Asset? LoadAsset(string packagePath, Type type);

    /// <summary>The shader of that name, or null; the engine's built-in shaders when the loader knows no runtime.</summary>
    Shader? FindShader(string name) => ShaderLookup.Find(name);
}

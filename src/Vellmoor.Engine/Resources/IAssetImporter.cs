namespace Vellmoor.Engine;

/// <summary>
/// Turns the files of one asset kind into assets, for the built-in resources and bundles alike: which file
/// extensions it takes, the type it makes, and the other types its asset can be seen as (a texture as a sprite).
/// </summary>
public interface IAssetImporter
{
    AssetKind Kind { get; }

    /// <summary>File extensions with their dot, lower case.</summary>
    IReadOnlyList<string> Extensions { get; }

    Type AssetType { get; }

    /// <summary>Decodes one file; throws <see cref="InvalidDataException"/> for a broken one.</summary>
    Asset Import(AssetImport file);

    /// <summary>The other types its assets can be seen as.</summary>
    IReadOnlyList<Type> ViewTypes => [];

    /// <summary>The asset as another type it holds (a sub-asset), or null.</summary>
    Asset? View(Asset asset, Type type) => null;
}

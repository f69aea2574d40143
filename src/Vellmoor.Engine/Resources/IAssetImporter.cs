namespace Vellmoor.Engine;

/// <summary>
/// Turns the files of one asset kind into assets, for the built-in resources, bundles and the content tool alike:
/// which file extensions it takes, the type it makes, the other types its asset can be seen as (a texture as a
/// sprite), and how its files are checked before they are built into bundles.
/// </summary>
public interface IAssetImporter
{
    AssetKind Kind { get; }

    /// <summary>File extensions with their dot, lower case.</summary>
    IReadOnlyList<string> Extensions { get; }

    Type AssetType { get; }

    /// <summary>Decodes one file; throws <see cref="InvalidDataException"/> for a broken one.</summary>
    Asset Import(AssetImport file);

    /// <summary>
    /// Decodes a file on disk that nobody has read yet (the built-in resources). By default it is read whole and
    /// imported; an importer whose assets read their file where it lies overrides it (fonts).
    /// </summary>
    Asset ImportFile(string path, string packagePath, IAssetResolver resolver) => Import(new AssetImport(packagePath, File.ReadAllBytes(path), resolver));

    /// <summary>
    /// Checks a file for the content tool; throws <see cref="InvalidDataException"/> with the file's path and the
    /// place of the fault. By default the file is imported and the asset dropped.
    /// </summary>
    void Validate(AssetImport file) => Import(file).Destroy();

    /// <summary>
    /// True when <see cref="Import"/> needs nothing of the main thread (no other asset, no shader, no runtime), so an
    /// asynchronous load runs it on its worker and a slow decode never holds a frame.
    /// </summary>
    bool ImportsOnAnyThread => false;

    /// <summary>True when its assets keep the name they declare (shaders, found by it) rather than their file's.</summary>
    bool KeepsOwnName => false;

    /// <summary>The other types its assets can be seen as.</summary>
    IReadOnlyList<Type> ViewTypes => [];

    /// <summary>The asset as another type it holds (a sub-asset), or null.</summary>
    Asset? View(Asset asset, Type type) => null;
}

namespace Vellmoor.Engine;

/// <summary>The asset kinds and their importers: the one list the built-in resources, bundles and the content tool use.</summary>
public static class AssetKinds
{
    public static readonly IReadOnlyList<IAssetImporter> Importers =
    [
        new TextImporter(),
        new TextureImporter(),
        new FontImporter(),
        new SceneDataImporter(AssetKind.Template, ".prefab"),
        new SceneDataImporter(AssetKind.Scene, ".scene"),
        new ShaderImporter(),
        new MaterialImporter(),
        new MeshImporter(),
        new SpriteImporter(),
        new AudioImporter(),
    ];

    private static readonly Dictionary<string, IAssetImporter> ByExtension =
        Importers.SelectMany(i => i.Extensions.Select(e => (e, i))).ToDictionary(p => p.e, p => p.i, StringComparer.OrdinalIgnoreCase);

    private static readonly Dictionary<AssetKind, IAssetImporter> ByKind = Importers.ToDictionary(i => i.Kind);

    /// <summary>The kind of a file by its extension; any other file is text (bytes).</summary>
    public static AssetKind KindOf(string path) =>
        ByExtension.TryGetValue(Path.GetExtension(path), out var importer) ? importer.Kind : AssetKind.Text;

    public static IAssetImporter ImporterOf(AssetKind kind) =>
        ByKind.TryGetValue(kind, out var importer) ? importer : throw new InvalidDataException($"unknown asset kind {kind}");

    /// <summary>Imports a file of a kind and names the asset after the file.</summary>
    public static Asset Import(AssetKind kind, AssetImport file)
    {
        var asset = ImporterOf(kind).Import(file);
        // A shader keeps the name it declares, by which it is found; every other asset is named after its file.
        if (kind != AssetKind.Shader) asset.Name = Path.GetFileNameWithoutExtension(file.PackagePath);
        return asset;
    }

    /// <summary>The asset as the type asked for: itself, a sub-asset, or null.</summary>
    public static Asset? As(Asset asset, AssetKind kind, Type type) =>
        type.IsInstanceOfType(asset) ? asset : ImporterOf(kind).View(asset, type);

    /// <summary>Whether a file of the kind makes an asset of the type itself.</summary>
    public static bool Makes(AssetKind kind, Type type) => type.IsAssignableFrom(ImporterOf(kind).AssetType);

    /// <summary>Whether a file of the kind makes an asset of the type, itself or as a sub-asset.</summary>
    public static bool Gives(AssetKind kind, Type type) => Makes(kind, type) || ImporterOf(kind).ViewTypes.Contains(type);
}

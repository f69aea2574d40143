namespace Vellmoor.Engine;

/// <summary>Templates and scenes: scene data JSON, validated when imported.</summary>
internal sealed class SceneDataImporter(AssetKind kind, string extension) : IAssetImporter
{
    public AssetKind Kind { get; } = kind;
    public IReadOnlyList<string> Extensions { get; } = [extension];
    public Type AssetType => typeof(SceneData);
    public Asset Import(AssetImport file) => new SceneData(file.PackagePath, file.Bytes, file.Resolver);
}

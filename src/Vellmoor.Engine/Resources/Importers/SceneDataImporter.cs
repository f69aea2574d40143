namespace Vellmoor.Engine;

/// <summary>Templates and scenes: scene data JSON, validated when imported.</summary>
internal sealed class SceneDataImporter(AssetKind kind, string extension) : IAssetImporter
{
    public AssetKind Kind { get; } = kind;
    public IReadOnlyList<string> Extensions { get; } = [extension];
    public Type AssetType => typeof(SceneData);
    public Asset Import(AssetImport file) => new SceneData(file.PackagePath, file.Bytes, file.Resolver);

    /// <summary>Builds the plan of the file, assets resolved, without making objects; faults name the place.</summary>
    public void Validate(AssetImport file)
    {
        try { SceneData.Validate(file.Bytes, file.PackagePath, file.Resolver); }
        catch (SceneDataException e) { throw new InvalidDataException(e.Message, e); }
    }
}

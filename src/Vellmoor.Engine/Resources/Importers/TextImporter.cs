namespace Vellmoor.Engine;

/// <summary>Any file the other importers do not take: its bytes, readable as UTF-8 text.</summary>
internal sealed class TextImporter : IAssetImporter
{
    public AssetKind Kind => AssetKind.Text;
    public IReadOnlyList<string> Extensions { get; } = [".txt", ".bytes", ".json", ".lua"];
    public Type AssetType => typeof(TextAsset);
    public Asset Import(AssetImport file) => new TextAsset(file.Bytes);
}

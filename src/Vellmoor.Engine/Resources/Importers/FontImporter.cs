namespace Vellmoor.Engine;

/// <summary>TrueType and OpenType fonts; glyphs are rasterised when first drawn.</summary>
internal sealed class FontImporter : IAssetImporter
{
    public AssetKind Kind => AssetKind.Font;
    public IReadOnlyList<string> Extensions { get; } = [".ttf", ".otf"];
    public Type AssetType => typeof(Font);
    public Asset Import(AssetImport file) => new Font(file.Bytes);

    // A font file is megabytes of which a start reads a few pages: it stays where it lies.
    public Asset ImportFile(string path, string packagePath, IAssetResolver resolver) => Font.FromFile(path);
}

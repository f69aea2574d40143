namespace Vellmoor.Engine;

/// <summary>A TrueType font file; glyphs are rasterised by the renderer when first drawn.</summary>
public sealed class Font(byte[] data) : Asset
{
    private readonly byte[] _data = data;

    public byte[] Data { get { ThrowIfDestroyed(); return _data; } }

    /// <summary>The glyphs rasterised so far, by pixel size; dropped with the font.</summary>
    internal FontGlyphs? Glyphs { get; set; }

    protected override void OnDestroyed() => Glyphs = null;
}

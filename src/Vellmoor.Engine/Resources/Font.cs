namespace Vellmoor.Engine;

/// <summary>A TrueType font file; glyphs are rasterised by the renderer when first drawn.</summary>
public sealed class Font(byte[] data) : Asset
{
    private FontFace? _face = FontFace.Of(data);

    public byte[] Data => Face.Data;

    /// <summary>The file and its glyphs, shared with every font of the same bytes; let go when this font is destroyed.</summary>
    internal FontFace Face { get { ThrowIfDestroyed(); return _face!; } }

    protected override void OnDestroyed() => _face = null;
}

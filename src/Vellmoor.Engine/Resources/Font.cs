namespace Vellmoor.Engine;

/// <summary>A TrueType font file; glyphs are rasterised by the renderer when first drawn.</summary>
public sealed class Font : Asset
{
    private FontFace? _face;

    public Font(byte[] data) => _face = FontFace.Of(data);

    private Font(FontFace face) => _face = face;

    /// <summary>A font read from its file where it lies, which stays open while the font lives.</summary>
    public static Font FromFile(string path) => new(FontFace.OfFile(path));

    /// <summary>The file and its glyphs, shared with every font of the same bytes; let go when this font is destroyed.</summary>
    internal FontFace Face { get { ThrowIfDestroyed(); return _face!; } }

    protected override void OnDestroyed() => _face = null;
}

namespace Vellmoor.Engine;

/// <summary>
/// The glyph sets of one font file by pixel size, rasterised on the CPU; kept with the file's face, which fonts of the
/// same bytes share (renderers keep their GPU atlases themselves).
/// </summary>
internal sealed class FontGlyphs
{
    private readonly FontFace _face;
    private readonly string _name;
    private readonly Dictionary<int, GlyphSet> _sizes = [];

    private FontGlyphs(FontFace face, string name) => (_face, _name) = (face, name);

    public static GlyphSet For(Font font, int pixelSize)
    {
        var face = font.Face;
        if (face.Glyphs is not { } glyphs)
        {
            glyphs = new FontGlyphs(face, font.Name);
            face.Glyphs = glyphs;
        }
        return glyphs.Size(Math.Clamp(pixelSize, 1, 512));
    }

    private GlyphSet Size(int pixelSize)
    {
        if (!_sizes.TryGetValue(pixelSize, out var set))
        {
            set = new GlyphSet(_face, _name, pixelSize);
            _sizes[pixelSize] = set;
        }
        return set;
    }
}

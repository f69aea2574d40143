namespace Vellmoor.Engine;

/// <summary>The glyph sets of one font by pixel size, rasterised on the CPU; kept with the font (renderers keep their GPU atlases themselves).</summary>
internal sealed class FontGlyphs
{
    private readonly Font _font;
    private readonly Dictionary<int, GlyphSet> _sizes = [];

    private FontGlyphs(Font font) => _font = font;

    public static GlyphSet For(Font font, int pixelSize)
    {
        if (font.Glyphs is not { } glyphs)
        {
            glyphs = new FontGlyphs(font);
            font.Glyphs = glyphs;
        }
        return glyphs.Size(Math.Clamp(pixelSize, 1, 512));
    }

    private GlyphSet Size(int pixelSize)
    {
        if (!_sizes.TryGetValue(pixelSize, out var set))
        {
            set = new GlyphSet(_font, pixelSize);
            _sizes[pixelSize] = set;
        }
        return set;
    }
}

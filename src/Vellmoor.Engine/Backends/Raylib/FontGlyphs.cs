namespace Vellmoor.Engine;

/// <summary>The glyph sets of one font by pixel size; kept in the font's renderer cache and freed with it.</summary>
internal sealed class FontGlyphs : IDisposable
{
    private readonly Font _font;
    private readonly Dictionary<int, GlyphSet> _sizes = [];

    private FontGlyphs(Font font) => _font = font;

    public static GlyphSet For(Font font, int pixelSize)
    {
        if (font.RendererCache is not FontGlyphs glyphs)
        {
            glyphs = new FontGlyphs(font);
            font.RendererCache = glyphs;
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

    public void Dispose()
    {
        foreach (var set in _sizes.Values) set.Dispose();
        _sizes.Clear();
    }
}

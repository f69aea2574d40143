namespace Vellmoor.Engine;

/// <summary>
/// The glyphs of a glyph set packed in rows into one texture, white with the coverage as alpha; texts build their
/// quads over it and renderers draw from it. New glyphs are added where the last ones ended, so a glyph never moves.
/// </summary>
internal sealed class GlyphAtlas
{
    private const int AtlasWidth = 1024;
    private readonly Dictionary<int, Rect> _places = [];
    private int _version = -1;
    private int _x = 1, _y = 1, _rowHeight;

    /// <summary>
    /// The texture the glyphs are in. One that must grow is replaced by a taller copy rather than resized: quads
    /// already built over it this frame hold coordinates scaled to its size and are drawn from it when the frame
    /// is drawn.
    /// </summary>
    public Texture2D Texture { get; private set; } = new(AtlasWidth, 16) { Name = "glyphs" };

    /// <summary>Adds the glyphs the set gained since.</summary>
    public void Update(GlyphSet set)
    {
        if (_version != set.Version) Pack(set);
    }

    /// <summary>Where a character's glyph lies in the texture, in pixels from the top-left.</summary>
    public bool TryGetPlace(int codepoint, out Rect place) => _places.TryGetValue(codepoint, out place);

    private void Pack(GlyphSet set)
    {
        var added = new List<Glyph>();
        foreach (var g in set.Glyphs.Values)
        {
            if (g.Width == 0 || g.Height == 0 || _places.ContainsKey(g.Codepoint)) continue;
            if (_x + g.Width + 1 > AtlasWidth) { _x = 1; _y += _rowHeight + 1; _rowHeight = 0; }
            _places[g.Codepoint] = new Rect(_x, _y, g.Width, g.Height);
            _x += g.Width + 1;
            _rowHeight = Math.Max(_rowHeight, g.Height);
            added.Add(g);
        }
        _version = set.Version;
        if (added.Count == 0) return;
        var height = NextPowerOfTwo(_y + _rowHeight + 1);
        if (Texture.Height < height)
        {
            var taller = new Texture2D(AtlasWidth, height) { Name = Texture.Name, FilterMode = Texture.FilterMode };
            Texture.RawData.CopyTo(taller.RawData, 0);
            Texture = taller;
        }
        var pixels = Texture.RawData;
        foreach (var g in added)
        {
            var place = _places[g.Codepoint];
            for (var row = 0; row < g.Height; row++)
                for (var col = 0; col < g.Width; col++)
                {
                    var i = (((int)place.Y + row) * AtlasWidth + (int)place.X + col) * 4;
                    pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                    pixels[i + 3] = g.Coverage[row * g.Width + col];
                }
        }
        Texture.Apply();
    }

    private static int NextPowerOfTwo(int v)
    {
        var p = 16;
        while (p < v) p <<= 1;
        return p;
    }
}

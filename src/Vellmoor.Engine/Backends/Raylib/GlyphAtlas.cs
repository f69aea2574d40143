namespace Vellmoor.Engine;

/// <summary>
/// The glyphs of a glyph set packed in rows into one texture, white with the coverage as alpha; texts build their
/// quads over it and renderers draw from it. Packed again when the set grows.
/// </summary>
internal sealed class GlyphAtlas
{
    private const int AtlasWidth = 1024;
    private readonly Dictionary<int, Rect> _places = [];
    private int _version = -1;

    public Texture2D Texture { get; } = new(AtlasWidth, 16) { Name = "glyphs" };

    /// <summary>Packs the set again when it has grown since.</summary>
    public void Update(GlyphSet set)
    {
        if (_version != set.Version) Pack(set);
    }

    /// <summary>Where a character's glyph lies in the texture, in pixels from the top-left.</summary>
    public bool TryGetPlace(int codepoint, out Rect place) => _places.TryGetValue(codepoint, out place);

    private void Pack(GlyphSet set)
    {
        _places.Clear();
        int x = 1, y = 1, rowHeight = 0;
        foreach (var g in set.Glyphs.Values)
        {
            if (g.Width == 0 || g.Height == 0) continue;
            if (x + g.Width + 1 > AtlasWidth) { x = 1; y += rowHeight + 1; rowHeight = 0; }
            _places[g.Codepoint] = new Rect(x, y, g.Width, g.Height);
            x += g.Width + 1;
            rowHeight = Math.Max(rowHeight, g.Height);
        }
        var height = NextPowerOfTwo(y + rowHeight + 1);
        if (Texture.Height != height) Texture.Resize(AtlasWidth, height);
        var pixels = Texture.RawData;
        Array.Clear(pixels);
        foreach (var (cp, place) in _places)
        {
            var g = set.Glyphs[cp];
            for (var row = 0; row < g.Height; row++)
                for (var col = 0; col < g.Width; col++)
                {
                    var i = (((int)place.Y + row) * AtlasWidth + (int)place.X + col) * 4;
                    pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                    pixels[i + 3] = g.Coverage[row * g.Width + col];
                }
        }
        Texture.Apply();
        _version = set.Version;
    }

    private static int NextPowerOfTwo(int v)
    {
        var p = 16;
        while (p < v) p <<= 1;
        return p;
    }
}

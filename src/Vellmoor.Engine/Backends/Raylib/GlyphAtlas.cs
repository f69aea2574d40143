using Raylib_cs;

namespace Vellmoor.Engine;

/// <summary>The glyphs of a glyph set packed in rows into one GPU texture; rebuilt when the set grows.</summary>
internal sealed class GlyphAtlas : IDisposable
{
    private const int AtlasWidth = 1024;
    private readonly RaylibTexture _texture = new();
    private readonly Dictionary<int, Rectangle> _places = [];

    public int Version { get; private set; } = -1;
    public Raylib_cs.Texture2D Texture => _texture.Handle;

    /// <summary>Rebuilds the atlas when the set has grown since.</summary>
    public void Update(GlyphSet set)
    {
        if (Version != set.Version) Rebuild(set);
    }

    public bool TryGetPlace(int codepoint, out Rectangle place) => _places.TryGetValue(codepoint, out place);

    private void Rebuild(GlyphSet set)
    {
        _places.Clear();
        int x = 1, y = 1, rowHeight = 0;
        foreach (var g in set.Glyphs.Values)
        {
            if (g.Width == 0 || g.Height == 0) continue;
            if (x + g.Width + 1 > AtlasWidth) { x = 1; y += rowHeight + 1; rowHeight = 0; }
            _places[g.Codepoint] = new Rectangle(x, y, g.Width, g.Height);
            x += g.Width + 1;
            rowHeight = Math.Max(rowHeight, g.Height);
        }
        var height = NextPowerOfTwo(y + rowHeight + 1);
        var pixels = new byte[AtlasWidth * height * 4];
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
        _texture.Load(pixels, AtlasWidth, height, set.Version);
        Version = set.Version;
    }

    private static int NextPowerOfTwo(int v)
    {
        var p = 16;
        while (p < v) p <<= 1;
        return p;
    }

    public void Dispose() => _texture.Dispose();
}

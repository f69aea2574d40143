using System.Text;
using Raylib_cs;

namespace Vellmoor.Engine;

/// <summary>
/// The glyphs of one font at one pixel size, rasterised on the CPU as new characters appear,
/// so any text (Chinese included) draws without a fixed character set.
/// </summary>
internal sealed class GlyphSet
{
    private readonly FontFace _file;
    private readonly string _fontName;
    private readonly Dictionary<int, Glyph> _glyphs = [];
    private readonly List<int> _missing = [];
    private bool _reportedFailure;

    public GlyphSet(FontFace file, string fontName, int pixelSize)
    {
        _file = file;
        _fontName = fontName;
        PixelSize = pixelSize;
    }

    public int PixelSize { get; }
    public IReadOnlyDictionary<int, Glyph> Glyphs => _glyphs;

    /// <summary>Bumped whenever glyphs are added, so a GPU atlas knows to rebuild.</summary>
    public int Version { get; private set; }

    public Glyph? Get(int codepoint) => _glyphs.GetValueOrDefault(codepoint);

    /// <summary>The glyphs rasterised so far in one texture, added to when the set has grown.</summary>
    public GlyphAtlas Atlas
    {
        get
        {
            // A script may destroy the texture it got as a text's main texture; texts must not vanish for good.
            if (_atlas is null || _atlas.Texture.IsDestroyed) _atlas = new GlyphAtlas();
            _atlas.Update(this);
            return _atlas;
        }
    }

    private GlyphAtlas? _atlas;

    /// <summary>The advance of a character, 0 for one without a glyph; one delegate for the set, so line breaking allocates none.</summary>
    public Func<int, float> AdvanceOf => _advanceOf ??= codepoint => _glyphs.TryGetValue(codepoint, out var g) ? g.Advance : 0;

    private Func<int, float>? _advanceOf;

    /// <summary>Rasterises the characters of the text not seen before, all in one pass.</summary>
    public void Ensure(string text)
    {
        _missing.Clear();
        foreach (var rune in text.EnumerateRunes())
        {
            var cp = rune.Value;
            if (cp is '\n' or '\r' || _glyphs.ContainsKey(cp) || _missing.Contains(cp)) continue;
            _missing.Add(cp);
        }
        if (_missing.Count == 0) return;
        Rasterise(_missing.ToArray());
    }

    /// <summary>Width in pixels of one line of text.</summary>
    public float Measure(ReadOnlySpan<char> line)
    {
        var width = 0f;
        foreach (var rune in line.EnumerateRunes())
            if (_glyphs.TryGetValue(rune.Value, out var g)) width += g.Advance;
        return width;
    }

    private unsafe void Rasterise(int[] codepoints)
    {
        RaylibSetup.Once();
        GlyphInfo* infos;
        fixed (int* cps = codepoints)
        {
            var points = (IntPtr)cps;
            infos = (GlyphInfo*)_file.Read((bytes, length) =>
                (IntPtr)Raylib.LoadFontData((byte*)bytes, length, PixelSize, (int*)points, codepoints.Length, FontType.Default));
        }
        if (infos is null)
        {
            // Mark them as empty so a broken font is reported once and does not retry every frame.
            foreach (var cp in codepoints) _glyphs[cp] = new Glyph(cp, 0, 0, 0, 0, 0, []);
            if (!_reportedFailure) Log.Error($"font '{_fontName}' could not be read (a single TrueType font is needed); its text stays empty");
            _reportedFailure = true;
            Version++;
            return;
        }
        try
        {
            for (var i = 0; i < codepoints.Length; i++) _glyphs[codepoints[i]] = ToGlyph(codepoints[i], infos[i]);
        }
        finally
        {
            Raylib.UnloadFontData(infos, codepoints.Length);
        }
        Version++;
    }

    private static unsafe Glyph ToGlyph(int codepoint, GlyphInfo info)
    {
        var image = info.Image;
        var size = image.Width * image.Height;
        var coverage = new byte[Math.Max(0, size)];
        if (image.Data is not null && size > 0 && image.Format == PixelFormat.UncompressedGrayscale)
            new ReadOnlySpan<byte>(image.Data, size).CopyTo(coverage);
        var advance = info.AdvanceX != 0 ? info.AdvanceX : image.Width;
        return new Glyph(codepoint, info.OffsetX, info.OffsetY, advance, image.Width, image.Height, coverage);
    }
}

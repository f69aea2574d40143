using System.Numerics;

namespace Vellmoor.Engine;

/// <summary>Breaks text into lines and places them in a rectangle; shared by UI texts and immediate-mode labels.</summary>
internal static class TextLayout
{
    public static List<string> Lines(GlyphSet glyphs, string text, float maxWidth, bool wrap)
    {
        glyphs.Ensure(text);
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (!wrap || maxWidth <= 0) { lines.Add(paragraph); continue; }
            LineBreaker.Break(paragraph, glyphs.AdvanceOf, maxWidth, lines);
        }
        return lines;
    }

    /// <summary>The lines of a text broken and aligned in a rectangle, each with the top-left of its pen.</summary>
    public static List<(string Line, Vector2 At)> Place(GlyphSet glyphs, string text, Rect rect, TextAnchor alignment, bool wrap, float lineSpacing)
    {
        var lines = Lines(glyphs, text, rect.Width, wrap);
        var placed = new List<(string, Vector2)>(lines.Count);
        var lineHeight = glyphs.PixelSize * lineSpacing;
        var blockHeight = lines.Count * lineHeight;
        var column = (int)alignment % 3;
        var row = (int)alignment / 3;
        var top = row switch
        {
            0 => rect.Y,
            1 => rect.Y + (rect.Height - blockHeight) / 2,
            _ => rect.YMax - blockHeight,
        };
        foreach (var line in lines)
        {
            var width = glyphs.Measure(line);
            var left = column switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - width) / 2,
                _ => rect.XMax - width,
            };
            if (line.Length > 0) placed.Add((line, new Vector2(left, top)));
            top += lineHeight;
        }
        return placed;
    }

    public static void Draw(IRenderer backend, Font font, string text, Rect rect, int pixelSize, TextAnchor alignment,
        bool wrap, float lineSpacing, Color color)
    {
        if (string.IsNullOrEmpty(text) || color.A <= 0) return;
        foreach (var (line, at) in Place(FontGlyphs.For(font, pixelSize), text, rect, alignment, wrap, lineSpacing))
            backend.DrawText(font, line, at, pixelSize, color);
    }

    /// <summary>
    /// One quad a glyph of the line, over the set's atlas, from the pen at <paramref name="at"/> (rounded to whole
    /// pixels as renderers draw text, so glyphs stay sharp).
    /// </summary>
    public static void AddGlyphs(VertexHelper vh, GlyphSet glyphs, string line, Vector2 at, Color color)
    {
        var atlas = glyphs.Atlas;
        var size = new Vector2(atlas.Texture.Width, atlas.Texture.Height);
        var penX = MathF.Round(at.X);
        var top = MathF.Round(at.Y);
        foreach (var rune in line.EnumerateRunes())
        {
            if (glyphs.Get(rune.Value) is not { } g) continue;
            if (atlas.TryGetPlace(rune.Value, out var place))
                vh.AddRect(new Rect(penX + g.OffsetX, top + g.OffsetY, g.Width, g.Height),
                    new Rect(place.X / size.X, place.Y / size.Y, place.Width / size.X, place.Height / size.Y), color);
            penX += g.Advance;
        }
    }
}

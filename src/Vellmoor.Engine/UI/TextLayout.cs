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

    public static void Draw(IRenderer backend, Font font, string text, Rect rect, int pixelSize, TextAnchor alignment,
        bool wrap, float lineSpacing, Color color)
    {
        if (string.IsNullOrEmpty(text) || color.A <= 0) return;
        var glyphs = FontGlyphs.For(font, pixelSize);
        var lines = Lines(glyphs, text, rect.Width, wrap);
        var lineHeight = pixelSize * lineSpacing;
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
            if (line.Length > 0) backend.DrawText(font, line, new Vector2(left, top), pixelSize, color);
            top += lineHeight;
        }
    }
}

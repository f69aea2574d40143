namespace Vellmoor.Engine;

/// <summary>A label: text in a font at a size, aligned in its rect, wrapped at the rect's width unless told not to.</summary>
public sealed class Text : MaskableGraphic, ILayoutElement
{
    public string Value = "";
    public Font? Font;
    public int FontSize = 28;
    public TextAnchor Alignment = TextAnchor.UpperLeft;
    public bool Wrap = true;
    public float LineSpacing = 1;

    /// <summary>The width of the longest line, unwrapped, in canvas units.</summary>
    public float PreferredWidth
    {
        get
        {
            if (UsableFont() is not { } font || string.IsNullOrEmpty(Value)) return 0;
            var glyphs = FontGlyphs.For(font, FontSize);
            return TextLayout.Lines(glyphs, Value, 0, wrap: false).Max(line => glyphs.Measure(line));
        }
    }

    /// <summary>The height of all lines as wrapped at the current width, in canvas units.</summary>
    public float PreferredHeight
    {
        get
        {
            if (UsableFont() is not { } font || string.IsNullOrEmpty(Value)) return 0;
            var lines = TextLayout.Lines(FontGlyphs.For(font, FontSize), Value, RectTransform.Rect.Width, Wrap);
            return lines.Count * FontSize * LineSpacing;
        }
    }

    protected internal override void Draw(UiDrawContext context)
    {
        var font = UsableFont() ?? (context.DefaultFont is { IsDestroyed: false } d ? d : null);
        if (font is null || string.IsNullOrEmpty(Value)) return;
        var scale = context.ScaleFactor * MathF.Abs(Transform.LossyScale.Y);
        var pixelSize = Math.Max(1, (int)MathF.Round(FontSize * scale));
        TextLayout.Draw(context.Renderer, font, Value, RectTransform.ScreenRect, pixelSize, Alignment, Wrap, LineSpacing, DrawColor(context));
    }

    private Font? UsableFont()
    {
        var font = Font ?? (IsAlive ? SceneObject.Runtime.Ui?.DefaultFont : null);
        return font is { IsDestroyed: false } ? font : null;
    }
}

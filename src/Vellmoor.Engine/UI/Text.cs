using System.Numerics;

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

    /// <summary>The atlas of the glyphs the last build used.</summary>
    public override Texture MainTexture => _atlas;

    private Texture _atlas = Texture2D.White;

    /// <summary>One quad a glyph, so mesh modifiers (a gradient) reach a text as they reach an image.</summary>
    protected override void OnPopulateMesh(VertexHelper vh, UiDrawContext context)
    {
        vh.Clear();
        var font = UsableFont() ?? (context.DefaultFont is { IsDestroyed: false } d ? d : null);
        var color = DrawColor(context);
        if (font is null || string.IsNullOrEmpty(Value) || color.A <= 0) return;
        var scale = context.ScaleFactor * MathF.Abs(Transform.LossyScale.Y);
        var glyphs = FontGlyphs.For(font, Math.Max(1, (int)MathF.Round(FontSize * scale)));
        // Lines are broken again only when what places them changes, so a text that stays allocates nothing a frame.
        var layout = (Value, RectTransform.ScreenRect, glyphs, Alignment, Wrap, LineSpacing);
        if (_placed is null || layout != _placedFor)
        {
            _placed = TextLayout.Place(glyphs, Value, layout.ScreenRect, Alignment, Wrap, LineSpacing);
            _placedFor = layout;
        }
        foreach (var (line, at) in _placed) TextLayout.AddGlyphs(vh, glyphs, line, at, color);
        _atlas = glyphs.Atlas.Texture;
    }

    private List<(string Line, Vector2 At)>? _placed;
    private (string, Rect ScreenRect, GlyphSet, TextAnchor, bool, float) _placedFor;

    private Font? UsableFont()
    {
        var font = Font ?? (IsAlive ? SceneObject.Runtime.Ui?.DefaultFont : null);
        return font is { IsDestroyed: false } ? font : null;
    }
}

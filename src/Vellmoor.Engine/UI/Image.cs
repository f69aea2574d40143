namespace Vellmoor.Engine;

/// <summary>A sprite stretched over the rect, or a plain colour when there is no sprite.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite;
    public bool PreserveAspect;

    protected internal override void Draw(UiDrawContext context)
    {
        var rect = RectTransform.ScreenRect;
        var color = DrawColor(context);
        if (Sprite is null || Sprite.IsDestroyed || Sprite.Texture.IsDestroyed)
        {
            context.Renderer.FillRect(rect, color);
            return;
        }
        if (PreserveAspect) rect = Fit(rect, Sprite.Rect.Width / Sprite.Rect.Height);
        context.Renderer.DrawTexture(Sprite.Texture, Sprite.Rect, rect, color);
    }

    private static Rect Fit(Rect rect, float aspect)
    {
        if (rect.Width / rect.Height > aspect)
        {
            var w = rect.Height * aspect;
            return rect with { X = rect.X + (rect.Width - w) / 2, Width = w };
        }
        var h = rect.Width / aspect;
        return rect with { Y = rect.Y + (rect.Height - h) / 2, Height = h };
    }
}

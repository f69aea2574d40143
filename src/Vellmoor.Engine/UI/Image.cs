using System.Numerics;

namespace Vellmoor.Engine;

/// <summary>
/// A sprite drawn over the rect — stretched, nine-sliced by the sprite's borders, tiled, or filled up to an
/// amount — or a plain colour when there is no sprite. A material draws it through its shader.
/// </summary>
public sealed class Image : MaskableGraphic
{
    public Sprite? Sprite;
    public ImageType Type = ImageType.Simple;
    public bool PreserveAspect;
    /// <summary>Whether a sliced image draws its centre.</summary>
    public bool FillCenter = true;
    public FillMethod FillMethod = FillMethod.Horizontal;
    /// <summary>How much of a filled image shows, from 0 to 1.</summary>
    public float FillAmount = 1;
    public bool FillClockwise = true;
    public int FillOrigin;

    private Sprite? UsableSprite => Sprite is { IsDestroyed: false } sprite && !sprite.Texture.IsDestroyed ? sprite : null;

    public override Texture MainTexture => UsableSprite?.Texture ?? Texture2D.White;

    protected override void OnPopulateMesh(VertexHelper vh, UiDrawContext context)
    {
        vh.Clear();
        var rect = RectTransform.ScreenRect;
        var color = DrawColor(context);
        if (UsableSprite is not { } sprite)
        {
            vh.AddRect(rect, new Rect(0, 0, 1, 1), color);
            return;
        }
        switch (Type)
        {
            case ImageType.Sliced when sprite.Border != Vector4.Zero:
                AddSliced(vh, sprite, rect, color, context.ScaleFactor);
                break;
            case ImageType.Tiled:
                AddTiled(vh, sprite, rect, color, context.ScaleFactor);
                break;
            case ImageType.Filled:
                AddFilled(vh, sprite, PreserveAspect ? Fit(rect, sprite.Rect.Width / sprite.Rect.Height) : rect, color);
                break;
            default:
                if (PreserveAspect) rect = Fit(rect, sprite.Rect.Width / sprite.Rect.Height);
                AddPart(vh, sprite, sprite.Rect, rect, color);
                break;
        }
    }

    /// <summary>A rectangle of the sprite's texture (in its pixels, from the top-left) over a rectangle of the target.</summary>
    private static void AddPart(VertexHelper vh, Sprite sprite, Rect source, Rect destination, Color color)
    {
        var t = sprite.Texture;
        vh.AddRect(destination, new Rect(source.X / t.Width, source.Y / t.Height, source.Width / t.Width, source.Height / t.Height), color);
    }

    /// <summary>Nine parts: the borders keep their size (scaled down together when the rect is smaller than they are).</summary>
    private void AddSliced(VertexHelper vh, Sprite sprite, Rect rect, Color color, float scale)
    {
        var s = sprite.Rect;
        var (left, bottom, right, top) = (sprite.Border.X, sprite.Border.Y, sprite.Border.Z, sprite.Border.W);
        var fitX = Math.Min(1, rect.Width / Math.Max(1e-3f, (left + right) * scale));
        var fitY = Math.Min(1, rect.Height / Math.Max(1e-3f, (top + bottom) * scale));
        float[] dx = [rect.X, rect.X + left * scale * fitX, rect.XMax - right * scale * fitX, rect.XMax];
        float[] dy = [rect.Y, rect.Y + top * scale * fitY, rect.YMax - bottom * scale * fitY, rect.YMax];
        float[] sx = [s.X, s.X + left, s.XMax - right, s.XMax];
        float[] sy = [s.Y, s.Y + top, s.YMax - bottom, s.YMax];
        for (var row = 0; row < 3; row++)
            for (var column = 0; column < 3; column++)
            {
                if (row == 1 && column == 1 && !FillCenter) continue;
                var destination = new Rect(dx[column], dy[row], dx[column + 1] - dx[column], dy[row + 1] - dy[row]);
                var source = new Rect(sx[column], sy[row], sx[column + 1] - sx[column], sy[row + 1] - sy[row]);
                if (destination.Width <= 0 || destination.Height <= 0 || source.Width <= 0 || source.Height <= 0) continue;
                AddPart(vh, sprite, source, destination, color);
            }
    }

    /// <summary>Whole tiles at the sprite's size from the top-left; the last row and column are cut to the rect.</summary>
    private static void AddTiled(VertexHelper vh, Sprite sprite, Rect rect, Color color, float scale)
    {
        var s = sprite.Rect;
        var tileWidth = s.Width * scale;
        var tileHeight = s.Height * scale;
        if (tileWidth < 1 || tileHeight < 1) return;
        for (var y = rect.Y; y < rect.YMax - 0.01f; y += tileHeight)
        {
            var h = Math.Min(tileHeight, rect.YMax - y);
            for (var x = rect.X; x < rect.XMax - 0.01f; x += tileWidth)
            {
                var w = Math.Min(tileWidth, rect.XMax - x);
                var source = new Rect(s.X, s.Y, s.Width * w / tileWidth, s.Height * h / tileHeight);
                AddPart(vh, sprite, source, new Rect(x, y, w, h), color);
            }
        }
    }

    private void AddFilled(VertexHelper vh, Sprite sprite, Rect rect, Color color)
    {
        var amount = Math.Clamp(FillAmount, 0, 1);
        if (amount <= 0) return;
        var s = sprite.Rect;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
                var fromRight = FillOrigin == 1;
                AddPart(vh, sprite,
                    s with { X = fromRight ? s.XMax - s.Width * amount : s.X, Width = s.Width * amount },
                    rect with { X = fromRight ? rect.XMax - rect.Width * amount : rect.X, Width = rect.Width * amount }, color);
                break;
            case FillMethod.Vertical:
                // Rows run top first: a fill from the bottom keeps the lower part.
                var fromTop = FillOrigin == 1;
                AddPart(vh, sprite,
                    s with { Y = fromTop ? s.Y : s.YMax - s.Height * amount, Height = s.Height * amount },
                    rect with { Y = fromTop ? rect.Y : rect.YMax - rect.Height * amount, Height = rect.Height * amount }, color);
                break;
            default:
                AddRadial(vh, sprite, rect, color, amount);
                break;
        }
    }

    /// <summary>A fan from the centre over the part of the rect swept from the origin side, clockwise on screen unless told otherwise.</summary>
    private void AddRadial(VertexHelper vh, Sprite sprite, Rect rect, Color color, float amount)
    {
        var centre = rect.Center;
        // Angles on screen, y down: 90° points down (the bottom), 0° right, -90° up, 180° left.
        var start = (Math.Clamp(FillOrigin, 0, 3) switch { 0 => 90f, 1 => 0f, 2 => -90f, _ => 180f }) * MathF.PI / 180;
        var direction = FillClockwise ? 1 : -1;
        var sweep = amount * 2 * MathF.PI;
        var outline = new List<Vector2> { Edge(rect, start) };
        var corners = new[] { new Vector2(rect.XMax, rect.YMax), new Vector2(rect.X, rect.YMax), new Vector2(rect.X, rect.Y), new Vector2(rect.XMax, rect.Y) }
            .Select(c => (Corner: c, Along: Along(MathF.Atan2(c.Y - centre.Y, c.X - centre.X), start, direction)))
            .Where(c => c.Along < sweep)
            .OrderBy(c => c.Along);
        outline.AddRange(corners.Select(c => c.Corner));
        outline.Add(Edge(rect, start + direction * sweep));
        var t = sprite.Texture;
        var s = sprite.Rect;
        Vector2 Uv(Vector2 p) => new((s.X + (p.X - rect.X) / rect.Width * s.Width) / t.Width, (s.Y + (p.Y - rect.Y) / rect.Height * s.Height) / t.Height);
        var first = vh.currentVertCount;
        vh.AddVert(centre, color, Uv(centre));
        foreach (var p in outline) vh.AddVert(p, color, Uv(p));
        for (var i = 0; i + 1 < outline.Count; i++) vh.AddTriangle(first, first + 1 + i, first + 2 + i);
    }

    /// <summary>How far round from the start an angle lies in the fill's direction, from 0 to 2π.</summary>
    private static float Along(float angle, float start, int direction)
    {
        var a = (angle - start) * direction;
        a %= 2 * MathF.PI;
        return a < 0 ? a + 2 * MathF.PI : a;
    }

    /// <summary>Where a ray from the centre at the angle leaves the rect.</summary>
    private static Vector2 Edge(Rect rect, float angle)
    {
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var half = rect.Size / 2;
        var tx = MathF.Abs(d.X) < 1e-6f ? float.MaxValue : half.X / MathF.Abs(d.X);
        var ty = MathF.Abs(d.Y) < 1e-6f ? float.MaxValue : half.Y / MathF.Abs(d.Y);
        return rect.Center + d * MathF.Min(tx, ty);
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

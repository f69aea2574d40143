using System.Numerics;
using System.Runtime.InteropServices;

namespace Vellmoor.Engine;

/// <summary>
/// A backend without a window: draws into an RGBA image in memory, so tests and tools can read pixels.
/// Input is whatever the caller writes into <see cref="Input"/>.
/// </summary>
public sealed class HeadlessBackend : IGraphicsBackend
{
    private byte[] _pixels;
    private Rect _clip;

    public HeadlessBackend(int width = 1280, int height = 720)
    {
        Width = width;
        Height = height;
        _pixels = new byte[width * height * 4];
        _clip = new Rect(0, 0, width, height);
    }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public bool IsFocused { get; set; } = true;
    public bool IsMinimised { get; set; }
    public bool CloseRequested { get; set; }
    public InputState Input { get; } = new();
    public int FramesDrawn { get; private set; }

    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"size {width}x{height}");
        Width = width;
        Height = height;
        _pixels = new byte[width * height * 4];
        _clip = new Rect(0, 0, width, height);
    }

    public void PollInput() { }

    public void BeginFrame(Color clear)
    {
        _clip = new Rect(0, 0, Width, Height);
        MemoryMarshal.Cast<byte, uint>(_pixels.AsSpan()).Fill(Packed(clear));
    }

    public void EndFrame() => FramesDrawn++;

    public Color GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return Color.FromBytes(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    /// <summary>A copy of the frame drawn so far.</summary>
    public Texture2D Capture() => new(Width, Height, (byte[])_pixels.Clone());

    public void SaveScreenshot(string path) => PngWriter.Write(path, _pixels, Width, Height);

    public void SetClip(Rect? clip) => _clip = Intersect(clip ?? new Rect(0, 0, Width, Height), new Rect(0, 0, Width, Height));

    public void FillRect(Rect rect, Color color)
    {
        if (color.A <= 0) return;
        var (x0, y0, x1, y1) = PixelBounds(rect);
        if (color.A >= 1)
        {
            var rows = MemoryMarshal.Cast<byte, uint>(_pixels.AsSpan());
            var packed = Packed(color);
            for (var y = y0; y < y1; y++) rows.Slice(y * Width + x0, Math.Max(0, x1 - x0)).Fill(packed);
            return;
        }
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++) Blend(x, y, color.R, color.G, color.B, color.A);
    }

    public void DrawTexture(Texture2D texture, Rect source, Rect destination, Color tint)
    {
        if (tint.A <= 0 || destination.Width <= 0 || destination.Height <= 0) return;
        var (x0, y0, x1, y1) = PixelBounds(destination);
        var src = texture.Pixels;
        for (var y = y0; y < y1; y++)
        {
            var v = source.Y + (y + 0.5f - destination.Y) / destination.Height * source.Height;
            var sy = Math.Clamp((int)v, 0, texture.Height - 1);
            for (var x = x0; x < x1; x++)
            {
                var u = source.X + (x + 0.5f - destination.X) / destination.Width * source.Width;
                var sx = Math.Clamp((int)u, 0, texture.Width - 1);
                var i = (sy * texture.Width + sx) * 4;
                Blend(x, y, src[i] / 255f * tint.R, src[i + 1] / 255f * tint.G, src[i + 2] / 255f * tint.B, src[i + 3] / 255f * tint.A);
            }
        }
    }

    public void DrawText(Font font, string text, Vector2 position, int pixelSize, Color color)
    {
        var glyphs = FontGlyphs.For(font, pixelSize);
        glyphs.Ensure(text);
        var penX = MathF.Round(position.X);
        var top = (int)MathF.Round(position.Y);
        foreach (var rune in text.EnumerateRunes())
        {
            var g = glyphs.Get(rune.Value);
            if (g is null) continue;
            DrawGlyph(g, (int)penX + g.OffsetX, top + g.OffsetY, color);
            penX += g.Advance;
        }
    }

    private void DrawGlyph(Glyph g, int left, int top, Color color)
    {
        for (var y = 0; y < g.Height; y++)
        {
            var py = top + y;
            if (py < _clip.Y || py >= _clip.YMax) continue;
            for (var x = 0; x < g.Width; x++)
            {
                var px = left + x;
                if (px < _clip.X || px >= _clip.XMax) continue;
                var coverage = g.Coverage[y * g.Width + x];
                if (coverage == 0) continue;
                Blend(px, py, color.R, color.G, color.B, color.A * coverage / 255f);
            }
        }
    }

    private void Blend(int x, int y, float r, float g, float b, float a)
    {
        if (a <= 0) return;
        var i = (y * Width + x) * 4;
        var keep = 1 - a;
        _pixels[i] = ToByte(r * a * 255 + _pixels[i] * keep);
        _pixels[i + 1] = ToByte(g * a * 255 + _pixels[i + 1] * keep);
        _pixels[i + 2] = ToByte(b * a * 255 + _pixels[i + 2] * keep);
        _pixels[i + 3] = ToByte(a * 255 + _pixels[i + 3] * keep);
    }

    private (int X0, int Y0, int X1, int Y1) PixelBounds(Rect rect)
    {
        var r = Intersect(rect, _clip);
        return ((int)MathF.Round(r.X), (int)MathF.Round(r.Y), (int)MathF.Round(r.XMax), (int)MathF.Round(r.YMax));
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        var x = Math.Max(a.X, b.X);
        var y = Math.Max(a.Y, b.Y);
        var w = Math.Min(a.XMax, b.XMax) - x;
        var h = Math.Min(a.YMax, b.YMax) - y;
        return new Rect(x, y, Math.Max(0, w), Math.Max(0, h));
    }

    /// <summary>A colour as the four bytes of one pixel, in memory order.</summary>
    private static uint Packed(Color c) => BitConverter.ToUInt32([c.R8, c.G8, c.B8, c.A8]);

    private static byte ToByte(float v) => (byte)Math.Clamp(v + 0.5f, 0, 255);

    public void Dispose() { }
}

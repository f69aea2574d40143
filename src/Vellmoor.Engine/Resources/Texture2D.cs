namespace Vellmoor.Engine;

/// <summary>
/// A texture whose pixels live on the CPU (RGBA, 8 bits a channel, top row first).
/// A window backend uploads it to the GPU when first drawn and again after <see cref="Apply"/>.
/// </summary>
public sealed class Texture2D : Asset
{
    public Texture2D(int width, int height, byte[]? pixels = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height}");
        Width = width;
        Height = height;
        Pixels = pixels ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("pixel data does not match the size", nameof(pixels));
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    /// <summary>Bumped by <see cref="Apply"/>, so backends know to upload again.</summary>
    public int Version { get; private set; }

    /// <summary>Backend-owned GPU copy; released when the texture is destroyed.</summary>
    public IDisposable? GpuHandle { get; set; }

    public Color GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        var i = (y * Width + x) * 4;
        Pixels[i] = c.R8; Pixels[i + 1] = c.G8; Pixels[i + 2] = c.B8; Pixels[i + 3] = c.A8;
    }

    public void Apply() => Version++;

    protected override void OnDestroyed()
    {
        GpuHandle?.Dispose();
        GpuHandle = null;
    }
}

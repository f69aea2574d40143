using System.Runtime.Intrinsics;
using StbImageSharp;
using StbImageWriteSharp;

namespace Vellmoor.Engine;

/// <summary>
/// A texture whose pixels live on the CPU (see <see cref="IsReadable"/>), top row first, in its <see cref="Format"/>. The renderer keeps its own
/// copy (a GPU texture in the window) and takes the pixels again after <see cref="Apply"/>.
/// </summary>
public sealed class Texture2D : Texture
{
    // Null while a texture that is not readable has its pixels only on the GPU.
    private byte[]? _data;
    // The encoded file of an imported texture, from which dropped pixels come back.
    private byte[]? _file;
    // An imported texture's first pixels, decoding on a worker from its import until the first use takes them.
    private Task<byte[]>? _decoding;
    private byte[]? _rgba;
    private int _rgbaVersion = -1;
    private Sprite? _wholeSprite;

    /// <summary>An RGBA32 texture, optionally over existing pixels.</summary>
    public Texture2D(int width, int height, byte[]? pixels = null) : this(width, height, TextureFormat.RGBA32, pixels) { }

    /// <summary>A cleared texture of the format; no mipmap levels are made, whatever <paramref name="mipChain"/> asks.</summary>
    public Texture2D(int width, int height, TextureFormat format, bool mipChain = false) : this(width, height, format, null) { }

    private Texture2D(int width, int height, TextureFormat format, byte[]? pixels)
    {
        CheckSize(width, height);
        _width = width;
        _height = height;
        Format = format;
        _data = pixels ?? new byte[width * height * format.BytesPerPixel()];
        if (_data.Length != width * height * format.BytesPerPixel()) throw new ArgumentException("pixel data does not match the size", nameof(pixels));
    }

    private int _width;
    private int _height;

    public override int Width => _width;
    public override int Height => _height;
    public TextureFormat Format { get; private set; }

    /// <summary>The stored bytes, <see cref="Format"/> per pixel, top row first; call <see cref="Apply"/> after writing them.</summary>
    public byte[] RawData => Data;

    /// <summary>
    /// Whether the CPU pixels stay after the window has uploaded them. Textures imported from bundles and built-in
    /// resources start unreadable: their pixels are dropped after upload, and the first read or write of them here
    /// decodes the file again and makes the texture readable for good. Every other texture is readable.
    /// </summary>
    public bool IsReadable { get; set; } = true;

    /// <summary>Whether the CPU pixels are held now (false once the window dropped an unreadable texture's).</summary>
    public bool HoldsPixels => _data is not null;

    // Every access from outside the renderer goes through here, so a read or an edit keeps the pixels from then on.
    private byte[] Data
    {
        get
        {
            IsReadable = true;
            return _data ??= Redecode();
        }
    }

    private byte[] Redecode()
    {
        if (_file is null) throw new InvalidOperationException($"texture '{Name}' holds no pixels and has no file to read them from");
        var decoding = _decoding;
        _decoding = null;
        try { return decoding?.GetAwaiter().GetResult() ?? DecodeFile(Name, _file, _width, _height); }
        catch (InvalidDataException e)
        {
            // A header that reads well over pixels that do not (a file the content check never saw): said once, and
            // the texture is empty from then on, so the frames that draw it go on instead of failing one by one.
            Log.Error($"texture '{Name}' is drawn empty: {e.Message}");
            ForgetFile();
            return new byte[_width * _height * 4];
        }
    }

    private static byte[] DecodeFile(string name, byte[] file, int width, int height)
    {
        ImageResult image;
        try { image = ImageResult.FromMemory(file, StbImageSharp.ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e) when (e is not InvalidDataException) { throw new InvalidDataException($"{name}: not a readable PNG or JPEG image ({e.Message})", e); }
        if (image.Width != width || image.Height != height) throw new InvalidDataException($"texture '{name}': its file is {image.Width}x{image.Height}, not {width}x{height}");
        return image.Data;
    }

    // New pixels no longer come from the file.
    private void ForgetFile()
    {
        _file = null;
        _decoding = null;
        IsReadable = true;
    }

    /// <summary>Called by a renderer whose GPU copy is current: drops the CPU pixels of an unreadable texture with a file behind it.</summary>
    internal void DropPixelsIfUnreadable()
    {
        if (!IsReadable && _file is not null && Format == TextureFormat.RGBA32) _data = null;
    }

    /// <summary>Bumped by <see cref="Apply"/> and by every change of size or content made here, so renderers take the pixels again.</summary>
    public int Version { get; private set; }

    public Color GetPixel(int x, int y) => GetPixel32(x, y);

    public Color32 GetPixel32(int x, int y)
    {
        var i = Index(x, y);
        return Format switch
        {
            TextureFormat.RGBA32 => new Color32(Data[i], Data[i + 1], Data[i + 2], Data[i + 3]),
            TextureFormat.RGB24 => new Color32(Data[i], Data[i + 1], Data[i + 2]),
            _ => new Color32(Data[i], 0, 0),
        };
    }

    public void SetPixel(int x, int y, Color color) => SetPixel32(x, y, color);

    public void SetPixel32(int x, int y, Color32 c)
    {
        var i = Index(x, y);
        Data[i] = c.R;
        if (Format == TextureFormat.R8) return;
        Data[i + 1] = c.G;
        Data[i + 2] = c.B;
        if (Format == TextureFormat.RGBA32) Data[i + 3] = c.A;
    }

    /// <summary>All pixels, top row first, as colours with components from 0 to 1.</summary>
    public Color[] GetPixels()
    {
        var colors = new Color[Width * Height];
        var bytes = Format.BytesPerPixel();
        for (int p = 0, i = 0; p < colors.Length; p++, i += bytes)
            colors[p] = bytes switch
            {
                4 => new Color(Data[i] / 255f, Data[i + 1] / 255f, Data[i + 2] / 255f, Data[i + 3] / 255f),
                3 => new Color(Data[i] / 255f, Data[i + 1] / 255f, Data[i + 2] / 255f),
                _ => new Color(Data[i] / 255f, 0, 0),
            };
        return colors;
    }

    public void SetPixels(Color[] colors)
    {
        CheckCount(colors.Length);
        for (var p = 0; p < colors.Length; p++) SetPixel32(p % Width, p / Width, colors[p]);
    }

    public Color32[] GetPixels32()
    {
        var colors = new Color32[Width * Height];
        for (var p = 0; p < colors.Length; p++) colors[p] = GetPixel32(p % Width, p / Width);
        return colors;
    }

    public void SetPixels32(Color32[] colors)
    {
        CheckCount(colors.Length);
        for (var p = 0; p < colors.Length; p++) SetPixel32(p % Width, p / Width, colors[p]);
    }

    /// <summary>One white pixel: what a plain-colour graphic samples when it draws through a material.</summary>
    /// <summary>One white pixel: what untextured drawing samples.</summary>
    public static readonly Texture2D White = new(1, 1, [255, 255, 255, 255]) { Name = "white" };

    /// <summary>The sprite covering the whole texture: what a texture is when a sprite is asked for.</summary>
    public Sprite WholeSprite => _wholeSprite ??= new Sprite(this, new Rect(0, 0, Width, Height)) { Name = Name };

    protected override void OnDestroyed() => _wholeSprite?.Destroy();

    /// <summary>Hands changed pixels to the renderer.</summary>
    public void Apply() => Version++;

    /// <summary>Gives the texture a new size (and format); the pixels start cleared.</summary>
    public bool Resize(int width, int height) => Resize(width, height, Format, false);

    /// <summary>As <see cref="Resize(int, int)"/>, also changing the format; no mipmap levels are made.</summary>
    public bool Resize(int width, int height, TextureFormat format, bool hasMipMap)
    {
        CheckSize(width, height);
        _width = width;
        _height = height;
        Format = format;
        _data = new byte[width * height * format.BytesPerPixel()];
        ForgetFile();
        Version++;
        return true;
    }

    /// <summary>
    /// Copies a rectangle of the active render target (none: the screen), in its pixels from the top-left,
    /// into this texture with its top-left corner at (x, y). Call <see cref="Apply"/> to draw the result.
    /// </summary>
    public void ReadPixels(Rect source, int x, int y) => Graphics.CurrentRenderer.ReadPixels(source, this, x, y);

    public byte[] EncodeToPNG()
    {
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(Data, Width, Height, Components, stream);
        return stream.ToArray();
    }

    /// <summary>JPEG at a quality from 1 to 100; alpha is dropped.</summary>
    public byte[] EncodeToJPG(int quality = 75)
    {
        using var stream = new MemoryStream();
        var (data, components) = Format == TextureFormat.RGBA32 ? (ToRgb(), StbImageWriteSharp.ColorComponents.RedGreenBlue) : (Data, Components);
        new ImageWriter().WriteJpg(data, Width, Height, components, stream, Math.Clamp(quality, 1, 100));
        return stream.ToArray();
    }

    /// <summary>Why the last <see cref="LoadImage"/> refused its bytes without decoding them (too large, too many scans); null otherwise.</summary>
    public string? LastLoadError { get; private set; }

    /// <summary>
    /// Replaces size and pixels with a PNG or JPEG image, keeping the format; false (and no change) for unreadable data
    /// and for an image past <see cref="ImageLimits"/>.
    /// </summary>
    public bool LoadImage(byte[] data)
    {
        ImageResult image;
        if (ImageLimits.Refusal(data) is { } refusal)
        {
            LastLoadError = refusal;
            return false;
        }
        try { image = ImageResult.FromMemory(data, ToStb(Format)); }
        catch (Exception)
        {
            // Any decoder failure means the bytes are not an image this texture can take.
            LastLoadError = "not a readable PNG or JPEG image";
            return false;
        }
        _width = image.Width;
        _height = image.Height;
        _data = image.Data;
        ForgetFile();
        LastLoadError = null;
        Version++;
        return true;
    }

    /// <summary>
    /// As <see cref="LoadImage(byte[])"/> with pixels decoded on another thread; <paramref name="bytes"/>, the image's
    /// file, are decoded again only for a format other than RGBA32.
    /// </summary>
    internal bool LoadImage(DecodedImage image, byte[] bytes)
    {
        if (image.Refusal is not null)
        {
            LastLoadError = image.Refusal;
            return false;
        }
        if (Format != TextureFormat.RGBA32) return LoadImage(bytes);
        _width = image.Width;
        _height = image.Height;
        _data = image.TakePixels();
        ForgetFile();
        LastLoadError = null;
        Version++;
        return true;
    }

    /// <summary>A new RGBA32 texture of pixels decoded on another thread; throws <see cref="InvalidDataException"/> naming <paramref name="name"/> for a refused image.</summary>
    internal static Texture2D FromDecoded(string name, DecodedImage image) =>
        image.Refusal is not null
            ? throw new InvalidDataException($"{name}: {image.Refusal}")
            : new Texture2D(image.Width, image.Height, image.TakePixels()) { Name = Path.GetFileNameWithoutExtension(name) };

    /// <summary>
    /// As <see cref="Decode"/> for a texture of a bundle or the built-in resources: unreadable, its file kept. Its size
    /// comes from the file's header; the pixels decode on a worker and are taken by the first draw or read, so a scene's
    /// textures decode side by side while its scripts start.
    /// </summary>
    internal static Texture2D Import(string name, byte[] bytes)
    {
        ImageLimits.Check(name, bytes);
        ImageInfo? header;
        try { header = ImageInfo.FromStream(new MemoryStream(bytes, writable: false)); }
        catch (Exception e) { throw new InvalidDataException($"{name}: not a readable PNG or JPEG image ({e.Message})", e); }
        if (header is not { } info) throw new InvalidDataException($"{name}: not a readable PNG or JPEG image (no image header)");
        var texture = new Texture2D(info, bytes) { Name = Path.GetFileNameWithoutExtension(name), IsReadable = false };
        texture._decoding = Task.Run(() => DecodeFile(name, bytes, info.Width, info.Height));
        return texture;
    }

    private Texture2D(ImageInfo header, byte[] file)
    {
        CheckSize(header.Width, header.Height);
        _width = header.Width;
        _height = header.Height;
        Format = TextureFormat.RGBA32;
        _file = file;
    }

    /// <summary>Decodes a PNG or JPEG file's bytes into a new RGBA32 texture.</summary>
    public static Texture2D Decode(string name, byte[] bytes)
    {
        ImageLimits.Check(name, bytes);
        try
        {
            var image = ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            return new Texture2D(image.Width, image.Height, image.Data) { Name = Path.GetFileNameWithoutExtension(name) };
        }
        catch (Exception e) when (e is not InvalidDataException)
        {
            throw new InvalidDataException($"{name}: not a readable PNG or JPEG image ({e.Message})", e);
        }
    }

    /// <summary>The pixels as RGBA, for drawing; the stored array itself when the format is RGBA32.</summary>
    internal byte[] Rgba()
    {
        if (Format == TextureFormat.RGBA32) return _data ??= Redecode();
        if (_rgba is not null && _rgbaVersion == Version && _rgba.Length == Width * Height * 4) return _rgba;
        _rgba = new byte[Width * Height * 4];
        var bytes = Format.BytesPerPixel();
        for (int p = 0, i = 0; p < Width * Height; p++, i += bytes)
        {
            var o = p * 4;
            _rgba[o] = Data[i];
            _rgba[o + 1] = bytes == 1 ? (byte)0 : Data[i + 1];
            _rgba[o + 2] = bytes == 1 ? (byte)0 : Data[i + 2];
            _rgba[o + 3] = 255;
        }
        _rgbaVersion = Version;
        return _rgba;
    }

    /// <summary>Writes RGBA pixels into this texture's format at (x, y), cut to its bounds.</summary>
    internal void WriteRgba(ReadOnlySpan<byte> rgba, int width, int height, int x, int y) => WriteRgba(rgba, width, height, width * 4, x, y, bottomUp: false);

    /// <summary>
    /// As <see cref="WriteRgba(ReadOnlySpan{byte}, int, int, int, int)"/> from rows <paramref name="stride"/> bytes
    /// apart, the last row first when <paramref name="bottomUp"/> (as a GPU reads them back), one row at a time.
    /// </summary>
    internal void WriteRgba(ReadOnlySpan<byte> rgba, int width, int height, int stride, int x, int y, bool bottomUp)
    {
        var bytes = Format.BytesPerPixel();
        var first = Math.Max(0, -x);
        var last = Math.Min(width, Width - x);
        if (last <= first) return;
        for (var row = 0; row < height; row++)
        {
            var ty = y + row;
            if (ty < 0 || ty >= Height) continue;
            var from = rgba.Slice((bottomUp ? height - 1 - row : row) * stride + first * 4, (last - first) * 4);
            var to = Data.AsSpan((ty * Width + x + first) * bytes, (last - first) * bytes);
            switch (bytes)
            {
                case 4: from.CopyTo(to); break;
                case 3: RgbaToRgb(from, to); break;
                default: for (var i = 0; i < to.Length; i++) to[i] = from[i * 4]; break;
            }
        }
    }

    /// <summary>
    /// Writes pixels of four bytes (RGBA or BGRA) into this texture's format at (x, y), cut to its bounds, and bumps the
    /// version once; returns the rectangle that changed.
    /// </summary>
    internal RectInt WritePixels(int x, int y, int width, int height, ReadOnlySpan<byte> pixels, PixelLayout layout)
    {
        var x0 = Math.Max(0, x);
        var y0 = Math.Max(0, y);
        var x1 = Math.Min(Width, x + width);
        var y1 = Math.Min(Height, y + height);
        if (x1 <= x0 || y1 <= y0) return default;
        var bytes = Format.BytesPerPixel();
        var (red, blue) = layout == PixelLayout.Bgra ? (2, 0) : (0, 2);
        for (var ty = y0; ty < y1; ty++)
        {
            var source = pixels.Slice(((ty - y) * width + (x0 - x)) * 4, (x1 - x0) * 4);
            var target = Data.AsSpan((ty * Width + x0) * bytes, (x1 - x0) * bytes);
            if (bytes == 4 && layout == PixelLayout.Rgba)
            {
                source.CopyTo(target);
                continue;
            }
            for (int s = 0, d = 0; d < target.Length; s += 4, d += bytes)
            {
                target[d] = source[s + red];
                if (bytes == 1) continue;
                target[d + 1] = source[s + 1];
                target[d + 2] = source[s + blue];
                if (bytes == 4) target[d + 3] = source[s + 3];
            }
        }
        Version++;
        return new RectInt(x0, y0, x1 - x0, y1 - y0);
    }

    private static void RgbaToRgb(ReadOnlySpan<byte> rgba, Span<byte> rgb)
    {
        var i = 0;
        // Four pixels a step: 16 bytes in, 12 kept, the next step's store overwrites the other 4.
        for (; i * 3 + 16 <= rgb.Length; i += 4)
            Vector128.Shuffle(Vector128.Create(rgba.Slice(i * 4, 16)), RgbaToRgbShuffle).CopyTo(rgb[(i * 3)..]);
        for (; i < rgb.Length / 3; i++)
        {
            rgb[i * 3] = rgba[i * 4];
            rgb[i * 3 + 1] = rgba[i * 4 + 1];
            rgb[i * 3 + 2] = rgba[i * 4 + 2];
        }
    }

    private static readonly Vector128<byte> RgbaToRgbShuffle =
        Vector128.Create((byte)0, 1, 2, 4, 5, 6, 8, 9, 10, 12, 13, 14, 255, 255, 255, 255);

    private StbImageWriteSharp.ColorComponents Components => Format switch
    {
        TextureFormat.RGBA32 => StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha,
        TextureFormat.RGB24 => StbImageWriteSharp.ColorComponents.RedGreenBlue,
        _ => StbImageWriteSharp.ColorComponents.Grey,
    };

    private static StbImageSharp.ColorComponents ToStb(TextureFormat format) => format switch
    {
        TextureFormat.RGBA32 => StbImageSharp.ColorComponents.RedGreenBlueAlpha,
        TextureFormat.RGB24 => StbImageSharp.ColorComponents.RedGreenBlue,
        _ => StbImageSharp.ColorComponents.Grey,
    };

    private byte[] ToRgb()
    {
        var rgb = new byte[Width * Height * 3];
        for (int p = 0, i = 0, o = 0; p < Width * Height; p++, i += 4, o += 3)
        {
            rgb[o] = Data[i];
            rgb[o + 1] = Data[i + 1];
            rgb[o + 2] = Data[i + 2];
        }
        return rgb;
    }

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) outside {Width}x{Height}");
        return (y * Width + x) * Format.BytesPerPixel();
    }

    private void CheckCount(int count)
    {
        if (count != Width * Height) throw new ArgumentException($"{count} colours for a {Width}x{Height} texture");
    }

    private static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height}");
    }
}

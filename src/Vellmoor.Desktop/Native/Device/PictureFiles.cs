using Vellmoor.Engine;

namespace Vellmoor.Desktop;

/// <summary>Decoding, shrinking and encoding the pictures the player chooses or shares.</summary>
internal static class PictureFiles
{
    public const int AvatarSize = 256;
    public const int JpegQuality = 90;

    /// <summary>The picture as an RGBA texture, or null when the bytes are no picture that can be read.</summary>
    public static Texture2D? Decode(byte[] bytes)
    {
        var texture = new Texture2D(1, 1);
        if (texture.LoadImage(bytes)) return texture;
        texture.Destroy();
        return null;
    }

    /// <summary>
    /// The picture file as the avatar JPEG (<see cref="ToJpeg"/>), or why it cannot be read. Touches no engine state
    /// beyond its own textures, so it runs on a worker thread.
    /// </summary>
    public static (byte[]? Jpeg, string? Reason) Avatar(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return (null, e.Message); }
        var picture = Decode(bytes);
        if (picture is null) return (null, ImageLimits.Refusal(bytes) ?? "not a readable PNG or JPEG image");
        try { return (ToJpeg(picture), null); }
        finally { picture.Destroy(); }
    }

    /// <summary>The picture fitted inside <paramref name="size"/> by <paramref name="size"/> (never enlarged), as JPEG.</summary>
    public static byte[] ToJpeg(Texture2D picture, int size = AvatarSize)
    {
        var scale = Math.Min(1f, Math.Min((float)size / picture.Width, (float)size / picture.Height));
        var width = Math.Max(1, (int)MathF.Round(picture.Width * scale));
        var height = Math.Max(1, (int)MathF.Round(picture.Height * scale));
        if (scale >= 1) return picture.EncodeToJPG(JpegQuality);
        var shrunk = new Texture2D(width, height, Shrink(picture, width, height));
        try
        {
            return shrunk.EncodeToJPG(JpegQuality);
        }
        finally
        {
            shrunk.Destroy();
        }
    }

    /// <summary>
    /// A small copy of a picture file fitted inside the box (never enlarged), as RGBA rows; null when the file is no
    /// picture that can be read. Touches no engine objects, so it runs on a worker thread.
    /// </summary>
    public static (int Width, int Height, byte[] Rgba)? Thumbnail(string path, int boxWidth, int boxHeight)
    {
        StbImageSharp.ImageResult image;
        try
        {
            // The bounds every decoder keeps: a crafted file in the folder must not take gigabytes for a thumbnail.
            var bytes = File.ReadAllBytes(path);
            if (ImageLimits.Refusal(bytes) is not null) return null;
            image = StbImageSharp.ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception)
        {
            // Unreadable file or bytes that are no picture: the cell shows its name only.
            return null;
        }
        var scale = Math.Min(1f, Math.Min((float)boxWidth / image.Width, (float)boxHeight / image.Height));
        var width = Math.Max(1, (int)MathF.Round(image.Width * scale));
        var height = Math.Max(1, (int)MathF.Round(image.Height * scale));
        return (width, height, scale >= 1 ? image.Data : Shrink(image.Data, image.Width, image.Height, width, height));
    }

    private static byte[] Shrink(Texture2D source, int width, int height) => Shrink(source.RawData, source.Width, source.Height, width, height);

    /// <summary>Box filter over RGBA pixels: each target pixel is the mean of the source pixels it covers.</summary>
    private static byte[] Shrink(byte[] src, int sourceWidth, int sourceHeight, int width, int height)
    {
        var result = new byte[width * height * 4];
        var source = (Width: sourceWidth, Height: sourceHeight);
        Span<long> sum = stackalloc long[4];
        for (var y = 0; y < height; y++)
        {
            var y0 = y * source.Height / height;
            var y1 = Math.Max(y0 + 1, (y + 1) * source.Height / height);
            for (var x = 0; x < width; x++)
            {
                var x0 = x * source.Width / width;
                var x1 = Math.Max(x0 + 1, (x + 1) * source.Width / width);
                sum.Clear();
                for (var sy = y0; sy < y1; sy++)
                    for (var sx = x0; sx < x1; sx++)
                    {
                        var i = (sy * source.Width + sx) * 4;
                        for (var c = 0; c < 4; c++) sum[c] += src[i + c];
                    }
                var count = (y1 - y0) * (x1 - x0);
                var o = (y * width + x) * 4;
                for (var c = 0; c < 4; c++) result[o + c] = (byte)(sum[c] / count);
            }
        }
        return result;
    }

    /// <summary>The file extension that fits the bytes: ".png", ".jpg", or ".bin" for anything else.</summary>
    public static string ExtensionOf(byte[] bytes) => bytes switch
    {
        [0x89, 0x50, 0x4E, 0x47, ..] => ".png",
        [0xFF, 0xD8, ..] => ".jpg",
        _ => ".bin",
    };
}

using StbImageSharp;
using StbImageWriteSharp;
using Vellmoor.Engine;

namespace Vellmoor.Desktop;

/// <summary>Decoding, shrinking and encoding the pictures the player chooses or shares.</summary>
internal static class PictureFiles
{
    public const int AvatarSize = 256;
    public const int JpegQuality = 90;

    /// <summary>The picture as a texture, or null when it is no picture StbImage can read.</summary>
    public static Texture2D? Decode(byte[] bytes)
    {
        try
        {
            var image = ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            return new Texture2D(image.Width, image.Height, image.Data);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>The picture fitted inside <paramref name="size"/> by <paramref name="size"/> (never enlarged), as JPEG.</summary>
    public static byte[] ToJpeg(Texture2D picture, int size = AvatarSize)
    {
        var scale = Math.Min(1f, Math.Min((float)size / picture.Width, (float)size / picture.Height));
        var width = Math.Max(1, (int)MathF.Round(picture.Width * scale));
        var height = Math.Max(1, (int)MathF.Round(picture.Height * scale));
        var pixels = scale < 1 ? Shrink(picture, width, height) : picture.Pixels;
        using var output = new MemoryStream();
        new ImageWriter().WriteJpg(pixels, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, output, JpegQuality);
        return output.ToArray();
    }

    /// <summary>Box filter: each target pixel is the mean of the source pixels it covers.</summary>
    private static byte[] Shrink(Texture2D source, int width, int height)
    {
        var result = new byte[width * height * 4];
        var src = source.Pixels;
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

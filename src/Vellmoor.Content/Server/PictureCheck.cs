using StbImageSharp;

namespace Vellmoor.Content;

/// <summary>Whether bytes are a JPEG or PNG picture, judged by decoding them, whatever the sender called the file.</summary>
internal static class PictureCheck
{
    public sealed record Format(string Extension);

    public static readonly Format Jpeg = new(".jpg");
    public static readonly Format Png = new(".png");
    public static readonly string[] Extensions = [Jpeg.Extension, Png.Extension];

    /// <summary>A picture this large would take a quarter of a gigabyte to decode; player pictures are far smaller.</summary>
    public const int MaxSide = 8192;

    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The format of a picture that decodes whole, or null.</summary>
    public static Format? FormatOf(byte[] bytes)
    {
        var format = bytes.AsSpan().StartsWith(PngSignature) ? Png : bytes.AsSpan().StartsWith((byte[])[0xFF, 0xD8, 0xFF]) ? Jpeg : null;
        if (format is null) return null;
        try
        {
            // The header first, so that a small file announcing a huge picture is refused before it is decoded.
            var info = ImageInfo.FromStream(new MemoryStream(bytes));
            if (info is not { Width: > 0 and <= MaxSide, Height: > 0 and <= MaxSide }) return null;
            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            return image.Width == info.Value.Width && image.Height == info.Value.Height ? format : null;
        }
        catch (Exception)
        {
            // The decoder reports every kind of malformed input with a plain exception; the answer names the refusal.
            return null;
        }
    }
}

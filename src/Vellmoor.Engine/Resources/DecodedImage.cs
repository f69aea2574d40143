using StbImageSharp;

namespace Vellmoor.Engine;

/// <summary>
/// A PNG or JPEG decoded to RGBA pixels, or why it could not be: made on a worker thread (a finished download), so
/// that the main thread is left only to hand its pixels to a texture, however long the decoding took.
/// </summary>
internal sealed class DecodedImage
{
    private readonly byte[] _file;
    private byte[]? _pixels;

    private DecodedImage(byte[] file, int width, int height, byte[]? pixels, string? refusal) =>
        (_file, Width, Height, _pixels, Refusal) = (file, width, height, pixels, refusal);

    public int Width { get; }
    public int Height { get; }

    /// <summary>The decoded pixels until a texture takes them; null when refused, and after.</summary>
    public byte[]? Rgba => _pixels;

    /// <summary>
    /// The pixels for a texture to own, top row first (main thread). The first texture is handed the decoded array
    /// itself, and this image keeps nothing; a later one is decoded again from the file, since the first may have
    /// changed its pixels by then.
    /// </summary>
    public byte[] TakePixels()
    {
        if (Refusal is not null) throw new InvalidOperationException("a refused image has no pixels");
        if (_pixels is { } pixels)
        {
            _pixels = null;
            return pixels;
        }
        return ImageResult.FromMemory(_file, ColorComponents.RedGreenBlueAlpha).Data;
    }

    /// <summary>Why the bytes gave no image (past <see cref="ImageLimits"/>, unreadable); null when decoded.</summary>
    public string? Refusal { get; }

    /// <summary>Decodes the bytes when they start as a PNG or JPEG does; null for any other body.</summary>
    public static DecodedImage? OfBody(byte[] body) => ImageLimits.LooksLikeImage(body) ? Decode(body) : null;

    public static DecodedImage Decode(byte[] bytes)
    {
        if (ImageLimits.Refusal(bytes) is { } refusal) return new(bytes, 0, 0, null, refusal);
        try
        {
            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            return new(bytes, image.Width, image.Height, image.Data, null);
        }
        // Any decoder failure means the bytes are not an image a texture can take.
        catch (Exception) { return new(bytes, 0, 0, null, "not a readable PNG or JPEG image"); }
    }
}

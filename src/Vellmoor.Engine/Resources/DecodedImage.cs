using StbImageSharp;

namespace Vellmoor.Engine;

/// <summary>
/// A PNG or JPEG decoded to RGBA pixels, or why it could not be: made on a worker thread (a finished download), so
/// that the main thread is left only a copy into a texture however long the decoding took.
/// </summary>
internal sealed class DecodedImage
{
    private DecodedImage(int width, int height, byte[]? rgba, string? refusal) => (Width, Height, Rgba, Refusal) = (width, height, rgba, refusal);

    public int Width { get; }
    public int Height { get; }

    /// <summary>The pixels, top row first; null when refused.</summary>
    public byte[]? Rgba { get; }

    private bool _taken;

    /// <summary>The pixels for a texture to own: the decoded array the first time, a copy after (main thread).</summary>
    public byte[] TakePixels()
    {
        var pixels = Rgba ?? throw new InvalidOperationException("a refused image has no pixels");
        if (!_taken) { _taken = true; return pixels; }
        return (byte[])pixels.Clone();
    }

    /// <summary>Why the bytes gave no image (past <see cref="ImageLimits"/>, unreadable); null when decoded.</summary>
    public string? Refusal { get; }

    /// <summary>Decodes the bytes when they start as a PNG or JPEG does; null for any other body.</summary>
    public static DecodedImage? OfBody(byte[] body) => ImageLimits.LooksLikeImage(body) ? Decode(body) : null;

    public static DecodedImage Decode(byte[] bytes)
    {
        if (ImageLimits.Refusal(bytes) is { } refusal) return new(0, 0, null, refusal);
        try
        {
            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            return new(image.Width, image.Height, image.Data, null);
        }
        // Any decoder failure means the bytes are not an image a texture can take.
        catch (Exception) { return new(0, 0, null, "not a readable PNG or JPEG image"); }
    }
}

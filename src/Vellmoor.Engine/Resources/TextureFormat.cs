namespace Vellmoor.Engine;

/// <summary>How a texture or render target stores its pixels; the numbers are those scripts know.</summary>
public enum TextureFormat
{
    RGB24 = 3,
    RGBA32 = 4,
    /// <summary>One 8-bit channel, read back as red.</summary>
    R8 = 63,
}

internal static class TextureFormats
{
    public static int BytesPerPixel(this TextureFormat format) => format switch
    {
        TextureFormat.RGBA32 => 4,
        TextureFormat.RGB24 => 3,
        TextureFormat.R8 => 1,
        _ => throw new ArgumentOutOfRangeException(nameof(format), format, "unknown texture format"),
    };
}

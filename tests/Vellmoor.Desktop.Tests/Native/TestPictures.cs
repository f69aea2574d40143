/*
 * Draws a gradient in memory and encodes it as a PNG, so tests can have a picture file without a
 * stored asset.
 */
using StbImageWriteSharp;

namespace Vellmoor.Desktop.Tests.Native;

internal static class TestPictures
{
    /// <summary>A PNG of that size, red growing to the right and green downwards.</summary>
    public static byte[] Png(int width, int height)
    {
        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var i = (y * width + x) * 4;
                // Max keeps a one-pixel side from dividing by zero; at width 600, x = 599 gives
                // 255.
                pixels[i] = (byte)(x * 255 / Math.Max(1, width - 1));
                pixels[i + 1] = (byte)(y * 255 / Math.Max(1, height - 1));
                pixels[i + 3] = 255;
            }
        using var output = new MemoryStream();
        new ImageWriter().WritePng(pixels, width, height, ColorComponents.RedGreenBlueAlpha, output);
        return output.ToArray();
    }
}

namespace Vellmoor.Bench.Capture;

/// <summary>A frame-like picture: smooth gradients with some noise, so encoders and scalers see real work.</summary>
internal static class SamplePixels
{
    public static byte[] Rgba(int width, int height)
    {
        var random = new Random(7);
        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
        {
            var i = (y * width + x) * 4;
            pixels[i] = (byte)(x * 255 / width);
            pixels[i + 1] = (byte)(y * 255 / height);
            pixels[i + 2] = (byte)random.Next(96, 160);
            pixels[i + 3] = 255;
        }
        return pixels;
    }
}

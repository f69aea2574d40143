/*
 * Holds ByteScale.Bilinear to the results of TextureScale.Bilinear, which serves as the reference.
 * Noise and Texture build two textures with equal bytes, each scaler changes one in place, and the
 * raw bytes must then match exactly, without tolerance. The last test calls the overload that
 * works on plain buffers and checks the sizes it refuses.
 */
using Vellmoor.Engine;

namespace Vellmoor.Shell.Tests.components;

public sealed class ByteScaleTests
{
    /// <summary>
    /// The seed fixes the bytes, so a failing case fails the same way on each run.
    /// </summary>
    private static byte[] Noise(int width, int height, int bytesPerPixel, int seed)
    {
        var bytes = new byte[width * height * bytesPerPixel];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    private static Texture2D Texture(int width, int height, TextureFormat format, byte[] bytes)
    {
        var texture = new Texture2D(width, height, format);
        bytes.CopyTo(texture.RawData, 0);
        return texture;
    }

    /// <summary>
    /// The sizes cover shrinking, enlarging, and sources or results one pixel wide or high, where a
    /// bilinear filter has no second neighbour to blend with.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 800, 450, TextureFormat.RGB24)]
    [InlineData(800, 450, 160, 90, TextureFormat.RGB24)]
    [InlineData(37, 23, 17, 11, TextureFormat.RGBA32)]
    [InlineData(5, 3, 40, 31, TextureFormat.RGBA32)]
    [InlineData(2, 2, 9, 1, TextureFormat.RGB24)]
    [InlineData(1, 1, 3, 2, TextureFormat.RGBA32)]
    [InlineData(1, 7, 4, 3, TextureFormat.RGB24)]
    [InlineData(9, 1, 2, 5, TextureFormat.RGBA32)]
    public void Gives_the_same_pixels_as_the_colour_path(int width, int height, int newWidth, int newHeight, TextureFormat format)
    {
        var bytes = Noise(width, height, format == TextureFormat.RGB24 ? 3 : 4, width * 131 + newHeight);
        var throughColours = Texture(width, height, format, bytes);
        var throughBytes = Texture(width, height, format, bytes);

        TextureScale.Bilinear(throughColours, newWidth, newHeight);
        // Read after the texture is filled and before scaling, so that a higher number can only
        // come from the scaler.
        var version = throughBytes.Version;
        ByteScale.Bilinear(throughBytes, newWidth, newHeight);

        Assert.Equal((newWidth, newHeight, format), (throughBytes.Width, throughBytes.Height, throughBytes.Format));
        Assert.True(throughBytes.Version > version, "the renderer must take the new pixels");
        Assert.Equal(throughColours.RawData, throughBytes.RawData);
    }

    [Fact]
    public void A_texture_of_another_format_takes_the_colour_path()
    {
        var bytes = Noise(6, 4, 1, 3);
        var throughColours = Texture(6, 4, TextureFormat.R8, bytes);
        var throughBytes = Texture(6, 4, TextureFormat.R8, bytes);

        TextureScale.Bilinear(throughColours, 3, 2);
        ByteScale.Bilinear(throughBytes, 3, 2);

        Assert.Equal(throughColours.RawData, throughBytes.RawData);
    }

    /// <summary>
    /// Each case breaks one rule. A 4x4 image of 3 bytes needs 48 source bytes, not 10; a 2x2
    /// result of 4 bytes needs 16, not 15; a width of 0 is refused although its 0 result bytes add
    /// up; 5 bytes per pixel are refused although 80 and 20 fit.
    /// </summary>
    [Theory]
    [InlineData(4, 4, 3, 10, 2, 2, 12)]
    [InlineData(4, 4, 4, 64, 2, 2, 15)]
    [InlineData(4, 4, 4, 64, 0, 2, 0)]
    [InlineData(4, 4, 5, 80, 2, 2, 20)]
    public void Rejects_buffers_that_do_not_make_the_images(int width, int height, int bytesPerPixel, int sourceLength, int newWidth, int newHeight, int resultLength)
    {
        Assert.ThrowsAny<ArgumentException>(() =>
            ByteScale.Bilinear(new byte[sourceLength], width, height, new byte[resultLength], newWidth, newHeight, bytesPerPixel));
    }
}

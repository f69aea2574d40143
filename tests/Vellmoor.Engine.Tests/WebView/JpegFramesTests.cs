/*
 * Checks that JpegFrames.Decode turns a JPEG into RGBA bytes with the right size and colours, and
 * that it throws InvalidDataException for other input. The picture is encoded in the test itself,
 * so no image file is needed.
 */
using StbImageWriteSharp;

namespace Vellmoor.Engine.Tests.WebView;

public sealed class JpegFramesTests
{
    [Fact]
    public void A_frame_decodes_to_rgba_of_its_size_and_colours()
    {
        const int width = 64, height = 32;
        var rgb = new byte[width * height * 3];
        // The column is i % width, so the left 32 columns are red and the right 32 blue.
        for (var i = 0; i < width * height; i++)
            (rgb[i * 3], rgb[i * 3 + 1], rgb[i * 3 + 2]) = i % width < width / 2 ? ((byte)200, (byte)40, (byte)40) : ((byte)30, (byte)90, (byte)220);
        using var jpeg = new MemoryStream();
        new ImageWriter().WriteJpg(rgb, width, height, ColorComponents.RedGreenBlue, jpeg, 95);

        var (rgba, w, h) = JpegFrames.Decode(jpeg.ToArray());

        Assert.Equal((width, height), (w, h));
        Assert.Equal(width * height * 4, rgba.Length);
        Near(rgba, 4, 10, (200, 40, 40));
        Near(rgba, 60, 20, (30, 90, 220));
        Assert.Equal(255, rgba[3]);

        void Near(byte[] pixels, int x, int y, (int R, int G, int B) c)
        {
            // Four bytes a pixel, row by row: (4, 10) starts at (10 * 64 + 4) * 4 = 2576. JPEG is
            // lossy, so each channel may be off by up to 11.
            var i = (y * width + x) * 4;
            Assert.True(Math.Abs(pixels[i] - c.R) < 12 && Math.Abs(pixels[i + 1] - c.G) < 12 && Math.Abs(pixels[i + 2] - c.B) < 12,
                $"({x}, {y}) is {pixels[i]},{pixels[i + 1]},{pixels[i + 2]} through {JpegFrames.Decoder}");
        }
    }

    /// <summary>
    /// Nothing at all, a JPEG start that breaks off after six bytes, and the first bytes of a PNG
    /// must fail in the same way.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0, 0x10 })]
    [InlineData(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' })]
    public void Bytes_that_are_no_jpeg_are_refused_with_invalid_data(byte[] bytes)
    {
        Assert.Throws<InvalidDataException>(() => JpegFrames.Decode(bytes));
    }
}

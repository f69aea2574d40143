/*
 * Compares TexturePixels with the texture's own GetPixels and SetPixels, which serve as the
 * reference. Both tests demand exact equality, across several formats and sizes down to a single
 * pixel.
 */
using Vellmoor.Engine;

namespace Vellmoor.Shell.Tests.components;

public sealed class TexturePixelsTests
{
    private static Texture2D RandomTexture(int width, int height, TextureFormat format, int seed)
    {
        var texture = new Texture2D(width, height, format);
        // A fixed seed gives the same bytes on each run of a case, so a failure can be repeated.
        new Random(seed).NextBytes(texture.RawData);
        return texture;
    }

    [Theory]
    [InlineData(TextureFormat.RGBA32, 7, 5)]
    [InlineData(TextureFormat.RGB24, 7, 5)]
    [InlineData(TextureFormat.RGB24, 1, 1)]
    [InlineData(TextureFormat.RGB24, 64, 3)]
    [InlineData(TextureFormat.R8, 6, 4)]
    public void Reading_gives_exactly_the_colours_of_GetPixels(TextureFormat format, int width, int height)
    {
        var texture = RandomTexture(width, height, format, width * 7 + height);

        Assert.Equal(texture.GetPixels(), TexturePixels.Read(texture));
    }

    // Halves between two levels, values outside 0..1 and random ones: every channel rounds and clamps as SetPixels does.
    [Theory]
    [InlineData(TextureFormat.RGBA32, 7, 5)]
    [InlineData(TextureFormat.RGB24, 7, 5)]
    [InlineData(TextureFormat.RGB24, 2, 1)]
    [InlineData(TextureFormat.RGB24, 33, 9)]
    [InlineData(TextureFormat.R8, 6, 4)]
    public void Writing_stores_exactly_the_bytes_of_SetPixels(TextureFormat format, int width, int height)
    {
        var random = new Random(width + height * 13);
        // 0.5f / 255 lies midway between levels 0 and 1, where a different rounding rule would
        // show; -0.3f and 1.25f have to be clamped to 0 and 1.
        float[] special = [-0.3f, 0f, 0.5f / 255, 1.5f / 255, 2.5f / 255, 127.5f / 255, 0.5f, 1f, 1.25f];
        float Channel() => random.Next(3) == 0 ? special[random.Next(special.Length)] : random.NextSingle();
        var colors = Enumerable.Range(0, width * height).Select(_ => new Color(Channel(), Channel(), Channel(), Channel())).ToArray();
        var expected = new Texture2D(width, height, format);
        // The target starts with random bytes, so a byte that Write leaves out shows up as a
        // difference.
        var actual = RandomTexture(width, height, format, 3);

        expected.SetPixels(colors);
        TexturePixels.Write(actual, colors);

        Assert.Equal(expected.RawData, actual.RawData);
    }
}

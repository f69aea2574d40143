/*
 * Checks TextureScale's sampling, its split of result rows over threads and its in-place scaling
 * of textures. Sampling tests feed a Gradient or random colours and compare with hand-worked
 * positions or with ScalarBilinear, a plain version of the formula. Threading tests set the static
 * hooks ProcessorCountOverride and RangeFinished, directly or through RecordRanges, before they
 * call Scale, and Dispose clears both after each test.
 */
using Vellmoor.Engine;

namespace Vellmoor.Shell.Tests.components;

public sealed class TextureScaleTests : IDisposable
{
    /// <summary>
    /// Both hooks are static, so a processor count or callback left set would act on later tests
    /// too.
    /// </summary>
    public void Dispose()
    {
        TextureScale.ProcessorCountOverride = null;
        TextureScale.RangeFinished = null;
    }

    // Red follows the column and green the row, so a result pixel tells where it was sampled.
    private static Color[] Gradient(int width, int height)
    {
        var pixels = new Color[width * height];
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
            pixels[y * width + x] = new Color(x / 10f, y / 10f, 0.5f, 1f);
        return pixels;
    }

    [Fact]
    public void Bilinear_4x4_to_2x2_samples_rows_and_columns_0_and_1_5()
    {
        // The step is (4 - 1) / 2 = 1.5, so result column 1 falls halfway between source columns 1
        // and 2 and its red is 0.15, the mean of 0.1 and 0.2.
        var result = TextureScale.Scale(Gradient(4, 4), 4, 4, 2, 2, useBilinear: true);

        float[] sampled = [0f, 1.5f];
        for (var y = 0; y < 2; y++)
        for (var x = 0; x < 2; x++)
        {
            var pixel = result[y * 2 + x];
            Assert.Equal(sampled[x] / 10f, pixel.R, 6);
            Assert.Equal(sampled[y] / 10f, pixel.G, 6);
        }
    }

    [Fact]
    public void Point_4x4_to_2x2_takes_every_second_pixel_of_every_second_row()
    {
        // Point sampling steps by 4 / 2 = 2 whole pixels, not 1.5, so red and green come from
        // index 0 or 2 and are 0 or 0.2 with no blending.
        var result = TextureScale.Scale(Gradient(4, 4), 4, 4, 2, 2, useBilinear: false);

        Assert.Equal([(0f, 0f), (0.2f, 0f), (0f, 0.2f), (0.2f, 0.2f)], result.Select(c => (c.R, c.G)));
    }

    [Theory]
    [InlineData(1920, 1080, 800, 450)]
    [InlineData(37, 23, 17, 11)]
    [InlineData(5, 3, 40, 31)]
    [InlineData(2, 2, 9, 1)]
    [InlineData(800, 450, 160, 90)]
    public void The_vector_loop_matches_the_scalar_formula_within_one_level_a_channel(int width, int height, int newWidth, int newHeight)
    {
        var random = new Random(width * 31 + newHeight);
        var pixels = new Color[width * height];
        for (var i = 0; i < pixels.Length; i++)
            pixels[i] = Color.FromBytes((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256));

        var result = TextureScale.Scale(pixels, width, height, newWidth, newHeight, useBilinear: true);

        var expected = ScalarBilinear(pixels, width, height, newWidth, newHeight);
        for (var i = 0; i < expected.Length; i++)
        {
            var (a, b) = (result[i], expected[i]);
            var worst = MathF.Max(MathF.Max(MathF.Abs(a.R - b.R), MathF.Abs(a.G - b.G)), MathF.Max(MathF.Abs(a.B - b.B), MathF.Abs(a.A - b.A)));
            Assert.True(worst <= 1f / 255, $"pixel {i % newWidth},{i / newWidth}: {a} against {b}");
        }
    }

    // The row worker's formula written out channel by channel.
    private static Color[] ScalarBilinear(Color[] source, int width, int height, int newWidth, int newHeight)
    {
        // Width and height must be at least 2, since each pixel also reads the next column and
        // row. No clamp is needed then: from 5 to 40 columns the ratio is 4 / 40 = 0.1, so the
        // last column samples 3.9 and reads columns 3 and 4.
        var ratioX = 1f / (newWidth / (float)(width - 1));
        var ratioY = 1f / (newHeight / (float)(height - 1));
        var result = new Color[newWidth * newHeight];
        for (var y = 0; y < newHeight; y++)
        {
            var yFloor = (int)MathF.Floor(y * ratioY);
            var y1 = yFloor * width;
            var y2 = (yFloor + 1) * width;
            for (var x = 0; x < newWidth; x++)
            {
                var xFloor = (int)MathF.Floor(x * ratioX);
                var xLerp = x * ratioX - xFloor;
                var top = TextureScale.ColorLerpUnclamped(source[y1 + xFloor], source[y1 + xFloor + 1], xLerp);
                var bottom = TextureScale.ColorLerpUnclamped(source[y2 + xFloor], source[y2 + xFloor + 1], xLerp);
                result[y * newWidth + x] = TextureScale.ColorLerpUnclamped(top, bottom, y * ratioY - yFloor);
            }
        }
        return result;
    }

    [Theory]
    [InlineData(450, 15, new[] { 0, 30, 60, 90, 120, 150, 180, 210, 240, 270, 300, 330, 360, 390, 420, 450 })]
    [InlineData(10, 3, new[] { 0, 3, 6, 10 })]
    [InlineData(3, 8, new[] { 0, 1, 2, 3 })]
    [InlineData(90, 1, new[] { 0, 90 })]
    [InlineData(1, 15, new[] { 0, 1 })]
    public void Rows_are_split_one_range_a_processor_up_to_one_a_row_the_last_taking_the_rest(int newHeight, int processors, int[] bounds)
    {
        // Ten rows for three processors give 10 / 3 = 3 rows a range, and the last takes four, 6
        // to 10. Three rows for eight processors give three ranges, none of them empty.
        var ranges = TextureScale.RowRanges(newHeight, processors);

        // bounds holds one edge more than there are ranges: without its last entry it lists the
        // starts, without its first the ends.
        Assert.Equal(bounds[..^1], ranges.Select(r => r.start));
        Assert.Equal(bounds[1..], ranges.Select(r => r.end));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Fewer_result_rows_than_processors_run_one_row_a_thread_the_last_on_the_calling_thread(bool useBilinear)
    {
        var finished = RecordRanges(processors: 8);

        TextureScale.Scale(Gradient(6, 6), 6, 6, 5, 3, useBilinear);

        var caller = Environment.CurrentManagedThreadId;
        // Ranges finish in no fixed order, hence the sort. The list is read without a lock, which
        // relies on Scale returning only after the last callback.
        Assert.Equal([(0, 1), (1, 2), (2, 3)], finished.Select(f => (f.Range.start, f.Range.end)).Order());
        Assert.Equal(3, finished.Select(f => f.Thread).Distinct().Count());
        Assert.Equal(caller, finished.Single(f => f.Range.start == 2).Thread);
    }

    [Fact]
    public void With_one_processor_everything_runs_on_the_calling_thread()
    {
        var finished = RecordRanges(processors: 1);

        var result = TextureScale.Scale(Gradient(8, 8), 8, 8, 4, 4, useBilinear: true);

        var range = Assert.Single(finished);
        Assert.Equal((0, 4, Environment.CurrentManagedThreadId), (range.Range.start, range.Range.end, range.Thread));
        Assert.Equal(16, result.Length);
    }

    [Fact]
    public void Many_threads_give_the_same_pixels_as_one()
    {
        var pixels = Gradient(64, 48);
        TextureScale.ProcessorCountOverride = 1;
        var alone = TextureScale.Scale(pixels, 64, 48, 30, 20, useBilinear: true);
        TextureScale.ProcessorCountOverride = 7;
        // Twenty rows over seven processors make six ranges of two rows and a last one of eight.
        // Exact equality requires that a pixel's value not depend on the range it falls in.
        var shared = TextureScale.Scale(pixels, 64, 48, 30, 20, useBilinear: true);

        Assert.Equal(alone, shared);
    }

    [Fact]
    public void A_source_one_pixel_high_is_stretched_from_its_only_row()
    {
        // ScalarBilinear can't be the reference here: with one row its y2 would point past the
        // array.
        Color[] row = [Color.Black, Color.White];

        var result = TextureScale.Scale(row, 2, 1, 3, 2, useBilinear: true);

        // The step is 1 / (3 / 1) of a column, as for any size, and both result rows read the one source row.
        Assert.Equal([0f, 1 / 3f, 2 / 3f, 0f, 1 / 3f, 2 / 3f], result.Select(c => c.R), (a, b) => MathF.Abs(a - b) < 1e-6f);
    }

    [Theory]
    [InlineData(TextureFormat.RGB24)]
    [InlineData(TextureFormat.RGBA32)]
    public void A_texture_is_scaled_in_place_keeping_its_format(TextureFormat format)
    {
        var texture = new Texture2D(4, 4, format);
        texture.SetPixels(Gradient(4, 4));
        var version = texture.Version;

        TextureScale.Point(texture, 2, 2);

        Assert.Equal((2, 2, format), (texture.Width, texture.Height, texture.Format));
        Assert.True(texture.Version > version, "the scaled pixels were not handed to the renderer");
        // Point sampling takes indices 0 and 2, and 0.2 is stored as 0.2 * 255 = 51.
        Assert.Equal([(0, 0), (51, 0), (0, 51), (51, 51)], texture.GetPixels32().Select(c => ((int)c.R, (int)c.G)));
    }

    [Theory]
    [InlineData(4, 4, 15, 0, 2)]
    [InlineData(4, 4, 16, 2, 0)]
    [InlineData(4, 4, 16, 2, -1)]
    public void Sizes_that_do_not_fit_are_refused(int width, int height, int pixelCount, int newWidth, int newHeight) =>
        Assert.ThrowsAny<ArgumentException>(() => TextureScale.Scale(new Color[pixelCount], width, height, newWidth, newHeight, true));

    private static List<(TextureScale.ThreadData Range, int Thread)> RecordRanges(int processors)
    {
        var finished = new List<(TextureScale.ThreadData, int)>();
        TextureScale.ProcessorCountOverride = processors;
        TextureScale.RangeFinished = range =>
        {
            // The callback runs on the thread that worked on the range, so the id tells workers
            // from caller. Several threads may arrive at once, and List needs the lock for that.
            lock (finished) finished.Add((range, Environment.CurrentManagedThreadId));
        };
        return finished;
    }
}

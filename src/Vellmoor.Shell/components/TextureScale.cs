using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Vellmoor.Engine;

/// <summary>
/// Resizes a texture in place with nearest-pixel or bilinear sampling, one row range per processor core: the calling
/// thread takes the last range and waits for the others. The working state is shared by all calls, so only
/// one scaling runs at a time; every caller is on the main thread and each call returns only when finished.
/// </summary>
public static class TextureScale
{
    /// <summary>One row range of the result; <see cref="end"/> is excluded.</summary>
    public sealed class ThreadData(int start, int end)
    {
        public int start = start;
        public int end = end;
    }

    private static Color[] texColors = [];
    private static Color[] newColors = [];
    private static int w;
    private static int h;
    private static float ratioX;
    private static float ratioY;
    private static int w2;
    private static int finishCount;
    private static Mutex? mutex;

    /// <summary>Stands in for the processor count in tests.</summary>
    internal static int? ProcessorCountOverride;

    /// <summary>Told of each finished row range on the thread that ran it, for tests.</summary>
    internal static Action<ThreadData>? RangeFinished;

    public static void Point(Texture2D tex, int newWidth, int newHeight) => ThreadedScale(tex, newWidth, newHeight, false);

    public static void Bilinear(Texture2D tex, int newWidth, int newHeight) => ThreadedScale(tex, newWidth, newHeight, true);

    public static void ThreadedScale(Texture2D tex, int newWidth, int newHeight, bool useBilinear)
    {
        ArgumentNullException.ThrowIfNull(tex);
        var result = Scale(TexturePixels.Read(tex), tex.Width, tex.Height, newWidth, newHeight, useBilinear);
        tex.Resize(newWidth, newHeight);
        TexturePixels.Write(tex, result);
        tex.Apply();
    }

    /// <summary>
    /// Scales <paramref name="pixels"/> (<paramref name="width"/> × <paramref name="height"/>, rows in the source's
    /// own order) to a new array of <paramref name="newWidth"/> × <paramref name="newHeight"/> colours.
    /// </summary>
    internal static Color[] Scale(Color[] pixels, int width, int height, int newWidth, int newHeight, bool useBilinear)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (width <= 0 || height <= 0 || pixels.Length != width * height)
            throw new ArgumentException($"{pixels.Length} pixels do not make a {width}x{height} image", nameof(pixels));
        if (newWidth <= 0 || newHeight <= 0)
            throw new ArgumentOutOfRangeException(nameof(newWidth), $"cannot scale to {newWidth}x{newHeight}");

        texColors = pixels;
        newColors = GC.AllocateUninitializedArray<Color>(newWidth * newHeight);
        if (useBilinear)
        {
            ratioX = 1f / (newWidth / (float)(width - 1));
            ratioY = 1f / (newHeight / (float)(height - 1));
        }
        else
        {
            ratioX = width / (float)newWidth;
            ratioY = height / (float)newHeight;
        }
        w = width;
        h = height;
        w2 = newWidth;

        var ranges = RowRanges(newHeight, ProcessorCountOverride ?? Environment.ProcessorCount);
        finishCount = 0;
        mutex ??= new Mutex();
        Action<ThreadData> worker = useBilinear ? BilinearScale : PointScale;
        for (var i = 0; i < ranges.Length - 1; i++)
        {
            var range = ranges[i];
            new Thread(() => worker(range)) { IsBackground = true, Name = "TextureScale" }.Start();
        }
        worker(ranges[^1]);
        while (Volatile.Read(ref finishCount) < ranges.Length) Thread.Sleep(1);

        var result = newColors;
        texColors = [];
        newColors = [];
        return result;
    }

    /// <summary>
    /// The row ranges of a result <paramref name="newHeight"/> rows high: one per processor up to one per row,
    /// the last also taking the rows that the integer division leaves over.
    /// </summary>
    internal static ThreadData[] RowRanges(int newHeight, int processorCount)
    {
        var cores = Math.Min(processorCount, newHeight);
        if (cores < 2) return [new ThreadData(0, newHeight)];
        var slice = newHeight / cores;
        var ranges = new ThreadData[cores];
        for (var i = 0; i < cores - 1; i++) ranges[i] = new ThreadData(slice * i, slice * (i + 1));
        ranges[^1] = new ThreadData(slice * (cores - 1), newHeight);
        return ranges;
    }

    // Each pixel is one 128-bit vector of its four channels, lerped as a whole: the same operations, in the
    // same order, as c1 + (c2 - c1) * value per channel.
    private static void BilinearScale(ThreadData threadData)
    {
        var source = MemoryMarshal.Cast<Color, Vector128<float>>(texColors.AsSpan());
        var result = MemoryMarshal.Cast<Color, Vector128<float>>(newColors.AsSpan());
        // The neighbours are clamped to the image, so a source 1 pixel wide or high reads its own edge.
        var lastX = w - 1;
        for (var y = threadData.start; y < threadData.end; y++)
        {
            var sourceY = y * ratioY;
            var yFloor = (int)MathF.Floor(sourceY);
            var y1 = yFloor * w;
            var y2 = Math.Min(yFloor + 1, h - 1) * w;
            var yw = y * w2;
            var yLerp = Vector128.Create(sourceY - yFloor);
            for (var x = 0; x < w2; x++)
            {
                var sourceX = x * ratioX;
                var xFloor = (int)MathF.Floor(sourceX);
                var xNext = Math.Min(xFloor + 1, lastX);
                var xLerp = Vector128.Create(sourceX - xFloor);
                var top = Lerp(source[y1 + xFloor], source[y1 + xNext], xLerp);
                var bottom = Lerp(source[y2 + xFloor], source[y2 + xNext], xLerp);
                result[yw + x] = Lerp(top, bottom, yLerp);
            }
        }
        Finish(threadData);
    }

    private static void PointScale(ThreadData threadData)
    {
        for (var y = threadData.start; y < threadData.end; y++)
        {
            var thisY = (int)(ratioY * y) * w;
            var yw = y * w2;
            for (var x = 0; x < w2; x++) newColors[yw + x] = texColors[(int)(thisY + ratioX * x)];
        }
        Finish(threadData);
    }

    private static void Finish(ThreadData threadData)
    {
        RangeFinished?.Invoke(threadData);
        mutex!.WaitOne();
        finishCount++;
        mutex.ReleaseMutex();
    }

    private static Vector128<float> Lerp(Vector128<float> c1, Vector128<float> c2, Vector128<float> value) => c1 + (c2 - c1) * value;

    public static Color ColorLerpUnclamped(Color c1, Color c2, float value) =>
        new(c1.R + (c2.R - c1.R) * value, c1.G + (c2.G - c1.G) * value, c1.B + (c2.B - c1.B) * value, c1.A + (c2.A - c1.A) * value);
}

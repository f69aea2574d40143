using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Vellmoor.Engine;

/// <summary>
/// The bilinear scale of <see cref="TextureScale"/> for callers that hold the pixels as bytes: each source pixel
/// is turned into colour channels only where it is sampled, so the result is the same bytes as the colour path
/// (read as colours, scaled, stored back) without its two colour arrays of the whole image. Shares no state with
/// <see cref="TextureScale"/>; several scales may run at once.
/// </summary>
internal static class ByteScale
{
    private static readonly Vector128<float> Levels = Vector128.Create(255f);

    /// <summary>Scales an RGB24 or RGBA32 texture in place; other formats take the colour path.</summary>
    public static void Bilinear(Texture2D tex, int newWidth, int newHeight)
    {
        ArgumentNullException.ThrowIfNull(tex);
        if (tex.Format is not (TextureFormat.RGB24 or TextureFormat.RGBA32))
        {
            TextureScale.Bilinear(tex, newWidth, newHeight);
            return;
        }
        if (newWidth <= 0 || newHeight <= 0) throw new ArgumentOutOfRangeException(nameof(newWidth), $"cannot scale to {newWidth}x{newHeight}");
        var source = tex.RawData;
        var (width, height) = (tex.Width, tex.Height);
        tex.Resize(newWidth, newHeight);
        Bilinear(source, width, height, tex.RawData, newWidth, newHeight, tex.Format == TextureFormat.RGB24 ? 3 : 4);
        tex.Apply();
    }

    /// <summary>
    /// Scales <paramref name="source"/> (<paramref name="width"/> × <paramref name="height"/> pixels of
    /// <paramref name="bytesPerPixel"/> bytes, 3 for RGB or 4 for RGBA) into <paramref name="result"/>.
    /// </summary>
    public static void Bilinear(ReadOnlySpan<byte> source, int width, int height, Span<byte> result, int newWidth, int newHeight, int bytesPerPixel)
    {
        if (bytesPerPixel is not (3 or 4)) throw new ArgumentOutOfRangeException(nameof(bytesPerPixel), "3 (RGB) or 4 (RGBA) bytes a pixel");
        if (width <= 0 || height <= 0 || source.Length != width * height * bytesPerPixel)
            throw new ArgumentException($"{source.Length} bytes do not make a {width}x{height} image", nameof(source));
        if (newWidth <= 0 || newHeight <= 0 || result.Length != newWidth * newHeight * bytesPerPixel)
            throw new ArgumentException($"{result.Length} bytes do not make a {newWidth}x{newHeight} image", nameof(result));

        // The same single-precision steps as the colour path, so both sample the same places with the same weights.
        var ratioX = 1f / (newWidth / (float)(width - 1));
        var ratioY = 1f / (newHeight / (float)(height - 1));
        var columns = new Column[newWidth];
        for (var x = 0; x < newWidth; x++)
        {
            var sourceX = x * ratioX;
            var xFloor = (int)MathF.Floor(sourceX);
            columns[x] = new Column(xFloor * bytesPerPixel, Math.Min(xFloor + 1, width - 1) * bytesPerPixel, sourceX - xFloor);
        }
        var rgb = bytesPerPixel == 3;
        ref readonly var from = ref MemoryMarshal.GetReference(source);
        ref var to = ref MemoryMarshal.GetReference(result);
        var rowBytes = width * bytesPerPixel;
        for (var y = 0; y < newHeight; y++)
        {
            var sourceY = y * ratioY;
            var yFloor = (int)MathF.Floor(sourceY);
            var row1 = yFloor * rowBytes;
            var row2 = Math.Min(yFloor + 1, height - 1) * rowBytes;
            var yLerp = Vector128.Create(sourceY - yFloor);
            var o = y * newWidth * bytesPerPixel;
            foreach (var column in columns)
            {
                var xLerp = Vector128.Create(column.Lerp);
                var top = Lerp(Channels(in from, row1 + column.First, rgb), Channels(in from, row1 + column.Next, rgb), xLerp);
                var bottom = Lerp(Channels(in from, row2 + column.First, rgb), Channels(in from, row2 + column.Next, rgb), xLerp);
                var levels = Vector128.ConvertToInt32(Vector128.Clamp(Vector128.Round(Lerp(top, bottom, yLerp) * Levels), Vector128<float>.Zero, Levels));
                Unsafe.Add(ref to, o) = (byte)levels.GetElement(0);
                Unsafe.Add(ref to, o + 1) = (byte)levels.GetElement(1);
                Unsafe.Add(ref to, o + 2) = (byte)levels.GetElement(2);
                if (!rgb) Unsafe.Add(ref to, o + 3) = (byte)levels.GetElement(3);
                o += bytesPerPixel;
            }
        }
    }

    private readonly record struct Column(int First, int Next, float Lerp);

    // One pixel as the colour path reads it: each byte / 255, alpha 1 for RGB.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<float> Channels(ref readonly byte pixels, int at, bool rgb)
    {
        ref var p = ref Unsafe.Add(ref Unsafe.AsRef(in pixels), at);
        var levels = Vector128.Create(p, Unsafe.Add(ref p, 1), Unsafe.Add(ref p, 2), rgb ? 255 : Unsafe.Add(ref p, 3));
        return Vector128.ConvertToSingle(levels) / Levels;
    }

    private static Vector128<float> Lerp(Vector128<float> c1, Vector128<float> c2, Vector128<float> value) => c1 + (c2 - c1) * value;
}

using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Vellmoor.Engine;

/// <summary>
/// A texture's pixels as colours and back, four pixels at a time: the same values as
/// <see cref="Texture2D.GetPixels"/> (each byte / 255) and <see cref="Texture2D.SetPixels"/> (each channel × 255,
/// rounded to even and clamped), which convert one pixel at a time and would cost the scaler most of its time.
/// </summary>
internal static class TexturePixels
{
    private static readonly Vector128<float> Levels = Vector128.Create(255f);

    public static Color[] Read(Texture2D texture)
    {
        if (texture.Format is not (TextureFormat.RGBA32 or TextureFormat.RGB24)) return texture.GetPixels();
        var count = texture.Width * texture.Height;
        var colors = GC.AllocateUninitializedArray<Color>(count);
        var channels = MemoryMarshal.Cast<Color, float>(colors.AsSpan());
        var data = texture.RawData;
        ref var source = ref MemoryMarshal.GetArrayDataReference(data);
        var rgb = texture.Format == TextureFormat.RGB24;
        var stride = rgb ? 3 : 4;
        // Four pixels a step from a 16-byte load, as long as the load stays inside the data.
        var pixel = 0;
        for (; (pixel + 4) * stride + (rgb ? 4 : 0) <= data.Length && pixel + 4 <= count; pixel += 4)
        {
            var bytes = Vector128.LoadUnsafe(ref source, (nuint)(pixel * stride));
            if (rgb) bytes = Vector128.Shuffle(bytes, RgbToRgba) | OpaqueAlpha;
            var (low, high) = Vector128.Widen(bytes);
            var (p0, p1) = Vector128.Widen(low);
            var (p2, p3) = Vector128.Widen(high);
            var at = pixel * 4;
            (Vector128.ConvertToSingle(p0.AsInt32()) / Levels).CopyTo(channels[at..]);
            (Vector128.ConvertToSingle(p1.AsInt32()) / Levels).CopyTo(channels[(at + 4)..]);
            (Vector128.ConvertToSingle(p2.AsInt32()) / Levels).CopyTo(channels[(at + 8)..]);
            (Vector128.ConvertToSingle(p3.AsInt32()) / Levels).CopyTo(channels[(at + 12)..]);
        }
        for (; pixel < count; pixel++)
        {
            var i = pixel * stride;
            colors[pixel] = new Color(data[i] / 255f, data[i + 1] / 255f, data[i + 2] / 255f, rgb ? 1f : data[i + 3] / 255f);
        }
        return colors;
    }

    public static void Write(Texture2D texture, Color[] colors)
    {
        if (texture.Format is not (TextureFormat.RGBA32 or TextureFormat.RGB24))
        {
            texture.SetPixels(colors);
            return;
        }
        var count = texture.Width * texture.Height;
        if (colors.Length != count) throw new ArgumentException($"{colors.Length} colours for a {texture.Width}x{texture.Height} texture", nameof(colors));
        var channels = MemoryMarshal.Cast<Color, Vector128<float>>(colors.AsSpan());
        var data = texture.RawData;
        ref var target = ref MemoryMarshal.GetArrayDataReference(data);
        var rgb = texture.Format == TextureFormat.RGB24;
        var stride = rgb ? 3 : 4;
        var pixel = 0;
        // Each step stores 16 bytes; an RGB step keeps 12 and the next step overwrites the other 4.
        for (; (pixel + 4) * stride + (rgb ? 4 : 0) <= data.Length && pixel + 4 <= count; pixel += 4)
        {
            var low = Vector128.Narrow(Levels8(channels[pixel]), Levels8(channels[pixel + 1]));
            var high = Vector128.Narrow(Levels8(channels[pixel + 2]), Levels8(channels[pixel + 3]));
            var bytes = Vector128.Narrow(low.AsUInt16(), high.AsUInt16());
            if (rgb) bytes = Vector128.Shuffle(bytes, RgbaToRgb);
            bytes.StoreUnsafe(ref target, (nuint)(pixel * stride));
        }
        for (; pixel < count; pixel++)
        {
            var i = pixel * stride;
            var c = (Color32)colors[pixel];
            data[i] = c.R;
            data[i + 1] = c.G;
            data[i + 2] = c.B;
            if (!rgb) data[i + 3] = c.A;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<int> Levels8(Vector128<float> color) =>
        Vector128.ConvertToInt32(Vector128.Clamp(Vector128.Round(color * Levels), Vector128<float>.Zero, Levels));

    // Out-of-range indices give zero bytes, where the alpha goes.
    private static readonly Vector128<byte> RgbToRgba = Vector128.Create((byte)0, 1, 2, 255, 3, 4, 5, 255, 6, 7, 8, 255, 9, 10, 11, 255);
    private static readonly Vector128<byte> OpaqueAlpha = Vector128.Create(0, 0, 0, 255, 0, 0, 0, 255, 0, 0, 0, 255, 0, 0, 0, (byte)255);
    private static readonly Vector128<byte> RgbaToRgb = Vector128.Create((byte)0, 1, 2, 4, 5, 6, 8, 9, 10, 12, 13, 14, 255, 255, 255, 255);
}

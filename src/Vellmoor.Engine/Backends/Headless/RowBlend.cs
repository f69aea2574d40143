using System.Numerics;

namespace Vellmoor.Engine;

/// <summary>
/// One translucent colour laid over runs of RGBA pixels: each channel becomes (pixel × (256 − a) + colour × a + 128) / 256
/// with a = alpha × 256, in vectors of 16-bit lanes where the machine has them.
/// </summary>
internal readonly struct RowBlend
{
    private readonly ushort[] _add;
    private readonly ushort _keep;

    public RowBlend(Color color)
    {
        var alpha = (ushort)Math.Clamp(MathF.Round(color.A * 256), 0, 256);
        _keep = (ushort)(256 - alpha);
        byte[] channels = [color.R8, color.G8, color.B8, 255];
        _add = new ushort[Math.Max(4, Vector<ushort>.Count)];
        for (var i = 0; i < _add.Length; i++) _add[i] = (ushort)(channels[i % 4] * alpha + 128);
    }

    public void Apply(Span<byte> pixels)
    {
        var i = 0;
        if (Vector.IsHardwareAccelerated && pixels.Length >= Vector<byte>.Count)
        {
            var keep = new Vector<ushort>(_keep);
            var add = new Vector<ushort>(_add);
            for (; i + Vector<byte>.Count <= pixels.Length; i += Vector<byte>.Count)
            {
                var slice = pixels.Slice(i, Vector<byte>.Count);
                Vector.Widen(new Vector<byte>(slice), out var low, out var high);
                low = Vector.ShiftRightLogical(low * keep + add, 8);
                high = Vector.ShiftRightLogical(high * keep + add, 8);
                Vector.Narrow(low, high).CopyTo(slice);
            }
        }
        for (; i < pixels.Length; i++) pixels[i] = (byte)((pixels[i] * _keep + _add[i % 4]) >> 8);
    }
}

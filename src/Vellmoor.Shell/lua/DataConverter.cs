using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Vellmoor.Engine;

namespace Vento_Framework;

/// <summary>
/// The text form of injected values: Base64 of the value's little-endian bytes.
/// Decoding never fails; a broken or short text gives the kind's default.
/// </summary>
public static class DataConverter
{
    public static string Encode(bool value) => Convert.ToBase64String([value ? (byte)1 : (byte)0]);

    public static string Encode(int value)
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, value);
        return Convert.ToBase64String(bytes);
    }

    public static string Encode(float value) => FromSingles(value);

    public static string Encode(string? value) => Convert.ToBase64String(Encoding.UTF8.GetBytes(value ?? ""));

    public static string Encode(Color value) => FromSingles(value.R, value.G, value.B, value.A);

    public static string Encode(Vector2 value) => FromSingles(value.X, value.Y);

    public static string Encode(Vector3 value) => FromSingles(value.X, value.Y, value.Z);

    public static string Encode(Vector4 value) => FromSingles(value.X, value.Y, value.Z, value.W);

    public static bool ToBoolean(string? text) => Decode(text, 1) is { } b && b[0] != 0;

    public static int ToInt32(string? text) => Decode(text, 4) is { } b ? BinaryPrimitives.ReadInt32LittleEndian(b) : 0;

    public static float ToSingle(string? text) => Singles(text, 1) is { } f ? f[0] : 0f;

    public static string ToString(string? text) => Decode(text, 0) is { } b ? Encoding.UTF8.GetString(b) : "";

    public static Color ToColor(string? text) => Singles(text, 4) is { } f ? new Color(f[0], f[1], f[2], f[3]) : new Color(1, 1, 1, 1);

    public static Vector2 ToVector2(string? text) => Singles(text, 2) is { } f ? new Vector2(f[0], f[1]) : Vector2.Zero;

    public static Vector3 ToVector3(string? text) => Singles(text, 3) is { } f ? new Vector3(f[0], f[1], f[2]) : Vector3.Zero;

    public static Vector4 ToVector4(string? text) => Singles(text, 4) is { } f ? new Vector4(f[0], f[1], f[2], f[3]) : Vector4.Zero;

    private static string FromSingles(params float[] values)
    {
        var bytes = new byte[values.Length * 4];
        for (var i = 0; i < values.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 4), values[i]);
        return Convert.ToBase64String(bytes);
    }

    private static float[]? Singles(string? text, int count)
    {
        if (Decode(text, count * 4) is not { } bytes) return null;
        var values = new float[count];
        for (var i = 0; i < count; i++) values[i] = BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(i * 4));
        return values;
    }

    private static byte[]? Decode(string? text, int minimumLength)
    {
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            var bytes = Convert.FromBase64String(text);
            return bytes.Length >= minimumLength ? bytes : null;
        }
        catch (FormatException) { return null; }
    }
}

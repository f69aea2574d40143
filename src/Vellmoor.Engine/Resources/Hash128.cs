/*
 * Keeps a hash as two 64-bit halves, compared by value, with the most significant half first in
 * bytes and text alike, so what ToString writes Parse reads back unchanged.
 */
using System.Buffers.Binary;
using System.Globalization;

namespace Vellmoor.Engine;

/// <summary>A 128-bit content hash, written as 32 lower-case hexadecimal digits.</summary>
public readonly record struct Hash128(ulong High, ulong Low)
{
    public static readonly Hash128 Zero = default;

    public bool IsZero => High == 0 && Low == 0;

    /// <summary>The hash of 16 bytes, first byte most significant (so an MD5 digest prints as md5sum does).</summary>
    public static Hash128 FromBytes(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length != 16) throw new ArgumentException("a 128-bit hash is 16 bytes", nameof(bytes));
        return new Hash128(BinaryPrimitives.ReadUInt64BigEndian(bytes[..8]), BinaryPrimitives.ReadUInt64BigEndian(bytes[8..]));
    }

    public static Hash128 Parse(string hex)
    {
        if (!TryParse(hex, out var hash)) throw new FormatException($"'{hex}' is not 32 hexadecimal digits");
        return hash;
    }

    public static bool TryParse(string? hex, out Hash128 hash)
    {
        // A failed parse leaves Zero, which is also what 32 zeros give, so only the return value
        // tells them apart.
        hash = Zero;
        if (hex is null || hex.Length != 32) return false;
        // This style takes upper-case digits too, but no sign, space or 0x prefix.
        if (!ulong.TryParse(hex.AsSpan(0, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var high)) return false;
        if (!ulong.TryParse(hex.AsSpan(16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var low)) return false;
        hash = new Hash128(high, low);
        return true;
    }

    /// <summary>
    /// Padding to 16 digits keeps leading zeros: High 0 and Low 255 give thirty zeros and then ff.
    /// </summary>
    public override string ToString() => $"{High:x16}{Low:x16}";
}

using System.Buffers.Binary;

namespace Vellmoor.Content;

/// <summary>
/// Whether bytes are a whole JPEG or PNG picture, judged by their structure (JPEG segments up to the end
/// marker, PNG chunks with their checksums up to "IEND"), whatever the sender called the file. The check reads
/// each byte at most once and decodes nothing, so neither a crafted file nor a huge announced size costs more
/// than the upload itself.
/// </summary>
internal static class PictureCheck
{
    public sealed record Format(string Extension);

    public static readonly Format Jpeg = new(".jpg");
    public static readonly Format Png = new(".png");
    public static readonly string[] Extensions = [Jpeg.Extension, Png.Extension];

    /// <summary>Player pictures are far smaller; a larger side is refused as a picture nobody could show.</summary>
    public const int MaxSide = 8192;

    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>The format of a whole JPEG or PNG picture, or null.</summary>
    public static Format? FormatOf(ReadOnlySpan<byte> bytes)
    {
        // The limits every decoder of the app applies (pixel count, JPEG scans): a picture the clients refuse is no picture.
        if (Vellmoor.Engine.ImageLimits.Refusal(bytes) is not null) return null;
        if (bytes.StartsWith(PngSignature)) return IsWholePng(bytes) ? Png : null;
        if (bytes.Length > 2 && bytes[0] == 0xFF && bytes[1] == 0xD8) return IsWholeJpeg(bytes) ? Jpeg : null;
        return null;
    }

    private static bool IsWholePng(ReadOnlySpan<byte> bytes)
    {
        var position = PngSignature.Length;
        var first = true;
        var sawData = false;
        while (position + 12 <= bytes.Length)
        {
            var length = BinaryPrimitives.ReadUInt32BigEndian(bytes[position..]);
            if (length > int.MaxValue || position + 12 + (long)length > bytes.Length) return false;
            var typeAndData = bytes.Slice(position + 4, 4 + (int)length);
            var type = typeAndData[..4];
            if (BinaryPrimitives.ReadUInt32BigEndian(bytes[(position + 8 + (int)length)..]) != Crc32(typeAndData)) return false;
            if (first)
            {
                if (!type.SequenceEqual("IHDR"u8) || length != 13) return false;
                var width = BinaryPrimitives.ReadUInt32BigEndian(typeAndData[4..]);
                var height = BinaryPrimitives.ReadUInt32BigEndian(typeAndData[8..]);
                if (width is 0 or > MaxSide || height is 0 or > MaxSide) return false;
                first = false;
            }
            sawData |= type.SequenceEqual("IDAT"u8);
            if (type.SequenceEqual("IEND"u8)) return sawData;
            position += 12 + (int)length;
        }
        return false;
    }

    private static bool IsWholeJpeg(ReadOnlySpan<byte> bytes)
    {
        var position = 2;
        var sawFrame = false;
        while (true)
        {
            if (position >= bytes.Length || bytes[position] != 0xFF) return false;
            while (position < bytes.Length && bytes[position] == 0xFF) position++;
            if (position >= bytes.Length) return false;
            var marker = bytes[position++];
            if (marker == 0xD9) return false;
            if (marker is 0x01 or >= 0xD0 and <= 0xD7) continue;
            if (position + 2 > bytes.Length) return false;
            var length = BinaryPrimitives.ReadUInt16BigEndian(bytes[position..]);
            if (length < 2 || position + length > bytes.Length) return false;
            var segment = bytes.Slice(position + 2, length - 2);
            position += length;
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                if (segment.Length < 6) return false;
                var height = BinaryPrimitives.ReadUInt16BigEndian(segment[1..]);
                var width = BinaryPrimitives.ReadUInt16BigEndian(segment[3..]);
                int components = segment[5];
                if (height is 0 or > MaxSide || width is 0 or > MaxSide || components is 0 or > 4 || segment.Length != 6 + 3 * components) return false;
                sawFrame = true;
            }
            if (marker != 0xDA) continue;
            if (!sawFrame) return false;
            // Entropy-coded data runs to the next marker that is neither a stuffed 0xFF00 nor a restart marker.
            while (true)
            {
                var next = bytes[position..].IndexOf((byte)0xFF);
                if (next < 0 || position + next + 1 >= bytes.Length) return false;
                position += next;
                var following = bytes[position + 1];
                if (following == 0x00 || following is >= 0xD0 and <= 0xD7 || following == 0xFF)
                {
                    position += following == 0xFF ? 1 : 2;
                    continue;
                }
                if (following == 0xD9) return true;
                break;
            }
        }
    }

    private static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return ~crc;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}

using System.Buffers.Binary;

namespace Vellmoor.Engine;

/// <summary>
/// The bounds of the images the engine decodes, read from the file's header and markers before any decoding, so
/// that a crafted image (a huge announced size in a small file, a JPEG repeating its scans) is refused at once
/// rather than holding the main thread for minutes or taking gigabytes. Only PNG and JPEG are decoded.
/// </summary>
public static class ImageLimits
{
    /// <summary>The largest real texture: 8192×8192.</summary>
    public const long DefaultMaxPixels = 8192L * 8192;

    /// <summary>A progressive JPEG has about ten scans; each one is a pass over the whole picture.</summary>
    public const int DefaultMaxJpegScans = 100;

    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>How many pixels a decoded image may have; set once at launch.</summary>
    public static long MaxPixels { get; set; } = DefaultMaxPixels;

    /// <summary>How many scans a JPEG may have; set once at launch.</summary>
    public static int MaxJpegScans { get; set; } = DefaultMaxJpegScans;

    /// <summary>Whether the bytes start as a PNG or a JPEG file does (nothing more is checked).</summary>
    public static bool LooksLikeImage(ReadOnlySpan<byte> bytes) => bytes.StartsWith(PngSignature) || IsJpeg(bytes);

    private static bool IsJpeg(ReadOnlySpan<byte> bytes) => bytes.Length > 2 && bytes[0] == 0xFF && bytes[1] == 0xD8;

    /// <summary>Why these bytes may not be decoded, or null when they may.</summary>
    public static string? Refusal(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith(PngSignature)) return PngRefusal(bytes);
        if (IsJpeg(bytes)) return JpegRefusal(bytes);
        return "not a PNG or JPEG image";
    }

    /// <exception cref="InvalidDataException">The image may not be decoded; the message names <paramref name="name"/>.</exception>
    public static void Check(string name, ReadOnlySpan<byte> bytes)
    {
        if (Refusal(bytes) is { } why) throw new InvalidDataException($"{name}: {why}");
    }

    private static string? PngRefusal(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 24 || !bytes[12..16].SequenceEqual("IHDR"u8)) return "a PNG image without its header";
        return SizeRefusal(BinaryPrimitives.ReadUInt32BigEndian(bytes[16..]), BinaryPrimitives.ReadUInt32BigEndian(bytes[20..]));
    }

    private static string? SizeRefusal(long width, long height)
    {
        if (width == 0 || height == 0) return "an image without pixels";
        return width * height > MaxPixels ? $"the image is {width}×{height}, more than the {MaxPixels} pixels an image may have" : null;
    }

    // Walks the markers (each byte once): the frame's size, and how many scans there are.
    private static string? JpegRefusal(ReadOnlySpan<byte> bytes)
    {
        var position = 2;
        var scans = 0;
        var sized = false;
        while (position < bytes.Length)
        {
            if (bytes[position] != 0xFF) return sized ? null : "a JPEG image without its frame header";
            while (position < bytes.Length && bytes[position] == 0xFF) position++;
            if (position >= bytes.Length) break;
            var marker = bytes[position++];
            if (marker == 0xD9) break;
            if (marker is 0x01 or >= 0xD0 and <= 0xD7) continue;
            if (position + 2 > bytes.Length) break;
            var length = BinaryPrimitives.ReadUInt16BigEndian(bytes[position..]);
            if (length < 2 || position + length > bytes.Length) break;
            var segment = bytes.Slice(position + 2, length - 2);
            position += length;
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC && segment.Length >= 5)
            {
                if (SizeRefusal(BinaryPrimitives.ReadUInt16BigEndian(segment[3..]), BinaryPrimitives.ReadUInt16BigEndian(segment[1..])) is { } refusal)
                    return refusal;
                sized = true;
            }
            if (marker != 0xDA) continue;
            if (++scans > MaxJpegScans) return $"a JPEG image of more than {MaxJpegScans} scans";
            // The entropy-coded data runs to the next marker that is neither a stuffed 0xFF00 nor a restart marker.
            while (position < bytes.Length)
            {
                var next = bytes[position..].IndexOf((byte)0xFF);
                if (next < 0 || position + next + 1 >= bytes.Length)
                {
                    position = bytes.Length;
                    break;
                }
                position += next;
                var following = bytes[position + 1];
                if (following == 0x00 || following is >= 0xD0 and <= 0xD7) position += 2;
                else if (following == 0xFF) position++;
                else break;
            }
        }
        return sized ? null : "a JPEG image without its frame header";
    }
}

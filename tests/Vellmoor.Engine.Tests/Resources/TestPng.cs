/*
 * Builds PNG bytes in memory: pixels from a callback are gathered as unfiltered RGBA rows,
 * zlib-compressed, and wrapped in a signature and three chunks, each closed by a checksum. Encode
 * drives WriteChunk, which calls Crc32. Huge takes an encoded 2×2 picture and overwrites only its
 * declared size, so the pixel data stays tiny.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Vellmoor.Engine.Tests.Resources;

/// <summary>Writes small RGBA PNG files for fixtures.</summary>
public static class TestPng
{
    /// <summary>A few bytes of PNG whose header announces a 23170×23170 picture (4 GB decoded).</summary>
    public static byte[] Huge()
    {
        var png = Encode(2, 2, (_, _) => (0, 0, 0, 0));
        // Width sits at byte 16, after the 8-byte signature and the chunk's 4-byte length and
        // 4-byte type; height follows at 20.
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), 23170);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), 23170);
        return png;
    }

    public static byte[] Encode(int width, int height, Func<int, int, (byte R, byte G, byte B, byte A)> pixel)
    {
        var raw = new MemoryStream();
        for (var y = 0; y < height; y++)
        {
            // Each PNG row starts with a filter byte; 0 means the samples are stored unchanged.
            raw.WriteByte(0);
            for (var x = 0; x < width; x++)
            {
                var (r, g, b, a) = pixel(x, y);
                raw.Write([r, g, b, a]);
            }
        }
        var compressed = new MemoryStream();
        // Disposing the zlib stream writes its final block and checksum, so it has to happen
        // before the compressed bytes are read.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw.ToArray());

        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 6;
        WriteChunk(png, "IHDR", header);
        WriteChunk(png, "IDAT", compressed.ToArray());
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void WriteChunk(Stream png, string type, byte[] data)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        png.Write(number);
        // The checksum covers type and data but not the length.
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        png.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(number, Crc32(typed));
        png.Write(number);
    }

    private static uint Crc32(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }
}

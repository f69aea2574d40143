using System.IO.Compression;
using System.Text;

namespace Vellmoor.Engine;

/// <summary>
/// The bundle file layout (docs/bundle-format.md): a fixed header, the index, then the data section.
/// All numbers little-endian; texts are a 16-bit byte count followed by UTF-8.
/// </summary>
internal static class BundleFormat
{
    public static ReadOnlySpan<byte> Magic => "VMBUNDLE"u8;
    /// <summary>The version written when an entry needs it (shaders, materials, meshes, sprites); bundles without them stay at 1 so older readers take them.</summary>
    public const ushort Version = 2;
    public const ushort FirstVersion = 1;
    public const int HeaderSize = 16;
    private const int MaxIndexSize = 64 << 20;
    // Deflate cannot inflate beyond about 1032 to 1: an entry announcing more is damaged, not merely large.
    private const long MaxInflation = 1032;

    public sealed record Index(string BundleName, long DataStart, IReadOnlyList<BundleIndexEntry> Entries);

    /// <summary>The oldest format version that holds an entry of the kind.</summary>
    public static ushort VersionFor(AssetKind kind) => kind > AssetKind.Manifest ? Version : FirstVersion;

    /// <summary>Reads the header and the index; throws <see cref="InvalidDataException"/> on a foreign, newer or truncated file.</summary>
    public static Index ReadIndex(Stream stream)
    {
        var fileLength = stream.Length;
        Span<byte> header = stackalloc byte[HeaderSize];
        var read = stream.ReadAtLeast(header, HeaderSize, throwOnEndOfStream: false);
        if (read < HeaderSize)
        {
            var prefix = Math.Min(read, Magic.Length);
            var startsLikeBundle = read > 0 && header[..prefix].SequenceEqual(Magic[..prefix]);
            throw new InvalidDataException(startsLikeBundle ? "the file is truncated" : "not a bundle file");
        }
        if (!header[..Magic.Length].SequenceEqual(Magic)) throw new InvalidDataException("not a bundle file");
        var version = BitConverter.ToUInt16(header[8..10]);
        if (version is < FirstVersion or > Version) throw new InvalidDataException($"bundle format version {version} is not supported (this engine reads versions {FirstVersion} to {Version})");
        var indexSize = BitConverter.ToUInt32(header[12..16]);
        if (indexSize > MaxIndexSize || HeaderSize + (long)indexSize > fileLength) throw new InvalidDataException("the file is truncated");

        var indexBytes = new byte[indexSize];
        stream.ReadExactly(indexBytes);
        var dataStart = HeaderSize + (long)indexSize;
        try
        {
            return ParseIndex(indexBytes, dataStart, fileLength - dataStart, version);
        }
        catch (Exception e) when (e is EndOfStreamException or ArgumentException or DecoderFallbackException)
        {
            throw new InvalidDataException("the index is damaged", e);
        }
    }

    private static Index ParseIndex(byte[] indexBytes, long dataStart, long dataLength, ushort version)
    {
        using var reader = new BinaryReader(new MemoryStream(indexBytes), StrictUtf8);
        var name = ReadText(reader);
        var count = reader.ReadUInt32();
        var entries = new List<BundleIndexEntry>((int)Math.Min(count, 65_536));
        for (var i = 0; i < count; i++)
        {
            var path = ReadText(reader);
            var kind = (AssetKind)reader.ReadByte();
            var compression = (BundleCompression)reader.ReadByte();
            var offset = reader.ReadInt64();
            var stored = reader.ReadInt64();
            var size = reader.ReadInt64();
            if (!(kind == AssetKind.Manifest || AssetKinds.IsRegistered(kind)) || VersionFor(kind) > version || !Enum.IsDefined(compression) || offset < 0 || stored < 0 || size < 0)
                throw new InvalidDataException($"the index entry '{path}' is damaged");
            // Compared without adding, so a huge offset cannot wrap round to a small one.
            if (stored > dataLength - offset) throw new InvalidDataException("the file is truncated");
            if (stored > Array.MaxLength || size > Array.MaxLength || compression == BundleCompression.None && size != stored
                || compression != BundleCompression.None && size > stored * MaxInflation + 1024)
                throw new InvalidDataException($"the index entry '{path}' is damaged");
            entries.Add(new BundleIndexEntry(path, kind, compression, offset, stored, size));
        }
        if (reader.BaseStream.Position != indexBytes.Length) throw new InvalidDataException("the index is damaged");
        return new Index(name, dataStart, entries);
    }

    /// <summary>Reads one entry's bytes from an open bundle file and inflates them.</summary>
    public static byte[] ReadEntry(Stream stream, long dataStart, BundleIndexEntry entry)
    {
        stream.Position = dataStart + entry.Offset;
        var stored = new byte[entry.StoredSize];
        stream.ReadExactly(stored);
        if (entry.Compression == BundleCompression.None)
        {
            if (entry.StoredSize != entry.Size) throw new InvalidDataException($"the entry '{entry.AssetsPath}' has a wrong size");
            return stored;
        }
        var data = new byte[entry.Size];
        using var inflate = new DeflateStream(new MemoryStream(stored), CompressionMode.Decompress);
        if (inflate.ReadAtLeast(data, data.Length, throwOnEndOfStream: false) != data.Length || inflate.ReadByte() != -1)
            throw new InvalidDataException($"the entry '{entry.AssetsPath}' does not inflate to its size");
        return data;
    }

    public static void WriteText(BinaryWriter writer, string text)
    {
        var bytes = StrictUtf8.GetBytes(text);
        if (bytes.Length > ushort.MaxValue) throw new ArgumentException($"text longer than {ushort.MaxValue} bytes", nameof(text));
        writer.Write((ushort)bytes.Length);
        writer.Write(bytes);
    }

    private static string ReadText(BinaryReader reader)
    {
        var length = reader.ReadUInt16();
        var bytes = reader.ReadBytes(length);
        if (bytes.Length != length) throw new EndOfStreamException();
        return StrictUtf8.GetString(bytes);
    }

    public static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
}

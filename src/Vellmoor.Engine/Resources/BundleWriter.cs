/*
 * Collects entries in memory and lays them out as one bundle: a fixed header, an index, then the
 * stored data. Add and AddManifest both go through AddEntry, which only keeps the bytes;
 * compression waits for WriteTo. There the data is compressed first, because the index precedes it
 * in the output yet must hold its sizes and offsets. The index and the data walk the same sorted
 * entries, and the offsets hold only while both keep that order.
 */
using System.IO.Compression;

namespace Vellmoor.Engine;

/// <summary>Writes a bundle file: entries sorted by assets path, no timestamps, so equal input gives equal bytes.</summary>
public sealed class BundleWriter
{
    private readonly SortedDictionary<string, (AssetKind Kind, BundleCompression Compression, byte[] Data)> _entries = new(StringComparer.Ordinal);
    private readonly HashSet<string> _pathsIgnoringCase = new(StringComparer.OrdinalIgnoreCase);

    public BundleWriter(string bundleName)
    {
        ArgumentException.ThrowIfNullOrEmpty(bundleName);
        BundleName = bundleName;
    }

    public string BundleName { get; }
    public int Count => _entries.Count;

    public void Add(string assetsPath, AssetKind kind, byte[] data, BundleCompression compression = BundleCompression.None) =>
        AddEntry(assetsPath, AssetKinds.ImporterOf(kind).Kind, data, compression);

    public void AddManifest(string assetsPath, BundleManifest manifest) =>
        AddEntry(assetsPath, AssetKind.Manifest, manifest.ToJsonBytes(), BundleCompression.Deflate);

    private void AddEntry(string assetsPath, AssetKind kind, byte[] data, BundleCompression compression)
    {
        ArgumentException.ThrowIfNullOrEmpty(assetsPath);
        // Lookups ignore case, so two paths that differ only in case could never both be found.
        if (!_pathsIgnoringCase.Add(assetsPath)) throw new ArgumentException($"the bundle '{BundleName}' already holds '{assetsPath}'", nameof(assetsPath));
        // The array is kept, not copied, so a change the caller makes to it before writing ends up
        // in the bundle.
        _entries.Add(assetsPath, (kind, compression, data));
    }

    public byte[] ToBytes()
    {
        using var stream = new MemoryStream();
        WriteTo(stream);
        return stream.ToArray();
    }

    public void WriteTo(Stream output)
    {
        var stored = _entries.ToDictionary(e => e.Key, e => Store(e.Value.Data, e.Value.Compression), StringComparer.Ordinal);
        var index = WriteIndex(stored);

        using var writer = new BinaryWriter(output, BundleFormat.StrictUtf8, leaveOpen: true);
        writer.Write(BundleFormat.Magic);
        // The file takes the highest version that any entry's kind asks for; a bundle without
        // entries gets FirstVersion.
        writer.Write(_entries.Values.Select(e => BundleFormat.VersionFor(e.Kind)).DefaultIfEmpty(BundleFormat.FirstVersion).Max());
        writer.Write((ushort)0);
        writer.Write((uint)index.Length);
        writer.Write(index);
        foreach (var (path, _) in _entries) writer.Write(stored[path]);
    }

    private byte[] WriteIndex(Dictionary<string, byte[]> stored)
    {
        using var buffer = new MemoryStream();
        using var writer = new BinaryWriter(buffer, BundleFormat.StrictUtf8);
        BundleFormat.WriteText(writer, BundleName);
        writer.Write((uint)_entries.Count);
        // Offsets count from the start of the data, not of the file: stored lengths of 10, 4 and 7
        // give offsets 0, 10 and 14.
        long offset = 0;
        foreach (var (path, entry) in _entries)
        {
            BundleFormat.WriteText(writer, path);
            writer.Write((byte)entry.Kind);
            writer.Write((byte)entry.Compression);
            writer.Write(offset);
            writer.Write((long)stored[path].Length);
            writer.Write((long)entry.Data.Length);
            offset += stored[path].Length;
        }
        writer.Flush();
        return buffer.ToArray();
    }

    private static byte[] Store(byte[] data, BundleCompression compression)
    {
        if (compression == BundleCompression.None) return data;
        using var buffer = new MemoryStream();
        // The inner using closes the deflater before the buffer is copied, since its last block is
        // written only on close; leaveOpen keeps the buffer usable after that.
        using (var deflate = new DeflateStream(buffer, CompressionLevel.Optimal, leaveOpen: true)) deflate.Write(data);
        return buffer.ToArray();
    }
}

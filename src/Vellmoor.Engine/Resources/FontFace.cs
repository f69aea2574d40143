using System.IO.MemoryMappedFiles;
using Microsoft.Win32.SafeHandles;

namespace Vellmoor.Engine;

/// <summary>
/// The bytes of one font file and the glyphs rasterised from them, shared by every <see cref="Font"/> loaded from the
/// same bytes: the built-in font and a bundle's copy of it hold one file and one set of glyphs between them. A font
/// read from a file on disk keeps only the open file: its megabytes are mapped while glyphs are rasterised, so they
/// are neither on the managed heap nor resident between rasterisations.
/// </summary>
internal sealed class FontFace
{
    private static readonly Dictionary<(long Length, int Sample), List<WeakReference<FontFace>>> Loaded = [];
    private const int SampleBytes = 4096;
    private const int CompareChunk = 64 * 1024;
    private readonly byte[]? _bytes;
    // Open for the face's life, so a file replaced on disk meanwhile still reads as the one first seen.
    private readonly SafeFileHandle? _file;

    private FontFace(byte[] bytes) => (_bytes, Length) = (bytes, bytes.Length);

    private FontFace(SafeFileHandle file, long length) => (_file, Length) = (file, length);

    public long Length { get; }

    /// <summary>The glyphs rasterised so far, by pixel size.</summary>
    public FontGlyphs? Glyphs { get; set; }

    /// <summary>The face of these bytes: one already loaded with the same bytes, or a new one.</summary>
    public static FontFace Of(byte[] data) => Find(new FontFace(data));

    /// <summary>The face of a file on disk, read where it lies; throws <see cref="IOException"/> when it cannot be opened.</summary>
    public static FontFace OfFile(string path)
    {
        var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
        var length = RandomAccess.GetLength(handle);
        if (length > int.MaxValue)
        {
            handle.Dispose();
            throw new InvalidDataException($"the font file {path} is larger than 2 GB");
        }
        var face = new FontFace(handle, length);
        var found = Find(face);
        if (found != face) handle.Dispose();
        return found;
    }

    /// <summary>Runs <paramref name="read"/> over the whole file (null and 0 for an empty one).</summary>
    public unsafe T Read<T>(Func<IntPtr, int, T> read)
    {
        if (_bytes is not null)
        {
            fixed (byte* bytes = _bytes) return read((IntPtr)bytes, _bytes.Length);
        }
        // A file cut short on disk since it was opened cannot be mapped whole: it reads as an unreadable font.
        if (Length == 0 || RandomAccess.GetLength(_file!) < Length) return read(IntPtr.Zero, 0);
        using var map = MemoryMappedFile.CreateFromFile(_file!, null, 0, MemoryMappedFileAccess.Read, HandleInheritability.None, leaveOpen: true);
        using var view = map.CreateViewAccessor(0, Length, MemoryMappedFileAccess.Read);
        byte* start = null;
        view.SafeMemoryMappedViewHandle.AcquirePointer(ref start);
        try { return read((IntPtr)(start + view.PointerOffset), (int)Length); }
        finally { view.SafeMemoryMappedViewHandle.ReleasePointer(); }
    }

    /// <summary>A copy of the whole file.</summary>
    public byte[] ReadAll()
    {
        var copy = new byte[Length];
        ReadAt(0, copy);
        return copy;
    }

    private static FontFace Find(FontFace candidate)
    {
        // Only a face whose sample matches is compared in full, and fonts are few.
        var key = (candidate.Length, candidate.Sample());
        lock (Loaded)
        {
            if (!Loaded.TryGetValue(key, out var faces)) Loaded[key] = faces = [];
            faces.RemoveAll(f => !f.TryGetTarget(out _));
            foreach (var weak in faces)
                if (weak.TryGetTarget(out var face) && face.SameBytes(candidate)) return face;
            faces.Add(new WeakReference<FontFace>(candidate));
            return candidate;
        }
    }

    private int Sample()
    {
        var hash = new HashCode();
        var sample = new byte[(int)Math.Min(SampleBytes, Length)];
        ReadAt(0, sample);
        hash.AddBytes(sample);
        ReadAt(Math.Max(0, Length - sample.Length), sample);
        hash.AddBytes(sample);
        return hash.ToHashCode();
    }

    // Compared a chunk at a time through reads, so a file's pages are not mapped in just to be compared.
    private bool SameBytes(FontFace other)
    {
        if (Length != other.Length) return false;
        if (_bytes is not null && other._bytes is not null) return _bytes.AsSpan().SequenceEqual(other._bytes);
        var mine = new byte[(int)Math.Min(CompareChunk, Length)];
        var theirs = new byte[mine.Length];
        for (long at = 0; at < Length; at += mine.Length)
        {
            var count = (int)Math.Min(mine.Length, Length - at);
            ReadAt(at, mine.AsSpan(0, count));
            other.ReadAt(at, theirs.AsSpan(0, count));
            if (!mine.AsSpan(0, count).SequenceEqual(theirs.AsSpan(0, count))) return false;
        }
        return true;
    }

    private void ReadAt(long offset, Span<byte> into)
    {
        if (_bytes is not null)
        {
            _bytes.AsSpan((int)offset, into.Length).CopyTo(into);
            return;
        }
        while (into.Length > 0)
        {
            var read = RandomAccess.Read(_file!, into, offset);
            if (read == 0) throw new IOException("the font file became shorter while it was read");
            into = into[read..];
            offset += read;
        }
    }
}

namespace Vellmoor.Engine;

/// <summary>
/// The bytes of one font file and the glyphs rasterised from them, shared by every <see cref="Font"/> loaded from the
/// same bytes: the built-in font and a bundle's copy of it hold one file and one set of glyphs between them.
/// </summary>
internal sealed class FontFace
{
    private static readonly Dictionary<(int Length, int Sample), List<WeakReference<FontFace>>> Loaded = [];
    private const int SampleBytes = 4096;

    private FontFace(byte[] data) => Data = data;

    public byte[] Data { get; }

    /// <summary>The glyphs rasterised so far, by pixel size.</summary>
    public FontGlyphs? Glyphs { get; set; }

    /// <summary>The face of these bytes: one already loaded with the same bytes, or a new one.</summary>
    public static FontFace Of(byte[] data)
    {
        // Only a face whose sample matches is compared in full, and fonts are few.
        var key = (data.Length, Sample(data));
        lock (Loaded)
        {
            if (!Loaded.TryGetValue(key, out var faces)) Loaded[key] = faces = [];
            faces.RemoveAll(f => !f.TryGetTarget(out _));
            foreach (var weak in faces)
                if (weak.TryGetTarget(out var face) && face.Data.AsSpan().SequenceEqual(data)) return face;
            var added = new FontFace(data);
            faces.Add(new WeakReference<FontFace>(added));
            return added;
        }
    }

    private static int Sample(byte[] data)
    {
        var hash = new HashCode();
        hash.AddBytes(data.AsSpan(0, Math.Min(SampleBytes, data.Length)));
        hash.AddBytes(data.AsSpan(Math.Max(0, data.Length - SampleBytes)));
        return hash.ToHashCode();
    }
}

/*
 * Holds a build's bundle list in memory, answers lookups by bundle name and converts the list to
 * and from JSON. The constructor indexes the entries by name, and the list does not change
 * afterwards, so dependency closures are computed on first request and kept. FromJson checks the
 * file's shape and hashes before it hands the entries to the constructor, which rejects
 * duplicates. Instance queries throw once the asset is destroyed, either directly or by reading
 * Entries.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vellmoor.Engine;

/// <summary>
/// The list of all bundles of a build with their content hashes and dependencies,
/// stored as a JSON asset of the manifest bundle (docs/bundle-format.md).
/// </summary>
public sealed class BundleManifest : Asset
{
    private readonly List<BundleManifestEntry> _entries;
    private readonly Dictionary<string, BundleManifestEntry> _byName = new(StringComparer.Ordinal);
    /// <summary>
    /// Finished closures by bundle name, filled by GetAllDependencies; they stay valid because the
    /// entries are fixed at construction.
    /// </summary>
    private readonly Dictionary<string, string[]> _allDependencies = new(StringComparer.Ordinal);

    public BundleManifest(IEnumerable<BundleManifestEntry> entries)
    {
        _entries = [.. entries];
        // Names compare ordinally, so two that differ only in case count as different bundles.
        foreach (var entry in _entries)
            if (!_byName.TryAdd(entry.Name, entry)) throw new ArgumentException($"the manifest lists '{entry.Name}' twice", nameof(entries));
    }

    public IReadOnlyList<BundleManifestEntry> Entries { get { ThrowIfDestroyed(); return _entries; } }

    public string[] GetAllAssetBundles() => [.. Entries.Select(e => e.Name)];

    public string[] GetAllAssetBundlesWithVariant() => [.. Entries.Where(e => e.Variant.Length > 0).Select(e => e.Name)];

    /// <summary>The bundle's content hash; zero for a bundle the manifest does not list.</summary>
    public UInt128 GetAssetBundleHash(string name)
    {
        ThrowIfDestroyed();
        return _byName.TryGetValue(name, out var entry) ? entry.Hash : UInt128.Zero;
    }

    public string[] GetDirectDependencies(string name)
    {
        ThrowIfDestroyed();
        // An unlisted name gives an empty array, which lets the walk in GetAllDependencies pass
        // through dependencies that have no entry.
        return _byName.TryGetValue(name, out var entry) ? [.. entry.Dependencies] : [];
    }

    /// <summary>Every bundle the named one needs, directly or through others, sorted by name.</summary>
    public string[] GetAllDependencies(string name)
    {
        ThrowIfDestroyed();
        // Callers get a copy, so changing the returned array cannot corrupt the kept one.
        if (_allDependencies.TryGetValue(name, out var known)) return [.. known];
        var found = new SortedSet<string>(StringComparer.Ordinal);
        var pending = new Stack<string>(GetDirectDependencies(name));
        while (pending.Count > 0)
        {
            var next = pending.Pop();
            // Skipping names already found ends the walk on cycles and shared dependencies. With A
            // needing B and B needing A, the result for A is just B.
            if (next == name || !found.Add(next)) continue;
            foreach (var dependency in GetDirectDependencies(next)) pending.Push(dependency);
        }
        var all = found.ToArray();
        _allDependencies[name] = all;
        return [.. all];
    }

    public byte[] ToJsonBytes()
    {
        // The format number must match the one FromJson accepts.
        var file = new ManifestFile(1, [.. Entries.Select(e => new ManifestFileEntry(e.Name, FormatHash(e.Hash), [.. e.Dependencies], e.Variant))]);
        return JsonSerializer.SerializeToUtf8Bytes(file, ManifestJson.Default.ManifestFile);
    }

    /// <summary>Reads a manifest written by <see cref="ToJsonBytes"/>; throws <see cref="InvalidDataException"/> when it is not one.</summary>
    public static BundleManifest FromJson(byte[] json)
    {
        ManifestFile? file;
        try { file = JsonSerializer.Deserialize(json, ManifestJson.Default.ManifestFile); }
        catch (JsonException e) { throw new InvalidDataException($"the bundle manifest is not valid JSON: {e.Message}", e); }
        // A JSON text of just "null" deserializes to null and is refused here too.
        if (file?.Bundles is null) throw new InvalidDataException("the bundle manifest has no bundle list");
        if (file.Format != 1) throw new InvalidDataException($"bundle manifest format {file.Format} is not supported");
        var entries = new List<BundleManifestEntry>();
        foreach (var b in file.Bundles)
        {
            if (string.IsNullOrEmpty(b.Name) || !TryParseHash(b.Hash, out var hash))
                throw new InvalidDataException($"the bundle manifest entry '{b.Name}' has no name or no valid hash");
            // Missing dependencies or variant count as empty; only name and hash are required.
            entries.Add(new BundleManifestEntry(b.Name, hash, b.Dependencies ?? [], b.Variant ?? ""));
        }
        // A duplicate name surfaces as InvalidDataException, like other bad content.
        try { return new BundleManifest(entries); }
        catch (ArgumentException e) { throw new InvalidDataException(e.Message, e); }
    }

    /// <summary>The hash of a 16-byte digest, first byte most significant, so it prints as md5sum does.</summary>
    public static UInt128 HashOf(ReadOnlySpan<byte> digest) => BinaryPrimitives.ReadUInt128BigEndian(digest);

    /// <summary>
    /// Pads to 32 lowercase digits, the length TryParseHash demands: 255 becomes thirty zeros and
    /// "ff".
    /// </summary>
    public static string FormatHash(UInt128 hash) => hash.ToString("x32", CultureInfo.InvariantCulture);

    private static bool TryParseHash(string? hex, out UInt128 hash)
    {
        hash = UInt128.Zero;
        // The length is checked first because TryParse alone would also take shorter numbers.
        return hex is { Length: 32 } && UInt128.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out hash);
    }

    /// <summary>
    /// Reference fields are nullable because JSON may omit them; FromJson checks or defaults each.
    /// </summary>
    internal sealed record ManifestFile(
        [property: JsonPropertyName("format")] int Format,
        [property: JsonPropertyName("bundles")] ManifestFileEntry[]? Bundles);

    internal sealed record ManifestFileEntry(
        [property: JsonPropertyName("name")] string? Name,
        [property: JsonPropertyName("hash")] string? Hash,
        [property: JsonPropertyName("dependencies")] string[]? Dependencies,
        [property: JsonPropertyName("variant")] string? Variant);
}

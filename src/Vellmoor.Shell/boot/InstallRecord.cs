using System.Globalization;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using Vellmoor.Engine;

namespace Vento_Framework;

/// <summary>
/// What the data folder's bundle directory should hold: checks the installed copies against the local list (size and
/// MD5, with a fast path on the size and modification time the last check recorded), and removes files that the list
/// no longer names.
/// </summary>
internal static class InstallRecord
{
    /// <summary>The fast-path record, beside the bundle directory: "name|md5|length|modified ticks" a line.</summary>
    public const string FileName = "verified.txt";

    private const int ReadChunk = 1024 * 1024;

    private static string RecordPath => GameUtility.CombineToPlexaPath(App.DataPath, FileName);

    /// <summary>
    /// The rows whose installed copy is missing, of a size far from the listed one, or of another MD5. Runs on any
    /// thread; <paramref name="checkedBytes"/> counts the bytes looked at, for a progress bar.
    /// </summary>
    public static List<MD5Data> FindDamaged(IReadOnlyList<MD5Data> rows, string dataPath, StrongBox<long> checkedBytes)
    {
        var record = Read(dataPath);
        var damaged = new List<MD5Data>();
        var good = new Dictionary<string, Entry>(StringComparer.Ordinal);
        foreach (var row in rows)
        {
            var path = Path.Combine(dataPath, GameConfig.AssetBundlesFolderName, row.name);
            var file = new FileInfo(path);
            if (!file.Exists || !SizeFits(file.Length, row.size))
            {
                damaged.Add(row);
                continue;
            }
            var entry = new Entry(row.md5, file.Length, file.LastWriteTimeUtc.Ticks);
            if (record.TryGetValue(row.name, out var known) && known == entry)
            {
                good[row.name] = entry;
                Interlocked.Add(ref checkedBytes.Value, file.Length);
                continue;
            }
            if (string.Equals(Md5Of(path, checkedBytes), row.md5, StringComparison.OrdinalIgnoreCase)) good[row.name] = entry;
            else damaged.Add(row);
        }
        Write(dataPath, good);
        return damaged;
    }

    /// <summary>
    /// Records files just moved into place, whose MD5 was checked as they arrived, so the next check need not read
    /// them again; a file that cannot be looked at is dropped from the record instead, and read next time.
    /// </summary>
    public static void Remember(IEnumerable<MD5Data> rows)
    {
        var record = Read(App.DataPath);
        foreach (var row in rows)
        {
            var file = new FileInfo(AssetBundleUtility.GetPersistentDataPath(row.name));
            if (file.Exists) record[row.name] = new Entry(row.md5, file.Length, file.LastWriteTimeUtc.Ticks);
            else record.Remove(row.name);
        }
        Write(App.DataPath, record);
    }

    /// <summary>Removes files of the bundle directory that the list text does not name (the two state files stay).</summary>
    public static void RemoveUnlisted(string? listText)
    {
        var rows = PatchListText.Parse(listText, "md5 file empty!");
        if (rows is null) return;
        var listed = new HashSet<string>(rows.Select(r => Path.GetFullPath(AssetBundleUtility.GetPersistentDataPath(r.name))), StringComparer.Ordinal)
        {
            Path.GetFullPath(AssetBundleUtility.GetPersistentDataPath(GameConfig.VersionName)),
            Path.GetFullPath(AssetBundleUtility.GetPersistentDataPath(GameConfig.MD5FileName)),
        };
        var folder = AssetBundleUtility.GetPersistentDataPath(null);
        if (!Directory.Exists(folder)) return;
        var removed = 0;
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).ToList())
        {
            if (listed.Contains(Path.GetFullPath(file))) continue;
            if (GameUtility.SafeDeleteFile(file)) removed++;
        }
        foreach (var dir in Directory.EnumerateDirectories(folder, "*", SearchOption.AllDirectories).OrderByDescending(d => d.Length).ToList())
        {
            try { if (!Directory.EnumerateFileSystemEntries(dir).Any()) Directory.Delete(dir); }
            catch (IOException) { }
        }
        if (removed > 0) Log.Info($"removed {removed} files the patch list no longer names");
    }

    /// <summary>MD5 in large reads, so a big file costs little more than reading it.</summary>
    public static string Md5Of(string path, StrongBox<long>? counted = null)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        var buffer = new byte[ReadChunk];
        int read;
        while ((read = stream.Read(buffer)) > 0)
        {
            md5.AppendData(buffer, 0, read);
            if (counted is not null) Interlocked.Add(ref counted.Value, read);
        }
        return Convert.ToHexStringLower(md5.GetHashAndReset());
    }

    // Servers round the kilobytes either way; a file more than a kilobyte off the listed size is not that file.
    private static bool SizeFits(long length, long kilobytes) => length <= (kilobytes + 1) * 1024 && length >= (kilobytes - 1) * 1024;

    private readonly record struct Entry(string Md5, long Length, long Ticks);

    private static Dictionary<string, Entry> Read(string dataPath)
    {
        var record = new Dictionary<string, Entry>(StringComparer.Ordinal);
        string[] lines;
        try { lines = File.ReadAllLines(Path.Combine(dataPath, FileName)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return record; }
        foreach (var line in lines)
        {
            var fields = line.Split(GameConfig.CommonMapPattern);
            if (fields.Length == 4 && long.TryParse(fields[2], NumberStyles.None, CultureInfo.InvariantCulture, out var length)
                && long.TryParse(fields[3], NumberStyles.None, CultureInfo.InvariantCulture, out var ticks))
                record[fields[0]] = new Entry(fields[1], length, ticks);
        }
        return record;
    }

    // Only a hint for the next check: a lost or torn record costs one more hashing pass, never a wrong answer.
    private static void Write(string dataPath, Dictionary<string, Entry> record)
    {
        try
        {
            File.WriteAllLines(Path.Combine(dataPath, FileName),
                record.Select(r => string.Join(GameConfig.CommonMapPattern, r.Key, r.Value.Md5, r.Value.Length.ToString(CultureInfo.InvariantCulture), r.Value.Ticks.ToString(CultureInfo.InvariantCulture))));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("could not keep the install check's record: " + e.Message);
        }
    }
}

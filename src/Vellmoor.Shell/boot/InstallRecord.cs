using System.Globalization;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using Vellmoor.Engine;

namespace Vento_Framework;

/// <summary>
/// What the data folder's bundle directory should hold: checks the installed copies against the local list (size and
/// MD5, with a fast path on the size and modification time the last check recorded).
/// </summary>
internal static class InstallRecord
{
    /// <summary>The fast-path record, beside the bundle directory: "name|md5|length|modified ticks" a line.</summary>
    public const string FileName = "verified.txt";

    private const int ReadChunk = 1024 * 1024;

    private static string RecordPath => GameUtility.CombineToPlexaPath(App.DataPath, FileName);

    /// <summary>
    /// The rows whose installed copy is missing, larger than its row allows, or of another MD5. Runs on any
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

    /// <summary>
    /// The most bytes a file whose row declares <paramref name="kilobytes"/> may have: a kilobyte more, as servers round
    /// either way. One rule for the download and the install check; a smaller file is left to its MD5.
    /// </summary>
    public static long MaxBytes(long kilobytes) => (Math.Max(0, kilobytes) + 1) * 1024;

    private static bool SizeFits(long length, long kilobytes) => length <= MaxBytes(kilobytes);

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

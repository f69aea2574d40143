using Vellmoor.Engine;

namespace Vento_Framework;

/// <summary>
/// Where an update's files arrive before they are taken as good: a folder beside the bundle directory. Files move
/// into the bundle directory only once every file of the update is whole and flushed, in one pass, so a kill or a
/// power loss leaves either the old copies or whole new ones, and leftovers of an interrupted update are dropped.
/// </summary>
internal static class UpdateStaging
{
    public const string FolderName = GameConfig.AssetBundlesFolderName + ".incoming";

    public static string Folder => GameUtility.CombineToPlexaPath(App.DataPath, FolderName);

    public static string PathOf(string name) => Folder + "/" + name;

    // By full path: the flush each file got as it arrived, which the commit need not start again.
    private static readonly Dictionary<string, Task> Flushes = new(StringComparer.Ordinal);
    private static readonly SemaphoreSlim FlushGate = new(4);

    /// <summary>Starts flushing a file that has arrived to disk in the background, while the others are still on their way.</summary>
    public static void FlushSoon(string path)
    {
        // Side by side, since the disk takes many flushes at once far faster than one after another; a few at a
        // time, so that threads waiting on the disk never hold up the transfers' own work on the thread pool.
        lock (Flushes) Flushes[Path.GetFullPath(path)] = FlushThrough(FlushGate, path);
    }

    private static Task FlushThrough(SemaphoreSlim gate, string path) => Task.Run(async () =>
    {
        await gate.WaitAsync().ConfigureAwait(false);
        try { FlushToDisk(path); }
        finally { gate.Release(); }
    });

    private static void FlushToDisk(string path)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite, 1);
            file.Flush(flushToDisk: true);
        }
        // Gone with the staging folder of an earlier start: nothing of this update to flush.
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { }
    }

    /// <summary>Removes what an interrupted update left; none of it was ever taken as good.</summary>
    public static void Clear()
    {
        lock (Flushes) Flushes.Clear();
        var folder = new DirectoryInfo(Folder);
        if (folder.LinkTarget is not null)
        {
            // Only unlinked: what it points to is not ours.
            Log.Error("a link stands where the update's staging folder " + Folder + " belongs; removing it");
            try { File.Delete(Folder); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error("could not remove the link " + Folder + ": " + e.Message); }
        }
        else if (folder.Exists) GameUtility.SafeDeleteDir(Folder);
        else if (File.Exists(Folder))
        {
            // No download could be staged past it, on this start or any later one.
            Log.Error("a file stands where the update's staging folder " + Folder + " belongs; removing it");
            GameUtility.SafeDeleteFile(Folder);
        }
    }

    /// <summary>
    /// At the start of a boot: removes what an interrupted or refused update left, its staging folder and any patch
    /// list it downloaded ("&lt;md5&gt;!MD5File.bytes" in the bundle directory), and nothing else.
    /// </summary>
    public static void ClearLeftovers()
    {
        Clear();
        var folder = AssetBundleUtility.GetPersistentDataPath(null);
        if (!Directory.Exists(folder)) return;
        foreach (var file in Directory.EnumerateFiles(folder, "*" + GameConfig.SeparatorPattern + GameConfig.MD5FileName))
            if (PatchFileNames.Md5InServerName(Path.GetFileName(file)) is not null && Path.GetFileName(file).Length == 33 + GameConfig.MD5FileName.Length)
                GameUtility.SafeDeleteFile(file);
    }

    /// <summary>
    /// One flush to disk a staged file, in the order of <paramref name="names"/>, all off the main thread: the one
    /// started as the file arrived, or, for a file that did not go through <see cref="FlushSoon"/>, one started now.
    /// </summary>
    public static Task[] FlushEach(IReadOnlyList<string> names)
    {
        var flushes = new Task[names.Count];
        var rest = new SemaphoreSlim(16);
        lock (Flushes)
        {
            for (var i = 0; i < names.Count; i++)
            {
                var path = PathOf(names[i]);
                flushes[i] = Flushes.Remove(Path.GetFullPath(path), out var started) ? started : FlushThrough(rest, path);
            }
            Flushes.Clear();
        }
        return flushes;
    }

    /// <summary>
    /// <see cref="FlushEach"/>, then <see cref="Commit"/>, both off the main thread: the failure's text, or none.
    /// </summary>
    public static Task<string?> FlushAndCommit(IReadOnlyList<string> names)
    {
        var flushes = FlushEach(names);
        return Task.Run(() => Commit(names, flushes));
    }

    /// <summary>
    /// Moves every staged file into the bundle directory, each once its own flush has ended: those flushed already
    /// first, so that the moves go on while the last flushes still wait for the disk. The failure's text, or none;
    /// on a failure the files not yet moved stay staged and no record changes, as after a kill during the moves.
    /// </summary>
    public static string? Commit(IReadOnlyList<string> names, IReadOnlyList<Task> flushes)
    {
        try
        {
            var readyFolders = new HashSet<string>(StringComparer.Ordinal);
            var later = new List<int>();
            for (var i = 0; i < names.Count; i++)
            {
                if (flushes[i].IsCompletedSuccessfully) MoveIntoPlace(names[i], flushes[i], readyFolders);
                else later.Add(i);
            }
            foreach (var i in later) MoveIntoPlace(names[i], flushes[i], readyFolders);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or AggregateException)
        {
            var inner = e is AggregateException all ? all.InnerExceptions[0] : e;
            Log.Error("could not move the downloaded files into place: " + inner.Message);
            return inner.Message;
        }
    }

    private static void MoveIntoPlace(string name, Task flushed, HashSet<string> readyFolders)
    {
        flushed.GetAwaiter().GetResult();
        var target = AssetBundleUtility.GetPersistentDataPath(name);
        // A folder's way is cleared and the folder made once a commit; what stands in a file's own place, for each file.
        if (readyFolders.Add(Path.GetDirectoryName(Path.GetFullPath(target))!))
        {
            ClearWayFor(target);
            GameUtility.CheckFileAndCreateDirWhenNeeded(target);
        }
        else if (Directory.Exists(target)) ClearWayFor(target);
        if (File.Exists(target) && File.GetAttributes(target).HasFlag(FileAttributes.ReadOnly)) File.SetAttributes(target, FileAttributes.Normal);
        File.Move(PathOf(name), target, overwrite: true);
    }

    /// <summary>
    /// Removes what stands where one of the install's files belongs, which no move or write could get past on this
    /// start or any later one: a folder (or a link to one) in the file's place, or a file in the place of one of its
    /// folders below the data folder. Neither can be a file the list names, as a list cannot name both.
    /// </summary>
    public static void ClearWayFor(string target)
    {
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(App.DataPath));
        var folders = new List<string>();
        for (var folder = Path.GetDirectoryName(Path.GetFullPath(target)); folder is not null && folder.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal); folder = Path.GetDirectoryName(folder))
            folders.Add(folder);
        // The topmost: once it is gone, the folders below it are simply made.
        if (Enumerable.Reverse(folders).FirstOrDefault(File.Exists) is { } blocking)
        {
            Log.Error("a file stands where the install folder " + blocking + " belongs; removing it");
            GameUtility.SafeDeleteFile(blocking);
        }
        if (!Directory.Exists(target)) return;
        Log.Error("a folder stands where the install file " + target + " belongs; removing it");
        if (new DirectoryInfo(target).LinkTarget is null)
        {
            GameUtility.SafeDeleteDir(target);
            return;
        }
        // A link is only unlinked: what it points to is not ours.
        try { File.Delete(target); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error("could not remove the link " + target + ": " + e.Message); }
    }

    /// <summary>Free bytes on the data folder's disk, or none when the system cannot say.</summary>
    public static long? FreeBytes()
    {
        try
        {
            Directory.CreateDirectory(App.DataPath);
            return new DriveInfo(Path.GetFullPath(App.DataPath)).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }
}

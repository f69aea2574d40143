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

    private static readonly List<Task> Flushes = [];
    // The files whose flush started as they arrived, which the commit need not flush again.
    private static readonly HashSet<string> FlushedPaths = [];
    private static readonly SemaphoreSlim FlushGate = new(4);

    /// <summary>Starts flushing a file that has arrived to disk in the background, while the others are still on their way.</summary>
    public static void FlushSoon(string path)
    {
        // Side by side, since the disk takes many flushes at once far faster than one after another; a few at a
        // time, so that threads waiting on the disk never hold up the transfers' own work on the thread pool.
        lock (Flushes)
        {
            FlushedPaths.Add(Path.GetFullPath(path));
            Flushes.Add(Task.Run(async () =>
            {
                await FlushGate.WaitAsync().ConfigureAwait(false);
                try { FlushToDisk(path); }
                finally { FlushGate.Release(); }
            }));
        }
    }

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
        lock (Flushes)
        {
            Flushes.Clear();
            FlushedPaths.Clear();
        }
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
    /// Flushes every staged file to disk, off the main thread: waits for the flushes started as files arrived and
    /// flushes side by side any file that did not go through <see cref="FlushSoon"/>.
    /// </summary>
    public static Task FlushAll(IReadOnlyList<string> names)
    {
        Task[] started;
        string[] rest;
        lock (Flushes)
        {
            started = [.. Flushes];
            Flushes.Clear();
            rest = [.. names.Select(PathOf).Where(path => !FlushedPaths.Contains(Path.GetFullPath(path)))];
            FlushedPaths.Clear();
        }
        return Task.WhenAll(started).ContinueWith(
            all => all.IsFaulted ? all : Task.Run(() => Parallel.ForEach(rest, new ParallelOptions { MaxDegreeOfParallelism = 16 }, FlushToDisk)),
            TaskScheduler.Default).Unwrap();
    }

    /// <summary>
    /// <see cref="FlushAll"/>, then <see cref="Commit"/>, both off the main thread: the failure's text, or none.
    /// </summary>
    public static Task<string?> FlushAndCommit(IReadOnlyList<string> names)
    {
        var flushed = FlushAll(names);
        return flushed.ContinueWith(_ => Commit(names, flushed), TaskScheduler.Default);
    }

    /// <summary>Moves every staged file into the bundle directory once <paramref name="flushed"/> has ended; the failure's text, or none.</summary>
    public static string? Commit(IReadOnlyList<string> names, Task flushed)
    {
        try
        {
            flushed.GetAwaiter().GetResult();
            foreach (var name in names)
            {
                var target = AssetBundleUtility.GetPersistentDataPath(name);
                ClearWayFor(target);
                GameUtility.CheckFileAndCreateDirWhenNeeded(target);
                if (File.Exists(target)) File.SetAttributes(target, FileAttributes.Normal);
                File.Move(PathOf(name), target, overwrite: true);
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or AggregateException)
        {
            var inner = e is AggregateException all ? all.InnerExceptions[0] : e;
            Log.Error("could not move the downloaded files into place: " + inner.Message);
            return inner.Message;
        }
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

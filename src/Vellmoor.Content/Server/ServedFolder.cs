namespace Vellmoor.Content;

/// <summary>
/// The layout of a served folder: resource files under "tavo/AssetsBundle/&lt;Platform&gt;/", a marker
/// "current.txt" there naming the current version file, "errors.log" and "uploads/" at the top, and
/// "server-address.txt", the address of the server that serves the folder, written while it runs, and
/// "server.lock", held by that server so that a folder has one server at a time.
/// </summary>
public sealed class ServedFolder
{
    public const string BundleFolder = "tavo/AssetsBundle";
    public const string CurrentMarkerName = "current.txt";
    public const string VersionSuffix = "!version.txt";
    public const string ErrorLogName = "errors.log";
    public const string UploadsName = "uploads";
    public const string AddressRecordName = "server-address.txt";
    public const string LockName = "server.lock";

    public ServedFolder(string root)
    {
        Root = Path.GetFullPath(root);
        BundleRoot = Path.Combine(Root, "tavo", "AssetsBundle");
    }

    public string Root { get; }
    public string BundleRoot { get; }
    public string ErrorLogPath => Path.Combine(Root, ErrorLogName);
    public string UploadsDirectory => Path.Combine(Root, UploadsName);
    public string AddressRecordPath => Path.Combine(Root, AddressRecordName);

    /// <summary>The file a running server holds locked, so that a folder has one server at a time.</summary>
    public string LockPath => Path.Combine(Root, LockName);

    /// <summary>The address the running server of this folder told clients, or null when no server has recorded one.</summary>
    public string? RecordedServerAddress()
    {
        if (!File.Exists(AddressRecordPath)) return null;
        var text = File.ReadAllText(AddressRecordPath).Trim();
        return Uri.TryCreate(text, UriKind.Absolute, out var address) && address.Scheme is "http" or "https" ? text : null;
    }

    public string PlatformDirectory(string platform) => Path.Combine(BundleRoot, platform);

    /// <summary>
    /// The server name of the current version file of a platform: the one the marker names, when that
    /// file exists; otherwise the most recently written "…!version.txt"; null when there is none.
    /// </summary>
    public string? CurrentVersionName(string platform)
    {
        var directory = PlatformDirectory(platform);
        if (!Directory.Exists(directory)) return null;
        var marked = ReadMarker(directory);
        if (marked is not null) return marked;
        return new DirectoryInfo(directory).EnumerateFiles("*" + VersionSuffix)
            .OrderByDescending(f => f.LastWriteTimeUtc).ThenByDescending(f => f.Name, StringComparer.Ordinal)
            .Select(f => f.Name).FirstOrDefault();
    }

    /// <summary>
    /// The file a request path below "tavo/AssetsBundle/" names, or null when the path is malformed or
    /// would leave that folder: empty segments at the ends, "." or ".." segments, backslashes, drive names and NULs
    /// are refused. An empty segment inside ("a//b") reads as one slash, as web servers read it, and a colon inside a
    /// name ("c:d.bytes") is an ordinary character except where the system gives colons a meaning.
    /// </summary>
    public string? Resolve(string relativePath)
    {
        if (string.IsNullOrEmpty(relativePath)) return null;
        var segments = relativePath.Split('/');
        if (segments[0].Length == 0 || segments[^1].Length == 0) return null;
        segments = [.. segments.Where(s => s.Length > 0)];
        if (segments.Length > MaxComponents) return null;
        if (segments.Any(s => s is "." or ".." || s.IndexOfAny(['\\', '\0']) >= 0 || GivesColonMeaning(s))) return null;
        var full = Path.GetFullPath(Path.Combine([BundleRoot, .. segments]));
        return full.StartsWith(BundleRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    // "C:" names a drive; on Windows any colon also names a drive or a file's alternate stream.
    private static bool GivesColonMeaning(string segment) =>
        OperatingSystem.IsWindows() ? segment.Contains(':') : segment.Length == 2 && segment[1] == ':' && char.IsAsciiLetter(segment[0]);

    /// <summary>
    /// The real location of a resolved resource file, or null when it is missing or its real location (every
    /// symbolic link on the way followed) is outside the resource folder: a link inside must not serve "/etc/passwd".
    /// </summary>
    public string? ServableFile(string resolved)
    {
        var real = RealPath(resolved);
        var root = RealPath(BundleRoot);
        if (real is null || root is null || !File.Exists(real)) return null;
        return real.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? real : null;
    }

    /// <summary>The most components a path may have, links followed included; a longer one resolves to nothing.</summary>
    internal const int MaxComponents = 256;

    /// <summary>
    /// An absolute path with every symbolic link resolved component by component, as the system resolves it,
    /// so ".." after a link climbs from the link's target; null for a loop of links or a path of more than
    /// <see cref="MaxComponents"/> components. One pass: each component is taken once from a stack.
    /// </summary>
    internal static string? RealPath(string path)
    {
        var root = Path.GetPathRoot(path);
        if (string.IsNullOrEmpty(root)) return null;
        var left = new Stack<string>();
        if (!PushComponents(left, path[root.Length..], 0)) return null;
        var taken = new List<string>();
        var seen = left.Count;
        var followed = 0;
        while (left.TryPop(out var part))
        {
            if (part == ".") continue;
            if (part == "..")
            {
                if (taken.Count > 0) taken.RemoveAt(taken.Count - 1);
                continue;
            }
            var next = Path.Join(root, string.Join(Path.DirectorySeparatorChar, taken), part);
            if (new FileInfo(next).LinkTarget is not { } target)
            {
                taken.Add(part);
                continue;
            }
            if (++followed > 40) return null;
            var targetRoot = Path.GetPathRoot(target);
            if (!string.IsNullOrEmpty(targetRoot))
            {
                root = targetRoot;
                taken.Clear();
                target = target[targetRoot.Length..];
            }
            if (!PushComponents(left, target, seen)) return null;
            seen += Components(target).Count();
        }
        return Path.Join(root, string.Join(Path.DirectorySeparatorChar, taken));
    }

    // Pushes the components of a relative path so that the first is popped first; false past the component cap.
    private static bool PushComponents(Stack<string> left, string relative, int seen)
    {
        var parts = Components(relative).ToArray();
        if (seen + parts.Length > MaxComponents) return false;
        for (var i = parts.Length - 1; i >= 0; i--) left.Push(parts[i]);
        return true;
    }

    private static IEnumerable<string> Components(string relative) =>
        relative.Split([Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar], StringSplitOptions.RemoveEmptyEntries);

    private static string? ReadMarker(string directory)
    {
        var marker = Path.Combine(directory, CurrentMarkerName);
        if (!File.Exists(marker)) return null;
        var name = File.ReadAllText(marker).Trim();
        if (!name.EndsWith(VersionSuffix, StringComparison.Ordinal) || name.IndexOfAny(['/', '\\']) >= 0) return null;
        return File.Exists(Path.Combine(directory, name)) ? name : null;
    }
}

namespace Vellmoor.Content;

/// <summary>
/// The layout of a served folder: resource files under "tavo/AssetsBundle/&lt;Platform&gt;/", a marker
/// "current.txt" there naming the current version file, "errors.log" and "uploads/" at the top.
/// </summary>
public sealed class ServedFolder
{
    public const string BundleFolder = "tavo/AssetsBundle";
    public const string CurrentMarkerName = "current.txt";
    public const string VersionSuffix = "!version.txt";
    public const string ErrorLogName = "errors.log";
    public const string UploadsName = "uploads";

    public ServedFolder(string root)
    {
        Root = Path.GetFullPath(root);
        BundleRoot = Path.Combine(Root, "tavo", "AssetsBundle");
    }

    public string Root { get; }
    public string BundleRoot { get; }
    public string ErrorLogPath => Path.Combine(Root, ErrorLogName);
    public string UploadsDirectory => Path.Combine(Root, UploadsName);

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
    /// would leave that folder: empty, "." or ".." segments, backslashes, drive colons and NULs are refused.
    /// </summary>
    public string? Resolve(string relativePath)
    {
        if (string.IsNullOrEmpty(relativePath)) return null;
        var segments = relativePath.Split('/');
        if (segments.Any(s => s.Length == 0 || s is "." or ".." || s.IndexOfAny(['\\', ':', '\0']) >= 0)) return null;
        var full = Path.GetFullPath(Path.Combine([BundleRoot, .. segments]));
        return full.StartsWith(BundleRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    private static string? ReadMarker(string directory)
    {
        var marker = Path.Combine(directory, CurrentMarkerName);
        if (!File.Exists(marker)) return null;
        var name = File.ReadAllText(marker).Trim();
        if (!name.EndsWith(VersionSuffix, StringComparison.Ordinal) || name.IndexOfAny(['/', '\\']) >= 0) return null;
        return File.Exists(Path.Combine(directory, name)) ? name : null;
    }
}

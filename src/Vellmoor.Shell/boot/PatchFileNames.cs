namespace Vento_Framework;

/// <summary>Checks on names that come from the server before they become paths or expectations.</summary>
internal static class PatchFileNames
{
    /// <summary>
    /// A list name is a relative path below the bundle directory. Refused, as the only names that could escape it or
    /// overwrite the update's own state: a root, a drive ("c:/", "c:\\"), a backslash, a "." or ".." segment, an empty
    /// first or last segment, a control character, and the two state files. Anything else a server may name is kept.
    /// </summary>
    public static bool IsSafe(string? name, string bundleDirectory)
    {
        if (string.IsNullOrEmpty(name)) return false;
        if (name.Contains('\\') || name.Any(char.IsControl)) return false;
        if (name.StartsWith('/') || name.EndsWith('/')) return false;
        if (name.Length >= 2 && char.IsAsciiLetter(name[0]) && name[1] == ':' && (name.Length == 2 || name[2] == '/')) return false;
        foreach (var segment in name.Split('/'))
            if (segment == "." || segment == "..") return false;
        var normalised = string.Join('/', name.Split('/', StringSplitOptions.RemoveEmptyEntries));
        if (normalised == GameConfig.VersionName || normalised == GameConfig.MD5FileName) return false;
        var root = Path.GetFullPath(bundleDirectory).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        return Path.GetFullPath(Path.Combine(root, name)).StartsWith(root, StringComparison.Ordinal);
    }

    /// <summary>The 32 hex digits in front of "!" in a server file name (folders and address allowed before it), or none.</summary>
    public static string? Md5InServerName(string? serverName)
    {
        if (string.IsNullOrEmpty(serverName)) return null;
        var file = serverName[(serverName.LastIndexOf('/') + 1)..];
        var separator = file.IndexOf(GameConfig.SeparatorPattern);
        if (separator != 32) return null;
        var md5 = file[..32];
        return md5.All(Uri.IsHexDigit) ? md5 : null;
    }

    public static bool Md5Matches(string? expected, ReadOnlySpan<byte> bytes) =>
        expected is not null && string.Equals(expected, Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes)), StringComparison.OrdinalIgnoreCase);
}

using System.Runtime.InteropServices;

namespace Vellmoor.Engine;

/// <summary>
/// Where scripts may touch files: read and write inside the data folder, read inside the package folder and the
/// built-in resources, nothing elsewhere. A path is taken whole (made absolute, "." and ".." resolved); no part of it
/// below its folder may be a link, and a file must be a regular file, so no link, device, FIFO or /proc entry is
/// reached. Reads are capped at <see cref="MaxReadBytes"/>.
/// </summary>
public static class ScriptFileGate
{
    /// <summary>The largest file a script reads whole.</summary>
    public const long MaxReadBytes = 64L * 1024 * 1024;

    /// <summary>Whether the code running on this thread was called by a script.</summary>
    public static bool ForScript => LuaEnv.InScriptCall;

    /// <summary>The full path of a file or folder a script may read.</summary>
    /// <exception cref="UnauthorizedAccessException">The path is outside the folders scripts may read, or reaches through a link.</exception>
    public static string Readable(string? path) => Check(path, write: false);

    /// <summary>The full path of a file or folder a script may create, change or remove.</summary>
    /// <exception cref="UnauthorizedAccessException">The path is outside the data folder, is the data folder itself, or reaches through a link.</exception>
    public static string Writable(string? path) => Check(path, write: true);

    /// <summary>The full path of an existing regular file a script may read whole.</summary>
    /// <exception cref="FileNotFoundException">No such file.</exception>
    /// <exception cref="IOException">Not a regular file, or larger than <see cref="MaxReadBytes"/>.</exception>
    public static string ReadableFile(string? path)
    {
        var full = Readable(path);
        RequireRegularFile(full, path!, mustExist: true);
        var length = new FileInfo(full).Length;
        if (length > MaxReadBytes) throw new IOException($"{path}: {length} bytes is more than the {MaxReadBytes} a script may read at once");
        return full;
    }

    /// <summary>The full path of a file a script may write: absent, or an existing regular file.</summary>
    public static string WritableFile(string? path)
    {
        var full = Writable(path);
        RequireRegularFile(full, path!, mustExist: false);
        return full;
    }

    /// <summary>For host helpers that scripts and the host share: the gate applies only when a script made the call.</summary>
    public static string? WhenScript(string? path, bool write)
    {
        if (!ForScript || string.IsNullOrEmpty(path)) return path;
        return write ? Writable(path) : Readable(path);
    }

    private static string Check(string? path, bool write)
    {
        if (string.IsNullOrEmpty(path)) throw new ArgumentException("no path given");
        if (path.Contains('\0')) throw new ArgumentException("a path cannot hold a NUL character");
        var full = Path.GetFullPath(path);
        foreach (var (root, writable) in Roots())
        {
            var relative = Below(root, full);
            if (relative is null) continue;
            if (write && !writable) throw new UnauthorizedAccessException($"{path}: scripts may only read inside {root}");
            if (write && relative.Length == 0) throw new UnauthorizedAccessException($"{path}: scripts may change what is inside the data folder, not the folder itself");
            RefuseLinks(root, relative, path);
            return full;
        }
        throw new UnauthorizedAccessException($"{path}: scripts may use files only inside the data folder, and read inside the package");
    }

    private static IEnumerable<(string Root, bool Writable)> Roots()
    {
        if (!Runtime.IsRunning) yield break;
        var runtime = Runtime.Current;
        yield return (Path.TrimEndingDirectorySeparator(runtime.App.DataPath), true);
        yield return (Path.TrimEndingDirectorySeparator(runtime.App.PackagePath), false);
        yield return (Path.TrimEndingDirectorySeparator(runtime.Builtin.Root), false);
    }

    // The part of full below root ("" for root itself), or null when full is not inside root.
    private static string? Below(string root, string full)
    {
        if (string.Equals(full, root, StringComparison.Ordinal)) return "";
        var prefix = root + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full[prefix.Length..] : null;
    }

    private static void RefuseLinks(string root, string relative, string path)
    {
        var current = root;
        foreach (var part in relative.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            current = Path.Combine(current, part);
            if (new FileInfo(current).LinkTarget is not null)
                throw new UnauthorizedAccessException($"{path}: scripts do not follow links ({current})");
        }
    }

    private static void RequireRegularFile(string full, string path, bool mustExist)
    {
        switch (UnixFile.KindOf(full))
        {
            case UnixFile.Kind.Missing when mustExist: throw new FileNotFoundException($"{path}: no such file", path);
            case UnixFile.Kind.Missing or UnixFile.Kind.Regular: return;
            case UnixFile.Kind.Directory: throw new IOException($"{path} is a folder, not a file");
            default: throw new IOException($"{path} is not a regular file");
        }
    }

    // What kind of entry a path names, without following a link and without opening it (opening a FIFO blocks).
    private static class UnixFile
    {
        public enum Kind { Missing, Regular, Directory, Other }

        private const int TypeMask = 0xF000, RegularType = 0x8000, DirectoryType = 0x4000;

        [DllImport("libc", EntryPoint = "lstat", SetLastError = true)]
        private static extern int LStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] buffer);

        public static Kind KindOf(string path)
        {
            if (!OperatingSystem.IsLinux())
            {
                if (Directory.Exists(path)) return Kind.Directory;
                return File.Exists(path) ? Kind.Regular : Kind.Missing;
            }
            var buffer = new byte[256];
            if (LStat(path, buffer) != 0) return Kind.Missing;
            // st_mode follows st_dev, st_ino and (on x64) st_nlink in the kernel's stat layout.
            var offset = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? 24 : 16;
            var mode = BitConverter.ToInt32(buffer, offset) & TypeMask;
            return mode switch { RegularType => Kind.Regular, DirectoryType => Kind.Directory, _ => Kind.Other };
        }
    }
}

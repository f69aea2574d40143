/*
 * Runs each script file call in two steps: the gate checks the path and returns it in absolute
 * form, then the system call gets that result, not the script's own text. Reads, copy sources and
 * time queries need an existing regular file within the size cap. Writes, deletes and both ends of
 * a move must lie inside the data folder, where the file may be absent.
 */
using System.Text;
using SystemFile = System.IO.File;

namespace Vellmoor.Engine.ScriptIO;

/// <summary>
/// What scripts reach as <c>CS.System.IO.File</c>: the same calls, each path through <see cref="ScriptFileGate"/>.
/// Calls that change modes, links, attributes or encryption are left out.
/// </summary>
public static class File
{
    /// <summary>False for anything but a regular file a script may read.</summary>
    public static bool Exists(string? path)
    {
        // The gate throws for a missing, oversized, linked or outside path, and each becomes false
        // here; FileNotFoundException is caught as an IOException.
        try { return SystemFile.Exists(ScriptFileGate.ReadableFile(path)); }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException or ArgumentException) { return false; }
    }

    public static string ReadAllText(string path) => SystemFile.ReadAllText(ScriptFileGate.ReadableFile(path));

    public static byte[] ReadAllBytes(string path) => SystemFile.ReadAllBytes(ScriptFileGate.ReadableFile(path));

    public static string[] ReadAllLines(string path) => SystemFile.ReadAllLines(ScriptFileGate.ReadableFile(path));

    public static void WriteAllText(string path, string? contents) => SystemFile.WriteAllText(ScriptFileGate.WritableFile(path), contents, Utf8);

    public static void WriteAllBytes(string path, byte[] bytes) => SystemFile.WriteAllBytes(ScriptFileGate.WritableFile(path), bytes);

    public static void WriteAllLines(string path, string[] contents) => SystemFile.WriteAllLines(ScriptFileGate.WritableFile(path), contents, Utf8);

    public static void AppendAllText(string path, string? contents) => SystemFile.AppendAllText(ScriptFileGate.WritableFile(path), contents, Utf8);

    /// <summary>
    /// An absent file passes the gate, and the system call then does nothing.
    /// </summary>
    public static void Delete(string path) => SystemFile.Delete(ScriptFileGate.WritableFile(path));

    public static void Copy(string sourceFileName, string destFileName) => Copy(sourceFileName, destFileName, false);

    public static void Copy(string sourceFileName, string destFileName, bool overwrite) =>
        SystemFile.Copy(ScriptFileGate.ReadableFile(sourceFileName), ScriptFileGate.WritableFile(destFileName), overwrite);

    public static void Move(string sourceFileName, string destFileName) => Move(sourceFileName, destFileName, false);

    public static void Move(string sourceFileName, string destFileName, bool overwrite)
    {
        // Moving removes the source, so it needs write access: a package file can be copied but
        // not moved.
        var source = ScriptFileGate.WritableFile(sourceFileName);
        // WritableFile accepts an absent file, so existence is tested here, and the error names
        // the path as the script gave it.
        if (!SystemFile.Exists(source)) throw new FileNotFoundException($"{sourceFileName}: no such file", sourceFileName);
        SystemFile.Move(source, ScriptFileGate.WritableFile(destFileName), overwrite);
    }

    public static DateTime GetLastWriteTime(string path) => SystemFile.GetLastWriteTime(ScriptFileGate.ReadableFile(path));

    public static DateTime GetCreationTime(string path) => SystemFile.GetCreationTime(ScriptFileGate.ReadableFile(path));

    /// <summary>
    /// False leaves out the byte order mark, so appended text never puts one mid-file.
    /// </summary>
    private static readonly UTF8Encoding Utf8 = new(false);
}

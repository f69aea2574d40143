using Vellmoor.Engine;

namespace Vento_Framework;

/// <summary>
/// Replaces a file through a temporary file in the same folder and one rename, so a reader (or the next
/// start after a kill) sees either the old content or the new one, never a part of it.
/// </summary>
internal static class AtomicFile
{
    public const string TemporarySuffix = ".tmp";

    public static bool WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var temporary = path + TemporarySuffix;
        try
        {
            GameUtility.CheckFileAndCreateDirWhenNeeded(path);
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            if (File.Exists(path)) File.SetAttributes(path, FileAttributes.Normal);
            File.Move(temporary, path, overwrite: true);
            return true;
        }
        catch (Exception e)
        {
            Log.Error(string.Format("AtomicFile write failed! path = {0} with err = {1}", path, e.Message));
            TryDelete(temporary);
            return false;
        }
    }

    /// <summary>Moves a complete file over the target in one rename.</summary>
    public static bool MoveOver(string source, string target)
    {
        try
        {
            if (File.Exists(target)) File.SetAttributes(target, FileAttributes.Normal);
            File.Move(source, target, overwrite: true);
            return true;
        }
        catch (Exception e)
        {
            Log.Error(string.Format("AtomicFile move failed! path = {0} with err = {1}", source, e.Message));
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) { Log.Warning($"could not remove {path}: {e.Message}"); }
    }
}

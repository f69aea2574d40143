/*
 * Collects static helpers for paths, files, digests, text encryption and finding or making a
 * manager component. The file helpers consult ScriptFileGate through ScriptFile or ScriptFolder,
 * which limits paths handed in by scripts. The Safe methods catch exceptions, log them and answer
 * false or null; whole-file writes and reads share this handling in SafeWrite and SafeRead. The
 * listing, folder-creating, MD5 and cipher methods let exceptions reach the caller. No state is
 * kept between calls, and GetInstance works on a slot owned by its caller.
 */
using System.Security.Cryptography;
using System.Text;
using Vellmoor.Engine;

using Vento_Framework;

/// <summary>Path forms, directory listing, file operations that never throw, digests, reachability and the manager factory.</summary>
[LuaExposed]
public static class GameUtility
{
    public const string AssetsFolderName = "Assets";

    public static string FormatToPlexaPath(string path) => path.Replace("\\", "/");

    public static string FormatToSysFilePath(string path) => path.Replace("/", "\\");

    public static string CombineToPlexaPath(string path1, string path2) =>
        FormatToPlexaPath(string.Format("{0}/{1}", path1, path2));

    public static string? FullPathToAssetPath(string full_path)
    {
        var path = FormatToPlexaPath(full_path);
        var dataPath = FormatToPlexaPath(App.DataPath);
        if (!path.StartsWith(dataPath, StringComparison.Ordinal)) return null;
        return AssetsFolderName + path[dataPath.Length..];
    }

    public static string GetFileExtension(string path) => Path.GetExtension(path).ToLowerInvariant();

    /// <summary>
    /// Searches subfolders too. A null or empty path gives null, while a folder that does not exist
    /// throws.
    /// </summary>
    public static string[]? GetSpecifyFilesInFolder(string? path, string[]? extensions = null, bool exclude = false)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var files = Directory.GetFiles(ScriptFolder(path, write: false), "*.*", SearchOption.AllDirectories);
        if (extensions is null) return files;
        // Entries must be lower case with their dot to match. With [".meta"], exclude false keeps
        // only the .meta files and exclude true keeps all the others.
        return files.Where(f => extensions.Contains(GetFileExtension(f)) != exclude).ToArray();
    }

    public static string[]? GetSpecifyFilesInFolder(string? path, string pattern)
    {
        if (string.IsNullOrEmpty(path)) return null;
        return Directory.GetFiles(ScriptFolder(path, write: false), pattern, SearchOption.AllDirectories);
    }

    public static string[]? GetAllFilesInFolder(string? path) => GetSpecifyFilesInFolder(path, null, false);

    public static string[] GetAllDirsInFolder(string path) => Directory.GetDirectories(ScriptFolder(path, write: false), "*", SearchOption.AllDirectories);

    public static void CheckFileAndCreateDirWhenNeeded(string? filePath)
    {
        if (string.IsNullOrEmpty(filePath)) return;
        var folder = Path.GetDirectoryName(ScriptFolder(filePath, write: true));
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder)) Directory.CreateDirectory(folder);
    }

    public static void CheckDirAndCreateWhenNeeded(string? folderPath)
    {
        if (string.IsNullOrEmpty(folderPath)) return;
        folderPath = ScriptFolder(folderPath, write: true);
        if (!Directory.Exists(folderPath)) Directory.CreateDirectory(folderPath);
    }

    public static bool SafeWriteAllBytes(string? outFile, byte[] outBytes) =>
        SafeWrite(outFile, "SafeWriteAllBytes", f => File.WriteAllBytes(f, outBytes));

    public static bool SafeWriteAllLines(string? outFile, string[] outLines) =>
        SafeWrite(outFile, "SafeWriteAllLines", f => File.WriteAllLines(f, outLines));

    public static bool SafeWriteAllText(string? outFile, string text) =>
        SafeWrite(outFile, "SafeWriteAllText", f => File.WriteAllText(f, text));

    public static byte[]? SafeReadAllBytes(string? inFile) => SafeRead(inFile, "SafeReadAllBytes", File.ReadAllBytes);

    public static string[]? SafeReadAllLines(string? inFile) => SafeRead(inFile, "SafeReadAllLines", File.ReadAllLines);

    public static string? SafeReadAllText(string? inFile) => SafeRead(inFile, "SafeReadAllText", File.ReadAllText);

    /// <summary>
    /// Leaves an empty folder, creating it if it was absent. An empty path counts as success with
    /// nothing done.
    /// </summary>
    public static bool SafeClearDir(string? folderPath)
    {
        if (string.IsNullOrEmpty(folderPath)) return true;
        try
        {
            var folder = ScriptFolder(folderPath, write: true);
            if (Directory.Exists(folder)) DeleteDirectory(folder);
            Directory.CreateDirectory(folder);
            return true;
        }
        catch (Exception e)
        {
            Log.Error(string.Format("SafeClearDir failed! path = {0} with err = {1}", folderPath, e.Message));
            return false;
        }
    }

    public static bool SafeDeleteDir(string? folderPath)
    {
        try
        {
            if (!string.IsNullOrEmpty(folderPath) && Directory.Exists(ScriptFolder(folderPath, write: true))) DeleteDirectory(ScriptFolder(folderPath, write: true));
            return true;
        }
        catch (Exception e)
        {
            Log.Error(string.Format("SafeDeleteDir failed! path = {0} with err: {1}", folderPath, e.Message));
            return false;
        }
    }

    public static bool SafeDeleteFile(string? filePath)
    {
        try
        {
            if (!string.IsNullOrEmpty(filePath) && File.Exists(ScriptFile(filePath, write: true)))
            {
                // A read-only file would make Delete throw on Windows, so its attributes are
                // cleared first.
                File.SetAttributes(filePath, FileAttributes.Normal);
                File.Delete(filePath);
            }
            return true;
        }
        catch (Exception e)
        {
            Log.Error(string.Format("SafeDeleteFile failed! path = {0} with err: {1}", filePath, e.Message));
            return false;
        }
    }

    /// <summary>
    /// An absent source gives true with nothing moved, unlike SafeCopyFile, which gives false for
    /// it.
    /// </summary>
    public static bool SafeRenameFile(string? sourceFileName, string destFileName)
    {
        if (string.IsNullOrEmpty(sourceFileName)) return false;
        try
        {
            if (File.Exists(ScriptFile(sourceFileName, write: true)))
            {
                ScriptFile(destFileName, write: true);
                // File.Move in this form throws when the destination exists, so it is removed
                // first. The destination's folder must already exist, as it is not created here.
                SafeDeleteFile(destFileName);
                File.SetAttributes(sourceFileName, FileAttributes.Normal);
                File.Move(sourceFileName, destFileName);
            }
            return true;
        }
        catch (Exception e)
        {
            Log.Error(string.Format("SafeRenameFile failed! path = {0} with err: {1}", sourceFileName, e.Message));
            return false;
        }
    }

    public static bool SafeCopyFile(string? fromFile, string toFile)
    {
        if (string.IsNullOrEmpty(fromFile) || !File.Exists(fromFile)) return false;
        try
        {
            ScriptFile(fromFile, write: false);
            ScriptFile(toFile, write: true);
            CheckFileAndCreateDirWhenNeeded(toFile);
            // Overwriting fails on a read-only target; SafeDeleteFile clears that attribute and
            // removes the file before the copy.
            SafeDeleteFile(toFile);
            File.Copy(fromFile, toFile, true);
            return true;
        }
        catch (Exception e)
        {
            Log.Error(string.Format("SafeCopyFile failed! formFile = {0}, toFile = {1}, with err = {2}", fromFile, toFile, e.Message));
            return false;
        }
    }

    /// <summary>
    /// Hashes the file in 1 MiB pieces, so its size does not decide the memory used, and gives 32
    /// lower-case hex digits. Failures are not logged but rethrown with the cause as inner
    /// exception.
    /// </summary>
    public static string MD5FileByPath(string file)
    {
        try
        {
            // Large reads: a 4 KiB default costs a system call per page of a big bundle.
            using var stream = new FileStream(ScriptFile(file, write: false), FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            var buffer = new byte[1024 * 1024];
            int read;
            while ((read = stream.Read(buffer)) > 0) md5.AppendData(buffer, 0, read);
            return ToHex(md5.GetHashAndReset());
        }
        catch (Exception e)
        {
            throw new Exception("md5file() fail, error:" + e.Message, e);
        }
    }

    /// <summary>
    /// Hashes the UTF-8 bytes without adding a byte order mark, so the result equals MD5FileByPath
    /// for a file holding just those bytes.
    /// </summary>
    public static string MD5FileByContent(string content)
    {
        try
        {
            return ToHex(MD5.HashData(Encoding.UTF8.GetBytes(content)));
        }
        catch (Exception e)
        {
            throw new Exception("md5file() fail, error:" + e.Message, e);
        }
    }

    public static bool NetAvailable => App.Reachability != NetworkReachability.NotReachable;

    public static bool IsWifi => App.Reachability == NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>
    /// AES in ECB mode takes no initialisation vector, so the same input and key give the same
    /// Base64 text. PKCS7 pads up to the next 16-byte block: 5 bytes become 16, and 16 become 32.
    /// </summary>
    public static string ConductEncryption(string input, string key)
    {
        using var aes = CreateCipher(key);
        return Convert.ToBase64String(aes.EncryptEcb(Encoding.UTF8.GetBytes(input), PaddingMode.PKCS7));
    }

    /// <summary>
    /// Reverses ConductEncryption but returns the raw bytes, which the caller decodes as UTF-8 to
    /// get the text back. Invalid Base64 or padding throws.
    /// </summary>
    public static byte[] ConductDecrypt(string decryptStr, string key)
    {
        using var aes = CreateCipher(key);
        return aes.DecryptEcb(Convert.FromBase64String(decryptStr), PaddingMode.PKCS7);
    }

    /// <summary>Returns the slot's live component, else adopts one already in the scenes, else makes a named object carrying one.</summary>
    public static T GetInstance<T>(ref T? instance, string name, bool isDontDestroy) where T : Component, new()
    {
        // A null check alone is not enough: the slot may still hold a component that is no longer
        // alive, and that must be replaced.
        if (instance is not null && instance.IsAlive) return instance;
        instance = SceneObject.FindAnyObjectOfType<T>();
        if (instance is not null) return instance;
        var owner = new SceneObject(name);
        instance = owner.AddComponent<T>();
        // Applies only to an object made here; an adopted component's object is left as it was
        // found.
        if (isDontDestroy) owner.KeepAcrossScenes();
        return instance;
    }

    /// <summary>
    /// The key's UTF-8 bytes must number 16, 24 or 32, or setting it throws. The caller owns the
    /// returned cipher; on failure it never receives one, so it is disposed here.
    /// </summary>
    private static Aes CreateCipher(string key)
    {
        var aes = Aes.Create();
        try
        {
            aes.Key = Encoding.UTF8.GetBytes(key);
            return aes;
        }
        catch
        {
            aes.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Shared by the SafeWriteAll methods: creates the folder, clears the attributes of an existing
    /// file so that a read-only one can be overwritten, then runs the write. An empty path gives
    /// false without a log entry.
    /// </summary>
    private static bool SafeWrite(string? outFile, string operation, Action<string> write)
    {
        if (string.IsNullOrEmpty(outFile)) return false;
        try
        {
            ScriptFile(outFile, write: true);
            CheckFileAndCreateDirWhenNeeded(outFile);
            if (File.Exists(outFile)) File.SetAttributes(outFile, FileAttributes.Normal);
            write(outFile);
            return true;
        }
        catch (Exception e)
        {
            Log.Error(string.Format("{0} failed! path = {1} with err = {2}", operation, outFile, e.Message));
            return false;
        }
    }

    /// <summary>
    /// Null stands for an empty path, an absent file and a failed read alike, and only the last is
    /// logged; an empty file gives an empty array or string. The file's attributes are reset to
    /// normal before it is read.
    /// </summary>
    private static T? SafeRead<T>(string? inFile, string operation, Func<string, T> read) where T : class
    {
        if (string.IsNullOrEmpty(inFile) || !File.Exists(inFile)) return null;
        try
        {
            ScriptFile(inFile, write: false);
            File.SetAttributes(inFile, FileAttributes.Normal);
            return read(inFile);
        }
        catch (Exception e)
        {
            Log.Error(string.Format("{0} failed! path = {1} with err = {2}", operation, inFile, e.Message));
            return null;
        }
    }

    // Linked folders are unlinked, never walked into, so a clear cannot delete files outside the folder.
    private static void DeleteDirectory(string dirPath)
    {
        // Files go first and subfolders next, because the last call is not recursive and removes
        // only an empty folder.
        foreach (var file in Directory.GetFiles(dirPath))
        {
            // Setting attributes follows a link: a linked file is only unlinked.
            if (new FileInfo(file).LinkTarget is null) File.SetAttributes(file, FileAttributes.Normal);
            File.Delete(file);
        }
        foreach (var dir in Directory.GetDirectories(dirPath))
        {
            if (new DirectoryInfo(dir).LinkTarget is not null) Directory.Delete(dir);
            else DeleteDirectory(dir);
        }
        Directory.Delete(dirPath, false);
    }

    // A path a script hands in passes the script file gate (inside the data folder, or read-only in the package);
    // the host's own paths are not limited. Answers the path to use.
    private static string ScriptFile(string path, bool write)
    {
        if (!ScriptFileGate.ForScript) return path;
        return write ? ScriptFileGate.WritableFile(path) : ScriptFileGate.ReadableFile(path);
    }

    private static string ScriptFolder(string path, bool write) => ScriptFileGate.WhenScript(path, write)!;

    private static string ToHex(byte[] digest) => Convert.ToHexStringLower(digest);
}

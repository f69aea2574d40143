namespace Vellmoor.Content;

/// <summary>
/// What one build leaves for the next in the same process, so a rebuild after an edit redoes only what changed: the
/// bundles (by the digest of their assets) and the files that passed their check (by their MD5). The bundles wait in
/// a folder of their own, not in memory: a process that rebuilds now and then (the app's live reload) would otherwise
/// hold all its content for as long as it runs.
/// </summary>
internal sealed class BuildCache : IDisposable
{
    private readonly Dictionary<string, string> _bundles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _checked = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private string? _folder;
    private bool _disposed;

    public bool TryBundle(string name, string digest, out byte[] bytes)
    {
        bytes = [];
        string file;
        lock (_gate)
        {
            if (!_bundles.TryGetValue(name, out var known) || known != digest || _folder is null) return false;
            file = BundleFile(name);
        }
        try { bytes = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
        return true;
    }

    /// <summary>Keeps the bundle for the next build; a bundle that cannot be written is built again then.</summary>
    public void KeepBundle(string name, string digest, byte[] bytes)
    {
        lock (_gate)
        {
            _bundles.Remove(name);
            if (_disposed) return;
            _folder ??= Directory.CreateTempSubdirectory("vellmoor-build-cache-").FullName;
            try { File.WriteAllBytes(BundleFile(name), bytes); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
            _bundles[name] = digest;
        }
    }

    // Bundle names are paths ("ui/login.assetbundle") of any length: one flat file each, named by the name's digest.
    private string BundleFile(string name) => Path.Combine(_folder!, Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(name))));

    public void Dispose()
    {
        string? folder;
        lock (_gate)
        {
            _disposed = true;
            folder = _folder;
            _folder = null;
            _bundles.Clear();
        }
        if (folder is null) return;
        try { Directory.Delete(folder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public bool WasChecked(string packagePath, string md5)
    {
        lock (_gate) return _checked.TryGetValue(packagePath, out var known) && known == md5;
    }

    public void KeepChecked(string packagePath, string md5)
    {
        lock (_gate) _checked[packagePath] = md5;
    }
}

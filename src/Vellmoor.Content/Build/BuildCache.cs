namespace Vellmoor.Content;

/// <summary>
/// What one build leaves for the next in the same process, so a rebuild after an edit redoes only what changed: the
/// bundles (by the digest of their assets) and the files that passed their check (by their MD5).
/// </summary>
internal sealed class BuildCache
{
    private readonly Dictionary<string, (string Digest, byte[] Bytes)> _bundles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _checked = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    public bool TryBundle(string name, string digest, out byte[] bytes)
    {
        lock (_gate)
        {
            if (_bundles.TryGetValue(name, out var known) && known.Digest == digest)
            {
                bytes = known.Bytes;
                return true;
            }
        }
        bytes = [];
        return false;
    }

    public void KeepBundle(string name, string digest, byte[] bytes)
    {
        lock (_gate) _bundles[name] = (digest, bytes);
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

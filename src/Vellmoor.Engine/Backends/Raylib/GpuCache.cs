using System.Runtime.CompilerServices;

namespace Vellmoor.Engine;

/// <summary>
/// GPU copies keyed by the asset they copy, held weakly: a copy is freed on the main thread at the end of
/// a frame once its asset is destroyed or collected (GPU objects cannot be freed from the finaliser thread).
/// </summary>
internal sealed class GpuCache<TKey, TValue> where TKey : class where TValue : class, IDisposable
{
    private readonly ConditionalWeakTable<TKey, TValue> _byKey = new();
    private readonly List<(WeakReference<TKey> Key, TValue Value)> _all = [];

    public int Count => _all.Count;

    public TValue GetOrAdd(TKey key, Func<TKey, TValue> create)
    {
        if (_byKey.TryGetValue(key, out var value)) return value;
        value = create(key);
        _byKey.Add(key, value);
        _all.Add((new WeakReference<TKey>(key), value));
        return value;
    }

    public TValue? TryGet(TKey key) => _byKey.TryGetValue(key, out var value) ? value : null;

    public void Remove(TKey key)
    {
        if (!_byKey.TryGetValue(key, out var value)) return;
        _byKey.Remove(key);
        _all.RemoveAll(e => e.Value == value);
        value.Dispose();
    }

    /// <summary>Frees the copies whose asset is gone or destroyed.</summary>
    public void Sweep()
    {
        for (var i = _all.Count - 1; i >= 0; i--)
        {
            var (weak, value) = _all[i];
            if (weak.TryGetTarget(out var key) && !(key is Asset { IsDestroyed: true })) continue;
            if (key is not null) _byKey.Remove(key);
            _all.RemoveAt(i);
            value.Dispose();
        }
    }

    public void Clear()
    {
        foreach (var (_, value) in _all) value.Dispose();
        _all.Clear();
        _byKey.Clear();
    }
}

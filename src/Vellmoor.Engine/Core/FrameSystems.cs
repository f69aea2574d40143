namespace Vellmoor.Engine;

/// <summary>
/// The systems of each stage, kept sorted by order number (equal numbers in the order they were added). Each
/// stage runs over an array rebuilt only when its systems change, so running a frame allocates nothing.
/// </summary>
internal sealed class FrameSystems
{
    private readonly List<(int Order, int Sequence, IFrameSystem System)>[] _stages =
        [.. Enumerable.Range(0, Enum.GetValues<FrameStage>().Length).Select(_ => new List<(int, int, IFrameSystem)>())];
    private readonly IFrameSystem[][] _running = [.. Enumerable.Range(0, Enum.GetValues<FrameStage>().Length).Select(_ => Array.Empty<IFrameSystem>())];
    private readonly List<IFrameSystem> _added = [];
    private int _sequence;

    public void Add(FrameStage stage, int order, IFrameSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        var list = _stages[(int)stage];
        if (list.Any(e => e.System == system)) throw new InvalidOperationException($"{system.Name} is already in the {stage} stage");
        list.Add((order, _sequence++, system));
        list.Sort((a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Sequence.CompareTo(b.Sequence));
        // A system may add or remove systems while it runs; the stage's array in use stays as it was until the next frame.
        _running[(int)stage] = [.. list.Select(e => e.System)];
        if (!_added.Contains(system)) _added.Add(system);
    }

    public bool Remove(FrameStage stage, IFrameSystem system)
    {
        var list = _stages[(int)stage];
        if (list.RemoveAll(e => e.System == system) == 0) return false;
        _running[(int)stage] = [.. list.Select(e => e.System)];
        if (!_stages.Any(s => s.Any(e => e.System == system))) _added.Remove(system);
        return true;
    }

    public IEnumerable<IFrameSystem> In(FrameStage stage) => _stages[(int)stage].Select(e => e.System);

    public T? Find<T>() where T : class, IFrameSystem
    {
        foreach (var system in _added)
            if (system is T found) return found;
        return null;
    }

    public void Run(FrameStage stage, Runtime runtime)
    {
        foreach (var system in _running[(int)stage])
        {
            if (!system.Enabled) continue;
            try { system.Run(runtime); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>Disposes every disposable system, the last added first, and forgets them all.</summary>
    public void DisposeAll()
    {
        for (var i = _added.Count - 1; i >= 0; i--)
        {
            if (_added[i] is not IDisposable disposable) continue;
            try { disposable.Dispose(); }
            catch (Exception e) { Log.Exception(e); }
        }
        _added.Clear();
        foreach (var list in _stages) list.Clear();
        for (var i = 0; i < _running.Length; i++) _running[i] = [];
    }
}

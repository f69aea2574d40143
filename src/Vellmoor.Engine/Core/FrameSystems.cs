namespace Vellmoor.Engine;

/// <summary>The systems of each stage, kept sorted by order number (equal numbers in the order they were added).</summary>
internal sealed class FrameSystems
{
    private readonly List<(int Order, int Sequence, IFrameSystem System)>[] _stages =
        [.. Enumerable.Range(0, Enum.GetValues<FrameStage>().Length).Select(_ => new List<(int, int, IFrameSystem)>())];
    private int _sequence;

    public void Add(FrameStage stage, int order, IFrameSystem system)
    {
        var list = _stages[(int)stage];
        if (list.Any(e => e.System == system)) throw new InvalidOperationException($"{system.GetType().Name} is already in the {stage} stage");
        list.Add((order, _sequence++, system));
        list.Sort((a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Sequence.CompareTo(b.Sequence));
    }

    public bool Remove(FrameStage stage, IFrameSystem system) => _stages[(int)stage].RemoveAll(e => e.System == system) > 0;

    public IEnumerable<IFrameSystem> In(FrameStage stage) => _stages[(int)stage].Select(e => e.System);

    public void Run(FrameStage stage, Runtime runtime)
    {
        var list = _stages[(int)stage];
        // A system may add or remove systems while it runs; those changes count from the next frame.
        foreach (var (_, _, system) in list.ToArray())
        {
            try { system.Run(runtime); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}

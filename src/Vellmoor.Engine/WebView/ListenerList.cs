namespace Vellmoor.Engine;

/// <summary>
/// The subscriptions of one web view event, in order; the same function may be subscribed more than once. Taking off
/// a function that is not subscribed is an error, so a script's bookkeeping mistake shows where it happens.
/// </summary>
internal sealed class ListenerList<T> where T : Delegate
{
    private readonly List<T> _listeners = [];

    public int Count => _listeners.Count;

    public void Add(T? listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public void Remove(T? listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var index = _listeners.LastIndexOf(listener);
        if (index < 0) throw new InvalidOperationException($"the function is not subscribed to this {typeof(T).Name} event");
        _listeners.RemoveAt(index);
    }

    /// <summary>A copy to call, so a listener may subscribe or unsubscribe while the event is raised.</summary>
    public T[] Snapshot() => [.. _listeners];
}

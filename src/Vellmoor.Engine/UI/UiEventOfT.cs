namespace Vellmoor.Engine;

/// <summary>A list of listeners taking one argument, called in the order they were added.</summary>
public class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = [];

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener) => _listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T argument)
    {
        foreach (var listener in _listeners.ToArray()) listener(argument);
    }
}

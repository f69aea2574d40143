using System.Collections.Concurrent;

namespace Vellmoor.Engine;

/// <summary>Hands work from other threads to the main thread; the frame loop runs it at the start of each frame.</summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _work = new();

    public void Post(Action action) => _work.Enqueue(action);

    internal void RunPending()
    {
        // Only what was queued before this frame, so a callback that posts again cannot starve the frame.
        var count = _work.Count;
        for (var i = 0; i < count && _work.TryDequeue(out var action); i++)
        {
            try { action(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}

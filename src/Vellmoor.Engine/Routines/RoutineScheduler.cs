/*
 * Starts routines, steps them in the phase they wait for and forgets the finished ones. Start runs
 * the first step at once; after that, Resume decides which routines are ready. The stop methods
 * only set a flag and leave the list as it is, so a running step can call them; Resume removes
 * finished routines at the end of its pass.
 */
using System.Collections;

namespace Vellmoor.Engine;

/// <summary>Keeps the running routines and resumes them in their phase of the frame.</summary>
internal sealed class RoutineScheduler(Runtime runtime)
{
    private readonly List<Routine> _routines = [];
    private readonly List<Routine> _resuming = [];

    public int Count => _routines.Count;

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (!owner.IsActiveAndEnabled && !owner.IsAlive)
            throw new InvalidOperationException($"{owner} cannot start a routine: it is destroyed");
        var routine = new Routine(owner, body);
        if (!owner.SceneObject.ActiveInHierarchy)
        {
            Log.Error($"Routine '{routine.MethodName}' couldn't be started because the object '{owner.Name}' is inactive");
            // Returned already done, so a routine that yields it is not held up.
            routine.Stop();
            return routine;
        }
        _routines.Add(routine);
        routine.Step(runtime.Time.Time, runtime.Time.FrameCount);
        return routine;
    }

    public void StopByName(Behaviour owner, string methodName)
    {
        foreach (var r in _routines)
            if (r.Owner == owner && r.MethodName == methodName) r.Stop();
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner) r.Stop();
    }

    public void StopAllOf(SceneObject obj)
    {
        foreach (var r in _routines)
            if (r.Owner.IsAlive == false || r.Owner.SceneObject == obj) r.Stop();
    }

    public void Resume(Routine.Phase phase)
    {
        var time = runtime.Time.Time;
        var frame = runtime.Time.FrameCount;
        // Routines started during this pass wait for their first resume until a later pass.
        if (_routines.Count == 0) return;
        _resuming.Clear();
        // A copy is walked because a step may call Start, which adds to _routines.
        _resuming.AddRange(_routines);
        foreach (var r in _resuming)
        {
            // An inactive object ends its routines here; they do not go on when it is activated
            // again.
            if (!r.Owner.IsAlive || !r.Owner.SceneObject.ActiveInHierarchy) { r.Stop(); continue; }
            // Keeps a routine started or stepped earlier in this frame from running again in
            // Update. The end-of-frame phase is exempt, so one routine can run in both.
            if (r.LastResumedFrame == frame && phase == Routine.Phase.Update) continue;
            if (r.ReadyToResume(phase, time)) r.Step(time, frame);
        }
        _resuming.Clear();
        _routines.RemoveAll(r => r.IsDone);
    }
}

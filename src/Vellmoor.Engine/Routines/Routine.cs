/*
 * Drives an iterator one wait at a time: a stack holds the body and the iterators it yields, and
 * Step runs the top one until there is something to wait for. Step records that wait in private
 * fields, and ReadyToResume reads them to tell the scheduler whether Step is due. A routine can
 * itself be waited on, so another routine can yield it and go on once IsDone is set. The end of
 * the body, Stop and an exception in the body all set IsDone, which is not reset.
 */
using System.Collections;

namespace Vellmoor.Engine;

/// <summary>A step-wise routine hosted by a behaviour and resumed by the frame loop.</summary>
public sealed class Routine : IKeepWaiting
{
    private readonly Stack<IEnumerator> _stack = new();

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
        MethodName = MethodNameOf(body);
    }

    public Behaviour Owner { get; }
    public bool IsDone { get; private set; }
    public bool KeepWaiting => !IsDone;
    internal string MethodName { get; }

    internal enum Phase { Update, EndOfFrame }

    internal Phase WaitPhase { get; private set; }
    private double _resumeAt = double.NegativeInfinity;
    private IKeepWaiting? _waitingOn;
    private bool _resumeNextFrame;
    internal int LastResumedFrame = -1;

    public void Stop() => IsDone = true;

    internal bool ReadyToResume(Phase phase, double gameTime)
    {
        if (IsDone || phase != WaitPhase) return false;
        if (_waitingOn is not null) return !_waitingOn.KeepWaiting;
        if (_resumeNextFrame) return true;
        return gameTime >= _resumeAt;
    }

    /// <summary>Runs the routine up to its next wait; nested iterators run in the same step.</summary>
    internal void Step(double gameTime, int frame)
    {
        LastResumedFrame = frame;
        // Drops the previous wait. _resumeAt may keep an old time, as it is read only when neither
        // a waitable nor the next-frame flag is set.
        _waitingOn = null;
        _resumeNextFrame = false;
        WaitPhase = Phase.Update;
        while (!IsDone)
        {
            var top = _stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                IsDone = true;
                Log.Exception(e);
                return;
            }
            // The body may have stopped its own routine during MoveNext; what it yielded is then
            // ignored.
            if (IsDone) return;
            if (!moved)
            {
                _stack.Pop();
                if (_stack.Count == 0) { IsDone = true; return; }
                continue;
            }
            switch (top.Current)
            {
                case null:
                    _resumeNextFrame = true;
                    return;
                case Wait.EndOfFrameWait:
                    WaitPhase = Phase.EndOfFrame;
                    _resumeNextFrame = true;
                    return;
                case Wait.SecondsWait seconds:
                    // At game time 12 a wait of 0.5 gives 12.5, which ReadyToResume compares with
                    // the time of the pass.
                    _resumeAt = gameTime + seconds.Duration;
                    return;
                case Routine other when other == this:
                    throw new InvalidOperationException("a routine cannot wait for itself");
                // Tested before IEnumerator, so a waitable that is also an iterator is waited on,
                // not run.
                case IKeepWaiting waitable:
                    _waitingOn = waitable;
                    if (waitable.KeepWaiting) return;
                    continue;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                default:
                    // Any other value waits one frame, as a plain yield does.
                    _resumeNextFrame = true;
                    return;
            }
        }
    }

    private static string MethodNameOf(IEnumerator body)
    {
        // Iterator classes are named "<Method>d__N" by the compiler.
        var name = body.GetType().Name;
        // In "<FadeOut>d__3" the brackets are at 0 and 8, which gives "FadeOut"; a name without
        // them is used whole.
        var start = name.IndexOf('<');
        var end = name.IndexOf('>');
        return start >= 0 && end > start ? name[(start + 1)..end] : name;
    }
}

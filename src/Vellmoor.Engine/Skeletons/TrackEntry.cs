namespace Vellmoor.Engine.Skeletons;

/// <summary>
/// One animation playing (or queued) on one track of an animation state: its time, loop, mix and the listeners of
/// its own events, called before the state's.
/// </summary>
public sealed class TrackEntry
{
    internal TrackEntry(int trackIndex, Animation animation, bool loop)
    {
        TrackIndex = trackIndex;
        Animation = animation;
        Loop = loop;
    }

    public int TrackIndex { get; }
    public Animation Animation { get; }
    public bool Loop { get; set; }
    /// <summary>Seconds before it starts playing once it is current.</summary>
    public float Delay { get; set; }
    /// <summary>Seconds played.</summary>
    public float TrackTime { get; set; }
    public float TimeScale { get; set; } = 1;
    /// <summary>How much this entry's animation counts (0 to 1).</summary>
    public float Alpha { get; set; } = 1;
    /// <summary>Seconds over which it mixes in from the entry it replaces.</summary>
    public float MixDuration { get; set; }
    public float MixTime { get; internal set; }
    /// <summary>The entry it is mixing in from, until the mix is over.</summary>
    public TrackEntry? MixingFrom { get; internal set; }
    /// <summary>The entry queued to play after this one.</summary>
    public TrackEntry? Next { get; internal set; }
    public bool IsEmptyAnimation => Animation == AnimationState.EmptyAnimation;

    /// <summary>Where the next entry starts, in this entry's track time.</summary>
    internal float NextStart;
    internal bool Disposed;
    internal bool Ended;

    /// <summary>The time of the animation being shown: wrapped for a loop, held at the end otherwise.</summary>
    public float AnimationTime
    {
        get
        {
            var d = Animation.Duration;
            if (Loop && d > 0) return TrackTime % d;
            return Math.Min(TrackTime, d);
        }
    }

    /// <summary>True once the animation has played to its end at least once.</summary>
    public bool IsComplete => TrackTime >= Animation.Duration;

    public event TrackEntryDelegate? Start;
    public event TrackEntryDelegate? Interrupt;
    public event TrackEntryDelegate? End;
    public event TrackEntryDelegate? Complete;
    public event TrackEntryDelegate? Dispose;
    public event TrackEntryEventDelegate? Event;

    internal TrackEntryDelegate? Listener(TrackEventKind kind) => kind switch
    {
        TrackEventKind.Start => Start,
        TrackEventKind.Interrupt => Interrupt,
        TrackEventKind.End => End,
        TrackEventKind.Complete => Complete,
        TrackEventKind.Dispose => Dispose,
        _ => null,
    };

    internal TrackEntryEventDelegate? EventListener(TrackEventKind kind) => kind == TrackEventKind.Event ? Event : null;

    public override string ToString() => Animation.Name;
}

internal enum TrackEventKind { Start, Interrupt, End, Complete, Dispose, Event }

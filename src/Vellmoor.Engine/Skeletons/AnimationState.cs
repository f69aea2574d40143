namespace Vellmoor.Engine.Skeletons;

/// <summary>
/// Plays animations on tracks (later tracks over earlier ones), mixes an animation into the one it replaces, queues
/// animations to follow, and raises each entry's events. For an entry: start when it becomes current (at once, even
/// with a delay); interrupt when another replaces it; complete each time its animation reaches its end (each loop);
/// end when it stops being applied (at the replacement's first update when that has no mix, when the mix is over
/// otherwise, at once when its track is cleared, the entry mixed from before the current one); dispose right after end, or alone for a queued entry dropped before it started. Animation
/// events come in time order, those before a loop's end before its complete. Listeners run after the call or the
/// update that raised them; one that throws is logged and the others still run.
/// </summary>
public sealed class AnimationState
{
    /// <summary>The animation of nothing: mixing to it returns the skeleton to its setup pose.</summary>
    public static readonly Animation EmptyAnimation = new("<empty>", [], 0);

    private readonly List<TrackEntry?> _tracks = [];
    private readonly List<(TrackEventKind Kind, TrackEntry Entry, SkeletonEvent? Event)> _queue = [];
    private readonly List<SkeletonEvent> _found = [];
    private bool _draining;

    public AnimationState(AnimationStateData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Data = data;
    }

    public AnimationStateData Data { get; }
    public float TimeScale { get; set; } = 1;
    public IReadOnlyList<TrackEntry?> Tracks => _tracks;

    public event TrackEntryDelegate? Start;
    public event TrackEntryDelegate? Interrupt;
    public event TrackEntryDelegate? End;
    public event TrackEntryDelegate? Complete;
    public event TrackEntryDelegate? Dispose;
    public event TrackEntryEventDelegate? Event;

    public TrackEntry? GetCurrent(int trackIndex) => trackIndex >= 0 && trackIndex < _tracks.Count ? _tracks[trackIndex] : null;

    /// <summary>Plays an animation at once on a track, mixing from what played there; queued entries are dropped.</summary>
    public TrackEntry SetAnimation(int trackIndex, string animationName, bool loop) => SetAnimation(trackIndex, Find(animationName), loop);

    public TrackEntry SetAnimation(int trackIndex, Animation animation, bool loop) => Set(trackIndex, animation, loop, null);

    private TrackEntry Set(int trackIndex, Animation animation, bool loop, float? mixDuration)
    {
        ArgumentNullException.ThrowIfNull(animation);
        var current = Expand(trackIndex);
        if (current is not null) DropQueued(current);
        var entry = NewEntry(trackIndex, animation, loop, current);
        if (mixDuration is { } mix) entry.MixDuration = mix;
        SetCurrent(trackIndex, entry);
        Drain();
        return entry;
    }

    /// <summary>
    /// Queues an animation after the last one of the track. A delay above 0 counts from the start of that last entry;
    /// 0 or less counts back from its end (less the mix). On an empty track it plays after the delay.
    /// </summary>
    public TrackEntry AddAnimation(int trackIndex, string animationName, bool loop, float delay) => AddAnimation(trackIndex, Find(animationName), loop, delay);

    public TrackEntry AddAnimation(int trackIndex, Animation animation, bool loop, float delay) => Add(trackIndex, animation, loop, delay, null);

    private TrackEntry Add(int trackIndex, Animation animation, bool loop, float delay, float? mixDuration)
    {
        ArgumentNullException.ThrowIfNull(animation);
        var last = Expand(trackIndex);
        while (last?.Next is not null) last = last.Next;
        var entry = NewEntry(trackIndex, animation, loop, last);
        if (mixDuration is { } mix) entry.MixDuration = mix;
        if (last is null)
        {
            entry.Delay = Math.Max(0, delay);
            SetCurrent(trackIndex, entry);
            Drain();
            return entry;
        }
        last.Next = entry;
        last.NextStart = delay > 0 ? delay : Math.Max(0, last.Animation.Duration - entry.MixDuration + delay);
        return entry;
    }

    /// <summary>Mixes the track out to the setup pose over the duration; the track is then cleared.</summary>
    public TrackEntry SetEmptyAnimation(int trackIndex, float mixDuration) => Set(trackIndex, EmptyAnimation, false, Math.Max(0, mixDuration));

    public TrackEntry AddEmptyAnimation(int trackIndex, float mixDuration, float delay) => Add(trackIndex, EmptyAnimation, false, delay, Math.Max(0, mixDuration));

    /// <summary>Stops the track: its entry and the one it mixed from end and are disposed; queued ones are disposed.</summary>
    public void ClearTrack(int trackIndex)
    {
        if (GetCurrent(trackIndex) is not { } current) return;
        DropQueued(current);
        _tracks[trackIndex] = null;
        Finish(current);
        Drain();
    }

    public void ClearTracks()
    {
        for (var i = 0; i < _tracks.Count; i++)
        {
            if (_tracks[i] is not { } current) continue;
            DropQueued(current);
            _tracks[i] = null;
            Finish(current);
        }
        Drain();
    }

    /// <summary>Moves every track's time on: delays, mixes, queued entries starting, animation events and completes.</summary>
    public void Update(float delta)
    {
        delta *= TimeScale;
        for (var i = 0; i < _tracks.Count; i++)
        {
            if (_tracks[i] is not { } entry) continue;
            // A delay counts the state's time; the entry's own time scale counts from its start.
            var step = delta * entry.TimeScale;
            if (entry.Delay > 0)
            {
                entry.Delay -= delta;
                if (entry.Delay > 0) continue;
                step = -entry.Delay * entry.TimeScale;
                entry.Delay = 0;
            }
            // The entry mixed from goes first: an entry set without a mix ends it at its first update.
            if (entry.MixingFrom is { } from)
            {
                from.TrackTime += delta * from.TimeScale;
                entry.MixTime += step;
                if (entry.MixTime >= entry.MixDuration)
                {
                    entry.MixingFrom = null;
                    Finish(from);
                }
            }
            var before = entry.TrackTime;
            entry.TrackTime += step;
            CollectEvents(entry, before, entry.TrackTime);
            if (entry.Next is { } next && entry.TrackTime >= entry.NextStart)
            {
                var over = entry.TrackTime - entry.NextStart;
                entry.Next = null;
                SetCurrent(i, next);
                next.TrackTime = over * next.TimeScale;
                CollectEvents(next, 0, next.TrackTime);
                continue;
            }
            // An empty animation's entry has done its work once its mix is over.
            if (entry.IsEmptyAnimation && entry.MixingFrom is null && entry.Next is null && entry.TrackTime >= entry.MixDuration)
            {
                _tracks[i] = null;
                Finish(entry);
            }
        }
        Drain();
    }

    /// <summary>
    /// Poses the skeleton: bones start from the setup pose; each track applies its animation (and, while mixing, the
    /// one it mixes from, weighted out as the new one is weighted in).
    /// </summary>
    public void Apply(Skeleton skeleton)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        skeleton.SetBonesToSetupPose();
        for (var i = 0; i < _tracks.Count; i++)
        {
            if (_tracks[i] is not { } entry || entry.Delay > 0) continue;
            var fromSetup = i == 0;
            var weight = entry.Alpha;
            if (entry.MixingFrom is { } from && entry.MixDuration > 0)
            {
                var mix = Math.Clamp(entry.MixTime / entry.MixDuration, 0, 1);
                from.Animation.Apply(skeleton, from.TrackTime, from.Loop, weight * (1 - mix), fromSetup);
                weight *= mix;
            }
            entry.Animation.Apply(skeleton, entry.TrackTime, entry.Loop, weight, fromSetup);
        }
    }

    private void CollectEvents(TrackEntry entry, float before, float after)
    {
        var animation = entry.Animation;
        var duration = animation.Duration;
        var timeline = animation.Events;
        // Keys at 0 belong to the first frame played.
        var from = before <= 0 ? -1 : before;
        if (!entry.Loop || duration <= 0)
        {
            Events(entry, timeline, from, Math.Min(after, duration));
            if (before < duration && after >= duration || duration <= 0 && before <= 0) Queue(TrackEventKind.Complete, entry);
            return;
        }
        var loopsBefore = (int)(before / duration);
        var loopsAfter = (int)(after / duration);
        var start = from < 0 ? -1 : before - loopsBefore * duration;
        for (var loop = loopsBefore; loop < loopsAfter; loop++)
        {
            Events(entry, timeline, start, duration);
            Queue(TrackEventKind.Complete, entry);
            start = -1;
        }
        Events(entry, timeline, start, after - loopsAfter * duration);
    }

    private void Events(TrackEntry entry, EventTimeline? timeline, float from, float to)
    {
        if (timeline is null || to < from) return;
        _found.Clear();
        timeline.Collect(from, to, _found);
        foreach (var e in _found) _queue.Add((TrackEventKind.Event, entry, e));
    }

    private TrackEntry NewEntry(int trackIndex, Animation animation, bool loop, TrackEntry? last) =>
        new(trackIndex, animation, loop) { MixDuration = last is null ? 0 : Data.GetMix(last.Animation, animation) };

    private void SetCurrent(int index, TrackEntry entry)
    {
        var from = _tracks[index];
        _tracks[index] = entry;
        if (from is not null)
        {
            Queue(TrackEventKind.Interrupt, from);
            // Only one entry mixes out at a time: an older one still mixing ends now.
            if (from.MixingFrom is { } older)
            {
                from.MixingFrom = null;
                Finish(older);
            }
            entry.MixingFrom = from;
            entry.MixTime = 0;
        }
        Queue(TrackEventKind.Start, entry);
    }

    private void Finish(TrackEntry entry)
    {
        if (entry.MixingFrom is { } from)
        {
            entry.MixingFrom = null;
            Finish(from);
        }
        if (entry.Ended) return;
        entry.Ended = true;
        Queue(TrackEventKind.End, entry);
        Queue(TrackEventKind.Dispose, entry);
    }

    private void DropQueued(TrackEntry entry)
    {
        for (var next = entry.Next; next is not null; next = next.Next) Queue(TrackEventKind.Dispose, next);
        entry.Next = null;
    }

    private TrackEntry? Expand(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        while (_tracks.Count <= index) _tracks.Add(null);
        return _tracks[index];
    }

    private Animation Find(string name) =>
        Data.SkeletonData.FindAnimation(name) ?? throw new ArgumentException($"the skeleton {Data.SkeletonData.Name} has no animation \"{name}\"", nameof(name));

    private void Queue(TrackEventKind kind, TrackEntry entry) => _queue.Add((kind, entry, null));

    // Listeners may set or add animations; what they cause is delivered in the same pass, after what came before.
    private void Drain()
    {
        if (_draining) return;
        _draining = true;
        try
        {
            for (var i = 0; i < _queue.Count; i++)
            {
                var (kind, entry, e) = _queue[i];
                if (kind == TrackEventKind.Dispose) entry.Disposed = true;
                Raise(entry.Listener(kind), entry.EventListener(kind), kind, entry, e);
                Raise(Listener(kind), kind == TrackEventKind.Event ? Event : null, kind, entry, e);
            }
        }
        finally
        {
            _queue.Clear();
            _draining = false;
        }
    }

    private TrackEntryDelegate? Listener(TrackEventKind kind) => kind switch
    {
        TrackEventKind.Start => Start,
        TrackEventKind.Interrupt => Interrupt,
        TrackEventKind.End => End,
        TrackEventKind.Complete => Complete,
        TrackEventKind.Dispose => Dispose,
        _ => null,
    };

    // Each listener on its own, so one that throws is logged and the next still hears the event.
    internal static void Raise(TrackEntryDelegate? listeners, TrackEntryEventDelegate? eventListeners, TrackEventKind kind, TrackEntry entry, SkeletonEvent? e)
    {
        if (listeners is not null)
        {
            if (listeners.HasSingleTarget) Call(listeners, kind, entry);
            else foreach (var d in listeners.GetInvocationList()) Call((TrackEntryDelegate)d, kind, entry);
        }
        if (eventListeners is null || e is null) return;
        foreach (var d in eventListeners.GetInvocationList())
        {
            try { ((TrackEntryEventDelegate)d)(entry, e); }
            catch (Exception ex) { Report(kind, ex); }
        }
    }

    private static void Call(TrackEntryDelegate listener, TrackEventKind kind, TrackEntry entry)
    {
        try { listener(entry); }
        catch (Exception ex) { Report(kind, ex); }
    }

    private static void Report(TrackEventKind kind, Exception ex) =>
        Log.Write($"Skeleton animation {kind} listener failed: {ex.Message}", LogKind.Error, ex.StackTrace ?? "");
}

namespace Vellmoor.Engine;

/// <summary>
/// Tweens and callbacks on one timeline: appended one after another, joined to the last one's start, inserted at a
/// time, prepended before everything; intervals add time. A sequence plays, loops and eases as one tween; the tweens
/// it holds no longer play by themselves and die with it.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Sequenceable> _items = [];
    private float _lastStart;
    private float _renderedPosition = -1;

    internal Sequence() : base(TweenType.Sequence) { }

    internal IReadOnlyList<Sequenceable> Items => _items;

    public Sequence Append(Tween tween) => Insert(duration, tween);

    /// <summary>At the same time as the last tween appended, inserted or joined.</summary>
    public Sequence Join(Tween tween) => Insert(_lastStart, tween);

    /// <summary>Before everything: what is there moves later by the tween's length.</summary>
    public Sequence Prepend(Tween tween)
    {
        if (!Adopt(tween)) return this;
        Shift(tween.FullDuration);
        Place(tween, 0);
        return this;
    }

    public Sequence Insert(float atPosition, Tween tween)
    {
        if (!Adopt(tween)) return this;
        Place(tween, Math.Max(0, atPosition));
        return this;
    }

    public Sequence AppendInterval(float interval)
    {
        if (CanChange() && interval > 0) duration += interval;
        return this;
    }

    public Sequence PrependInterval(float interval)
    {
        if (CanChange() && interval > 0) Shift(interval);
        return this;
    }

    public Sequence AppendCallback(TweenCallback callback) => InsertCallback(duration, callback);

    public Sequence PrependCallback(TweenCallback callback) => InsertCallback(0, callback);

    public Sequence InsertCallback(float atPosition, TweenCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!CanChange()) return this;
        var item = new SequenceCallback(callback) { SequencedPosition = Math.Max(0, atPosition) };
        _items.Add(item);
        duration = Math.Max(duration, item.SequencedPosition);
        return this;
    }

    private bool CanChange()
    {
        if (!active || startedUp)
        {
            Engine?.Warn("a sequence cannot change once it has started or been killed");
            return false;
        }
        return true;
    }

    private bool Adopt(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (!CanChange()) return false;
        if (!tween.active || tween.startedUp || tween.Parent is not null || tween == this)
        {
            Engine?.Warn($"{tween} cannot join a sequence: it has started, been killed or is in a sequence already");
            return false;
        }
        if (tween.InfiniteLoops)
        {
            Engine?.Warn($"{tween} has endless loops; inside a sequence it runs one loop");
            tween.loops = 1;
        }
        tween.Parent = this;
        tween.Engine?.Adopted();
        tween.isPlaying = true;
        tween.playPending = false;
        tween.autoKill = false;
        return true;
    }

    private void Place(Tween tween, float at)
    {
        tween.SequencedPosition = at;
        _items.Add(tween);
        _lastStart = at;
        duration = Math.Max(duration, at + tween.FullDuration);
    }

    private void Shift(float by)
    {
        foreach (var item in _items) item.SequencedPosition += by;
        _lastStart += by;
        duration += by;
    }

    internal override bool Startup()
    {
        if (duration <= 0 && _items.Count == 0) Engine?.Warn($"{this} is empty");
        return true;
    }

    internal override bool Render(int loopIndex, float loopPosition, bool loopRestarted)
    {
        var position = duration > 0 && ease != Ease.Linear ? EaseAt(loopPosition) * duration : loopPosition;
        if (loopType == LoopType.Yoyo && (loopIndex & 1) == 1) position = duration - position;
        else if (loopRestarted && _renderedPosition >= 0)
        {
            // A new loop from the start: everything goes back to its start values, newest first, without events.
            RenderItems(0, fireCallbacks: false, backwards: true);
            _renderedPosition = -1;
        }
        return RenderItems(position, fireCallbacks: true, backwards: position < _renderedPosition);
    }

    private bool RenderItems(float position, bool fireCallbacks, bool backwards)
    {
        var from = _renderedPosition;
        _renderedPosition = position;
        var count = _items.Count;
        for (var n = 0; n < count; n++)
        {
            var item = _items[backwards ? count - 1 - n : n];
            if (item is SequenceCallback cb)
            {
                var at = cb.SequencedPosition;
                var crossed = backwards ? position <= at && at < from : from < at && at <= position;
                if (fireCallbacks && crossed) Fire(cb.Callback, "sequence callback");
            }
            else if (item is Tween tween && tween.active)
            {
                RenderChild(tween, position - tween.SequencedPosition, backwards);
            }
            if (!active) return false;
        }
        return true;
    }

    // A child starts (reads its start values) only once the timeline reaches it, so later tweens of the same value
    // begin where earlier ones ended.
    private static void RenderChild(Tween tween, float local, bool backwards)
    {
        if (!tween.startedUp && (backwards || local < 0)) return;
        if (local < tween.delay)
        {
            if (!tween.startedUp) return;
            tween.delayElapsed = Math.Max(0, local);
            tween.GotoFull(0);
            return;
        }
        tween.delayElapsed = tween.delay;
        if (!tween.BeginPlaying()) return;
        tween.GotoFull(Math.Min(local - tween.delay, tween.LoopsDuration));
    }

    internal override void Rewound() => _renderedPosition = -1;

    internal override void Kill()
    {
        if (!active) return;
        base.Kill();
        foreach (var item in _items)
            if (item is Tween t) t.Kill();
    }

    internal override void Reset()
    {
        base.Reset();
        _items.Clear();
        _lastStart = 0;
        _renderedPosition = -1;
    }
}

namespace Vellmoor.Engine;

/// <summary>
/// Something that changes over time: a tweener (one value) or a sequence (tweens on a timeline). Settings are chained
/// with <see cref="TweenSettingsExtensions"/>, control is in <see cref="TweenExtensions"/>. Time runs in loops: after
/// the delay, each loop takes the duration; the tween completes after its last loop (never with loops of -1).
/// </summary>
public abstract class Tween : Sequenceable
{
    private protected Tween(TweenType type) : base(type) { }

    internal TweenEngine? Engine;

    // A tween that plays steadily inside a loop moves to its engine's lane (see TweenEngine), which then keeps its
    // time. A change to anything the lane copied takes it back out first, so these are properties that say so.
    internal int laneSlot = -1;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal void LeaveLane()
    {
        if (laneSlot >= 0) Engine!.LeaveLane(this);
    }

    internal Sequence? Parent { get; set { LeaveLane(); field = value; } }

    // Settings.
    internal float duration { get; set { LeaveLane(); field = value; } }
    internal float delay { get; set { LeaveLane(); field = value; } }
    internal int loops { get; set { LeaveLane(); field = value; } } = 1;
    internal LoopType loopType { get; set { LeaveLane(); field = value; } }
    internal Ease ease { get; set { LeaveLane(); field = value; } } = Ease.OutQuad;
    internal AnimationCurve? easeCurve;
    internal EaseFunction? easeFunction;
    internal float overshootOrAmplitude { get; set { LeaveLane(); field = value; } } = EaseFactory.DefaultOvershoot;
    internal float period { get; set { LeaveLane(); field = value; } }
    internal bool isRelative;
    internal bool isFrom;
    internal bool isSpeedBased;
    internal bool isIndependentUpdate { get; set { LeaveLane(); field = value; } }
    internal bool autoKill = true;
    internal bool isRecyclable;
    internal UpdateType updateType { get; set { LeaveLane(); field = value; } }
    internal TweenCallback? onStart, onPlay, onPause, onStepComplete, onComplete, onKill, onRewind;
    internal TweenCallback? onUpdate { get; set { LeaveLane(); field = value; } }

    // State.
    internal bool active { get; set { LeaveLane(); field = value; } }
    internal bool isPlaying { get; set { LeaveLane(); field = value; } }
    internal bool startedUp;
    internal bool playedOnce;
    internal bool playPending;
    internal bool isComplete { get; set { LeaveLane(); field = value; } }
    internal float delayElapsed { get; set { LeaveLane(); field = value; } }
    /// <summary>Time since the end of the delay; a tween in the lane has it there.</summary>
    internal float fullPosition
    {
        get => laneSlot >= 0 ? Engine!.LaneFullPosition(this) : field;
        set
        {
            LeaveLane();
            field = value;
        }
    }
    internal int completedLoops { get; set { LeaveLane(); field = value; } }
    internal bool silent;

    private object? _target;
    // The target seen as what it may be destroyed as, found once when it is set rather than every frame.
    private Component? _targetComponent;
    private SceneObject? _targetObject;
    private Asset? _targetAsset;

    /// <summary>The object the tween changes; when it is a scene object, a component or an asset, the tween dies with it.</summary>
    public object? Target
    {
        get => _target;
        set
        {
            LeaveLane();
            _target = value;
            _targetComponent = value as Component;
            _targetObject = value as SceneObject;
            _targetAsset = value as Asset;
        }
    }

    /// <summary>The lane's copy of this tween when it can run there (see <see cref="TweenLane"/>).</summary>
    internal virtual bool TryLaneEntry(out Component? owner, out TweenLane.Entry entry)
    {
        owner = null;
        entry = default;
        return false;
    }

    /// <summary>
    /// Playing by itself inside a loop with nothing to raise, on an ease of the table, with no target or a component
    /// one (<paramref name="watch"/>, which the lane checks for destruction).
    /// </summary>
    private protected bool IsSteady(out Component? watch)
    {
        watch = _targetComponent;
        if (_targetObject is not null || _targetAsset is not null || (_target is not null && _targetComponent is null)) return false;
        if (!active || !isPlaying || Parent is not null || !startedUp || !playedOnce || playPending || delayElapsed < delay) return false;
        if (onUpdate is not null || ease == Ease.Custom || IsTargetGone) return false;
        return IsInsideLoop(fullPosition, out _);
    }

    /// <summary>Set when the tween is in the engine's list of tweens outside the lane.</summary>
    internal bool listed;

    /// <summary>The engine's pass that last stepped it, so a tween leaving the lane mid-pass is not stepped twice.</summary>
    internal int steppedPass;

    /// <summary>A value to find the tween by (a number, a text, any object).</summary>
    public object? Id { get; set; }

    /// <summary>This tween's own speed, multiplied with the engine's.</summary>
    public float TimeScale { get; set { LeaveLane(); field = value; } } = 1;

    /// <summary>Seconds of one loop after the delay.</summary>
    internal float LoopDuration => duration;

    internal bool InfiniteLoops => loops < 0;

    /// <summary>Seconds from the end of the delay to the end of the last loop; infinite for endless loops.</summary>
    internal float LoopsDuration => InfiniteLoops ? float.PositiveInfinity : duration * loops;

    /// <summary>The whole length inside a sequence: delay and all loops.</summary>
    internal float FullDuration => delay + LoopsDuration;

    // A destroyed object marks each of its components destroyed, so a component's own flag is enough.
    internal bool IsTargetGone =>
        (_targetComponent is { } c && c.Destroyed) || (_targetObject is { } o && o.IsDestroyed) || (_targetAsset is { } a && a.IsDestroyed);

    /// <summary>Reads start values; false when the tween cannot run (it is killed).</summary>
    internal abstract bool Startup();

    /// <summary>Sets the target to a point of a loop. False when that failed and the tween has been killed.</summary>
    internal abstract bool Render(int loopIndex, float loopPosition, bool loopRestarted);

    /// <summary>Puts the settings and state back to those of a new tween, for reuse from the pool.</summary>
    internal virtual void Reset()
    {
        Engine = null;
        Parent = null;
        SequencedPosition = 0;
        duration = delay = 0;
        loops = 1;
        loopType = LoopType.Restart;
        ease = Ease.OutQuad;
        easeCurve = null;
        easeFunction = null;
        overshootOrAmplitude = EaseFactory.DefaultOvershoot;
        period = 0;
        isRelative = isFrom = isSpeedBased = isIndependentUpdate = isRecyclable = false;
        autoKill = true;
        updateType = UpdateType.Normal;
        onStart = onPlay = onPause = onUpdate = onStepComplete = onComplete = onKill = onRewind = null;
        active = isPlaying = startedUp = playedOnce = playPending = isComplete = false;
        delayElapsed = fullPosition = 0;
        completedLoops = 0;
        silent = false;
        Target = Id = null;
        TimeScale = 1;
    }

    /// <summary>Progress of the ease at a point of one loop.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal float EaseAt(float loopPosition)
    {
        if (duration <= 0) return 1;
        if (ease == Ease.Custom)
        {
            if (easeFunction is not null) return easeFunction(loopPosition, duration, overshootOrAmplitude, period);
            if (easeCurve is not null) return easeCurve.Evaluate(loopPosition / duration);
        }
        return EaseFactory.ProgressAt(ease, Math.Clamp(loopPosition / duration, 0, 1), overshootOrAmplitude, period);
    }

    /// <summary>One frame of a tween that plays by itself: delay first, then the loops.</summary>
    internal void Advance(float delta)
    {
        if (!active) return;
        if (_target is not null && IsTargetGone)
        {
            Engine?.Verbose($"a tween of {Target} was killed with its target");
            Kill();
            return;
        }
        delta *= TimeScale;
        if (delayElapsed < delay)
        {
            delayElapsed += delta;
            if (delayElapsed < delay) return;
            delta = delayElapsed - delay;
            delayElapsed = delay;
        }
        if ((!startedUp || !playedOnce || playPending) && !BeginPlaying()) return;
        var full = fullPosition + delta;
        if (IsInsideLoop(full, out var position))
        {
            fullPosition = full;
            if (Render(completedLoops, position, false) && onUpdate is not null) Fire(onUpdate, "OnUpdate");
            return;
        }
        GotoFull(full);
    }

    /// <summary>One frame of a tween that plays by itself; a tweener takes a shorter way for frames inside a loop.</summary>
    internal virtual void Step(float delta) => Advance(delta);

    // Most frames stay inside the loop they began in: no loop ends, nothing completes.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private bool IsInsideLoop(float full, out float position)
    {
        var loopStart = completedLoops * duration;
        position = full - loopStart;
        return duration > 0 && full >= loopStart && full < loopStart + duration && (loops < 0 || completedLoops < loops) && !isComplete;
    }

    /// <summary>
    /// Moves a started, playing tween past its delay on by a frame when that stays inside its loop; false (nothing
    /// changed) when the frame needs <see cref="Advance"/>: a delay, a first start, a loop's end, a target gone.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private protected bool TryStayInLoop(float delta, out float position)
    {
        position = 0;
        if ((_target is not null && IsTargetGone) || delayElapsed < delay || !startedUp || !playedOnce || playPending) return false;
        var full = fullPosition + delta * TimeScale;
        if (!IsInsideLoop(full, out position)) return false;
        fullPosition = full;
        return true;
    }

    /// <summary>The first start and any pending play event; false when the tween died on the way.</summary>
    internal bool BeginPlaying()
    {
        if (!startedUp)
        {
            startedUp = true;
            if (!Startup())
            {
                Kill();
                return false;
            }
        }
        if (!playedOnce)
        {
            playedOnce = true;
            Fire(onStart, "OnStart");
        }
        if (playPending && active)
        {
            playPending = false;
            Fire(onPlay, "OnPlay");
        }
        return active;
    }

    /// <summary>
    /// Moves to a time since the end of the delay, across loops: loops passed raise step complete, the end raises
    /// update, step complete and complete, then kills the tween when it auto-kills and plays by itself.
    /// </summary>
    internal void GotoFull(float full)
    {
        if (full < 0) full = 0;
        var total = LoopsDuration;
        var completes = !InfiniteLoops && full >= total;
        if (completes) full = total;
        int loop;
        float position;
        if (duration <= 0)
        {
            loop = completes ? Math.Max(loops, 1) : 0;
            position = 0;
        }
        else if (completes)
        {
            loop = loops;
            position = duration;
        }
        else
        {
            loop = (int)(full / duration);
            position = full - loop * duration;
        }

        var previous = completedLoops;
        if (loop < previous) isComplete = false;
        // Loops passed on the way forward each end at their end value before the next starts.
        var last = completes ? loop - 1 : loop;
        while (completedLoops < last)
        {
            if (!Render(completedLoops, duration, completedLoops != previous)) return;
            completedLoops++;
            Fire(onStepComplete, "OnStepComplete");
            if (!active) return;
        }
        fullPosition = full;
        if (completes)
        {
            completedLoops = loop;
            if (!Render(loop - 1, duration, loop - 1 != previous)) return;
            if (isComplete) return;
            isComplete = true;
            if (Parent is null) isPlaying = false;
            Fire(onUpdate, "OnUpdate");
            if (!active) return;
            Fire(onStepComplete, "OnStepComplete");
            if (!active) return;
            Fire(onComplete, "OnComplete");
            if (active && autoKill && Parent is null) Kill();
            return;
        }
        completedLoops = loop;
        isComplete = false;
        if (!Render(loop, position, loop != previous)) return;
        if (onUpdate is not null) Fire(onUpdate, "OnUpdate");
    }

    /// <summary>Back to the start, paused; the start values are set again.</summary>
    internal void RewindInternal(bool fireEvent)
    {
        var wasAtStart = fullPosition == 0 && delayElapsed == 0 && !isComplete;
        delayElapsed = 0;
        if (startedUp)
        {
            silent = true;
            try { Render(0, 0, true); }
            finally { silent = false; }
        }
        Rewound();
        fullPosition = 0;
        completedLoops = 0;
        isComplete = false;
        if (Parent is null) PauseInternal();
        if (fireEvent && !wasAtStart) Fire(onRewind, "OnRewind");
    }

    /// <summary>Called once the tween is back at its start.</summary>
    internal virtual void Rewound() { }

    internal void PauseInternal()
    {
        if (!isPlaying) return;
        isPlaying = false;
        Fire(onPause, "OnPause");
    }

    internal void PlayInternal()
    {
        if (isPlaying || isComplete || !active) return;
        isPlaying = true;
        if (playedOnce && delayElapsed >= delay) Fire(onPlay, "OnPlay");
        else playPending = true;
    }

    /// <summary>Goes to the end (an endless tween to the end of its current loop would never finish: it is left alone).</summary>
    internal void CompleteInternal(bool withCallbacks)
    {
        if (!active || isComplete || InfiniteLoops) return;
        delayElapsed = delay;
        if (!startedUp)
        {
            startedUp = true;
            if (!Startup()) { Kill(); return; }
        }
        silent = !withCallbacks;
        try { GotoFull(LoopsDuration); }
        finally { silent = false; }
    }

    /// <summary>Stops the tween for good; its kill event runs, and a sequence kills what it holds.</summary>
    internal virtual void Kill()
    {
        if (!active) return;
        silent = false;
        active = false;
        isPlaying = false;
        Fire(onKill, "OnKill");
        Engine?.Killed(this);
    }

    /// <summary>Runs a listener; one that throws is logged with the event's name and the tween goes on.</summary>
    internal void Fire(TweenCallback? callback, string eventName)
    {
        if (callback is null || silent) return;
        try { callback(); }
        catch (Exception e) { TweenEngine.ReportFailure(this, eventName, e); }
    }

    public override string ToString() => $"{TweenType}{(Id is null ? "" : " '" + Id + "'")}{(Target is null ? "" : " of " + Target)}";
}

namespace Vellmoor.Engine;

/// <summary>
/// The tweens of one runtime: made here (from a pool when recyclable), advanced by frame systems in the update, late
/// update and fixed step stages, found by target or id. <see cref="Tweens"/> is its static face for scripts.
/// </summary>
public sealed class TweenEngine : IDisposable
{
    // Tweens outside the lanes, in the order they were made (or left a lane).
    private readonly List<Tween> _tweens = [];
    // One lane per update type, for tweens that play steadily inside a loop.
    private readonly TweenLane[] _lanes = [new(UpdateType.Normal), new(UpdateType.Late), new(UpdateType.Fixed), new(UpdateType.Manual)];
    private int _pass;
    private readonly Dictionary<Type, Stack<Tween>> _pool = [];
    private readonly IFrameSystem[] _systems;
    private int _running;
    private bool _disposed;
    // Set when a tween dies or a sequence takes one: only then is the list compacted.
    private bool _changed;

    private TweenEngine(Runtime runtime)
    {
        _systems =
        [
            new TweenSystem("tweens", this, UpdateType.Normal),
            new TweenSystem("late tweens", this, UpdateType.Late),
            new TweenSystem("fixed tweens", this, UpdateType.Fixed),
        ];
        // The same place in each stage: after the behaviours' own method.
        runtime.AddSystem(FrameStage.Update, Runtime.Order.Tweens, _systems[0]);
        runtime.AddSystem(FrameStage.LateUpdate, Runtime.Order.Tweens, _systems[1]);
        runtime.AddSystem(FrameStage.FixedStep, Runtime.Order.Tweens, _systems[2]);
    }

    /// <summary>The runtime's tween engine, made (and its frame systems added) on first use.</summary>
    public static TweenEngine Of(Runtime runtime) => runtime.Services.GetOrAdd(() => new TweenEngine(runtime));

    public float TimeScale { get; set; } = 1;
    public Ease DefaultEaseType { get; set; } = Ease.OutQuad;
    public float DefaultEaseOvershootOrAmplitude { get; set; } = EaseFactory.DefaultOvershoot;
    public float DefaultEasePeriod { get; set; }
    public LoopType DefaultLoopType { get; set; } = LoopType.Restart;
    public bool DefaultAutoKill { get; set; } = true;
    public bool DefaultRecyclable { get; set; }
    public UpdateType DefaultUpdateType { get; set; } = UpdateType.Normal;
    public bool DefaultTimeScaleIndependent { get; set; }
    public AutoPlay DefaultAutoPlay { get; set; } = AutoPlay.All;
    public LogBehaviour LogBehaviour { get; set; } = LogBehaviour.Default;

    /// <summary>Tweens alive (playing or paused) that play by themselves, not those inside sequences.</summary>
    public int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var t in All())
                if (t.active && t.Parent is null) n++;
            return n;
        }
    }

    /// <summary>Tweens kept for reuse.</summary>
    public int PooledCount
    {
        get
        {
            var n = 0;
            foreach (var stack in _pool.Values) n += stack.Count;
            return n;
        }
    }

    internal TweenerCore<T> NewTweener<T>(Func<T> getter, Action<T> setter, T endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = Take<TweenerCore<T>>() ?? new TweenerCore<T>();
        t.Setup(getter, setter, endValue, Math.Max(0, duration));
        Begin(t, DefaultAutoPlay is AutoPlay.All or AutoPlay.AutoPlayTweeners);
        return t;
    }

    internal Sequence NewSequence()
    {
        var s = Take<Sequence>() ?? new Sequence();
        Begin(s, DefaultAutoPlay is AutoPlay.All or AutoPlay.AutoPlaySequences);
        s.ease = Ease.Linear;
        return s;
    }

    private T? Take<T>() where T : Tween =>
        _pool.TryGetValue(typeof(T), out var stack) && stack.Count > 0 ? (T)stack.Pop() : null;

    private void Begin(Tween t, bool play)
    {
        if (_disposed) throw new ObjectDisposedException(nameof(TweenEngine));
        t.Engine = this;
        t.ease = DefaultEaseType;
        t.overshootOrAmplitude = DefaultEaseOvershootOrAmplitude;
        t.period = DefaultEasePeriod;
        t.loopType = DefaultLoopType;
        t.autoKill = DefaultAutoKill;
        t.isRecyclable = DefaultRecyclable;
        t.updateType = DefaultUpdateType;
        t.isIndependentUpdate = DefaultTimeScaleIndependent;
        t.active = true;
        t.isPlaying = play;
        t.playPending = play;
        // Tweens made during a pass start with the next one.
        t.steppedPass = _running > 0 ? _pass : 0;
        List(t);
    }

    private void List(Tween t)
    {
        if (t.listed) return;
        t.listed = true;
        _tweens.Add(t);
    }

    private TweenLane LaneOf(UpdateType type) => _lanes[(int)type];

    /// <summary>Takes a tween out of its lane, back to the list; one that this pass already moved is not moved again.</summary>
    internal void LeaveLane(Tween t)
    {
        if (LaneOf(t.updateType).Leave(t)) t.steppedPass = _pass;
        _changed = true;
        List(t);
    }

    /// <summary>A tween that left its lane after the lane moved it this pass.</summary>
    internal void Listed(Tween t)
    {
        t.steppedPass = _pass;
        _changed = true;
        List(t);
    }

    internal float LaneFullPosition(Tween t) => LaneOf(t.updateType).FullPosition(t.laneSlot);

    // Every tween alive: those listed, then those in the lanes.
    private IEnumerable<Tween> All()
    {
        foreach (var t in _tweens)
            if (t.laneSlot < 0) yield return t;
        foreach (var lane in _lanes)
            for (var i = 0; i < lane.Count; i++)
                if (lane.At(i) is { } t) yield return t;
    }

    /// <summary>Advances the tweens of one update type by the frame's time (or the fixed step's).</summary>
    internal void Run(UpdateType type, float delta, float unscaledDelta)
    {
        _running++;
        var pass = ++_pass;
        var lane = LaneOf(type);
        try
        {
            // The lane first: tweens that leave it on the way join the list below, stepped there unless the lane
            // already moved them.
            lane.Run(this, delta * TimeScale, unscaledDelta * TimeScale);
            var count = _tweens.Count;
            for (var i = 0; i < count; i++)
            {
                var t = _tweens[i];
                if (t.laneSlot >= 0 || t.steppedPass == pass || !t.active || !t.isPlaying || t.Parent is not null || t.updateType != type) continue;
                t.steppedPass = pass;
                t.Step((t.isIndependentUpdate ? unscaledDelta : delta) * TimeScale);
                if (t.laneSlot < 0 && t.TryLaneEntry(out var owner, out var entry))
                {
                    lane.Enter(t, owner!, entry);
                    _changed = true;
                }
            }
        }
        finally
        {
            _running--;
        }
        if (_running == 0 && _changed) Compact();
    }

    /// <summary>Advances the tweens set to <see cref="UpdateType.Manual"/>.</summary>
    public void ManualUpdate(float delta, float unscaledDelta) => Run(UpdateType.Manual, delta, unscaledDelta);

    internal void Killed(Tween tween)
    {
        _changed = true;
        if (_running == 0 && tween.Parent is null) Compact();
    }

    /// <summary>A sequence took the tween: it no longer plays by itself.</summary>
    internal void Adopted() => _changed = true;

    // Drops killed tweens, those a sequence took and those in a lane; recyclable ones go back to the pool.
    private void Compact()
    {
        _changed = false;
        foreach (var lane in _lanes) lane.Compact();
        var kept = 0;
        for (var i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.active && t.Parent is null && t.laneSlot < 0)
            {
                _tweens[kept++] = t;
                continue;
            }
            t.listed = false;
            if (!t.active) Recycle(t);
        }
        if (kept < _tweens.Count) _tweens.RemoveRange(kept, _tweens.Count - kept);
    }

    private void Recycle(Tween t)
    {
        if (t is Sequence s)
            foreach (var item in s.Items)
                if (item is Tween child) Recycle(child);
        if (!t.isRecyclable) return;
        var type = t.GetType();
        t.Reset();
        if (!_pool.TryGetValue(type, out var stack)) _pool[type] = stack = new Stack<Tween>();
        stack.Push(t);
    }

    /// <summary>Tweens that play by themselves whose target is, or whose id equals, the value given.</summary>
    internal List<Tween> Matching(object? targetOrId)
    {
        var found = new List<Tween>();
        foreach (var t in All())
        {
            if (!t.active || t.Parent is not null) continue;
            if (targetOrId is null || ReferenceEquals(t.Target, targetOrId) || Equals(t.Id, targetOrId) || IsSameNumber(t.Id, targetOrId)) found.Add(t);
        }
        return found;
    }

    // Scripts hand numbers over as integers or as doubles; an id set as 3 is found by 3.0.
    private static bool IsSameNumber(object? a, object? b) =>
        a is IConvertible and (int or long or float or double) && b is IConvertible and (int or long or float or double)
        && Convert.ToDouble(a, System.Globalization.CultureInfo.InvariantCulture) == Convert.ToDouble(b, System.Globalization.CultureInfo.InvariantCulture);

    internal void Warn(string message)
    {
        if (LogBehaviour != LogBehaviour.ErrorsOnly) Log.Warning("Tween: " + message);
    }

    internal void Verbose(string message)
    {
        if (LogBehaviour == LogBehaviour.Verbose) Log.Info("Tween: " + message);
    }

    /// <summary>A listener or setter that failed: logged as an error with its stack; never passed on to the frame loop.</summary>
    internal static void ReportFailure(Tween tween, string what, Exception e) =>
        Log.Write($"Tween {what} failed ({tween}): {e.Message}", LogKind.Error, e.StackTrace ?? "");

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var t in All().ToArray()) if (t.active) t.Kill();
        _tweens.Clear();
        _pool.Clear();
        foreach (var system in _systems) system.Enabled = false;
    }

    // Disposed with the runtime: the first of them takes the engine (and its tweens) along.
    private sealed class TweenSystem(string name, TweenEngine engine, UpdateType type) : IFrameSystem, IDisposable
    {
        public void Dispose()
        {
            if (type == UpdateType.Normal) engine.Dispose();
        }

        public string Name { get; } = name;
        public bool Enabled { get; set; } = true;

        public void Run(Runtime runtime)
        {
            if (!Enabled) return;
            if (type == UpdateType.Fixed)
            {
                var step = (float)runtime.FixedDelta;
                engine.Run(type, step, step);
                return;
            }
            engine.Run(type, (float)runtime.Time.Delta, (float)runtime.Time.UnscaledDelta);
        }

        public override string ToString() => Name;
    }
}

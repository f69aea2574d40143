/*
 * Runs one value from a start to an end and puts it on the target. Startup fixes the start, end,
 * change and duration; after that Step or Render turns a time into an eased progress, and RenderAt
 * either blends plain values itself or asks the plugin or the evaluate hook. The result goes
 * through the setter or straight to a named property. TryLaneEntry describes simple tweens to the
 * lane as a copy of their state, so code that alters a running tween calls LeaveLane.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Vellmoor.Engine;

/// <summary>A tweener of one type of value; <c>TweenerCore&lt;Vector3&gt;</c> is what position and scale shortcuts make.</summary>
public sealed class TweenerCore<T> : Tweener
{
    internal Func<T>? getter;
    internal Action<T>? setter;
    internal T startValue = default!;
    internal T endValue = default!;
    internal T changeValue = default!;
    /// <summary>
    /// When true, startValue was given by a caller and Startup does not read it from the getter.
    /// </summary>
    internal bool startFixed;
    internal TweenOptions options;
    /// <summary>Set for shortcuts whose value is not a plain blend (punch, shake, jump, path).</summary>
    internal Func<TweenerCore<T>, float, T>? evaluate;
    /// <summary>Set up once the start is known (a path's lengths, a shake's offsets).</summary>
    internal Action<TweenerCore<T>>? onStartup;
    internal readonly TweenPlugin<T> plugin = TweenPlugin<T>.Instance;
    /// <summary>The property written directly (no setter call) and the object that has it.</summary>
    internal TweenProperty property;
    internal Component? propertyOwner;

    internal void Setup(Func<T> get, Action<T> set, T end, float seconds)
    {
        getter = get;
        setter = set;
        endValue = end;
        // Holds units a second while isSpeedBased is set and Startup has not run; Startup replaces
        // it with seconds.
        duration = seconds;
    }

    public T StartValue => startValue;
    public T EndValue => endValue;

    /// <summary>
    /// The order matters: the end may depend on the start, the change on both, and a speed-based
    /// duration on their distance. An exception is reported and turned into false instead of
    /// reaching the caller.
    /// </summary>
    internal override bool Startup()
    {
        try
        {
            if (!startFixed) startValue = getter!();
            // The From variants have already made endValue absolute, so adding the start here
            // would count it twice.
            if (isRelative && !isFrom) endValue = plugin.Add(startValue, endValue);
            if (options.Rotate != RotateMode.Fast) plugin.PrepareRotation(this);
            changeValue = plugin.Subtract(endValue, startValue);
            if (isSpeedBased)
            {
                var distance = plugin.Distance(startValue, endValue);
                // A distance of 10 at speed 4 lasts 2.5 seconds; a speed of zero or less gives
                // duration 0.
                duration = duration > 0 ? distance / duration : 0;
            }
            // Comes last so the hook sees the final start, change and duration.
            onStartup?.Invoke(this);
            return true;
        }
        catch (Exception e)
        {
            TweenEngine.ReportFailure(this, "start", e);
            return false;
        }
    }

    /// <summary>The frame of a tween playing inside one loop, with nothing to raise but its update: no call through the base.</summary>
    internal override void Step(float delta)
    {
        if (!TryStayInLoop(delta, out var position))
        {
            Advance(delta);
            return;
        }
        // A failed write has already killed the tween, so its update listener is skipped.
        if (RenderAt(completedLoops, position) && onUpdate is not null) Fire(onUpdate, "OnUpdate");
    }

    /// <summary>
    /// The restart flag is not needed, because the value depends only on the loop index and the
    /// position.
    /// </summary>
    internal override bool Render(int loopIndex, float loopPosition, bool loopRestarted) => RenderAt(loopIndex, loopPosition);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool RenderAt(int loopIndex, float loopPosition)
    {
        // Odd loops run backwards: with duration 2, position 0.5 becomes 1.5. Mirroring the time
        // before easing makes the way back retrace the same curve.
        if (loopType == LoopType.Yoyo && (loopIndex & 1) == 1) loopPosition = duration - loopPosition;
        var eased = EaseAt(loopPosition);
        // Each finished loop adds one whole change: loop index 2 at eased 0.25 gives 2.25 changes
        // from the start.
        if (loopType == LoopType.Incremental) eased += loopIndex;
        if (IsPlainBlend)
            return Write(TweenValues.FromVector4<T>(TweenValues.ToVector4(startValue) + TweenValues.ToVector4(changeValue) * eased));
        return RenderThroughPlugin(eased);
    }

    // Plain values without options blend here; rotations, text, options and shaped shortcuts go to the plugin.
    private bool IsPlainBlend => TweenValues.IsPlain<T>() && evaluate is null && options.Axis == AxisConstraint.None && !options.Snapping;

    private bool RenderThroughPlugin(float eased)
    {
        T value;
        try
        {
            // The evaluate hook takes precedence over the plugin. Either may run caller code, such
            // as the getter under an axis constraint, so exceptions are caught here.
            value = evaluate is null ? plugin.Evaluate(this, eased) : evaluate(this, eased);
        }
        catch (Exception e)
        {
            TweenEngine.ReportFailure(this, "setter", e);
            Kill();
            return false;
        }
        return Write(value);
    }

    /// <summary>Sets the value on the target; false when the setter threw and the tween has been killed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Write(T value)
    {
        if (property == TweenProperty.Setter) return CallSetter(value);
        // Relies on Writing having set property and propertyOwner as a matching pair.
        TweenValues.Write(property, propertyOwner!, TweenValues.ToVector4(value));
        return true;
    }

    private bool CallSetter(T value)
    {
        try
        {
            setter!(value);
            return true;
        }
        catch (Exception e)
        {
            TweenEngine.ReportFailure(this, "setter", e);
            Kill();
            return false;
        }
    }

    /// <summary>Writes <paramref name="p"/> of <paramref name="owner"/> directly; the setter stays for reads elsewhere.</summary>
    internal TweenerCore<T> Writing(TweenProperty p, Component owner)
    {
        // TweenValues.Write casts the owner with Unsafe.As, which checks nothing, so a wrong value
        // type or owner must be refused here. Setter is refused as well, since it names no
        // property.
        var fits = p switch
        {
            TweenProperty.LocalPosition or TweenProperty.Position or TweenProperty.LocalScale => typeof(T) == typeof(Vector3) && owner is Transform,
            TweenProperty.LocalRotation or TweenProperty.Rotation => typeof(T) == typeof(Quaternion) && owner is Transform,
            TweenProperty.GraphicColor => typeof(T) == typeof(Color) && owner is Graphic,
            TweenProperty.GraphicAlpha => typeof(T) == typeof(float) && owner is Graphic,
            _ => false,
        };
        if (!fits) throw new ArgumentException($"{p} is no property of a {typeof(T).Name} tween of {owner.GetType().Name}");
        property = p;
        propertyOwner = owner;
        return this;
    }

    /// <summary>
    /// A tween the lane can run: a plain blend written to a named property, playing inside a loop with nothing to raise
    /// (incremental loops, rare, stay on the full path).
    /// </summary>
    internal override bool TryLaneEntry(out Component? owner, out TweenLane.Entry entry)
    {
        // Assigned even when the method returns false, so callers must go by the result.
        owner = propertyOwner;
        entry = default;
        // The entry marks watching with a flag only, so a watched object has to be the owner
        // itself.
        if (owner is null || !IsPlainBlend || loopType == LoopType.Incremental || !IsSteady(out var watched) || (watched is not null && watched != owner)) return false;
        var flags = watched is null ? TweenLane.EntryFlags.None : TweenLane.EntryFlags.Watched;
        if (loopType == LoopType.Yoyo && (completedLoops & 1) == 1) flags |= TweenLane.EntryFlags.Backwards;
        if (isIndependentUpdate) flags |= TweenLane.EntryFlags.Independent;
        // LoopStart is the time taken by finished loops: two loops of 1.5 seconds give 3.
        entry = new TweenLane.Entry
        {
            Start = TweenValues.ToVector4(startValue),
            Change = TweenValues.ToVector4(changeValue),
            Full = fullPosition,
            LoopStart = completedLoops * duration,
            Duration = duration,
            TimeScale = TimeScale,
            Overshoot = overshootOrAmplitude,
            Period = period,
            Ease = ease,
            Property = property,
            Flags = flags,
        };
        return true;
    }

    /// <summary>
    /// With a current value of 5 and an end of 2, the tween runs from 2 to 5, or from 7 to 5 when
    /// relative. Does nothing once the tween has started.
    /// </summary>
    internal override void SetFrom(bool relative)
    {
        if (startedUp) return;
        var current = getter!();
        startValue = relative ? plugin.Add(current, endValue) : endValue;
        endValue = current;
        startFixed = true;
        isFrom = true;
        setter!(startValue);
    }

    internal void SetFrom(T fromValue, bool setImmediately, bool relative)
    {
        if (startedUp) return;
        var current = getter!();
        startValue = relative ? plugin.Add(current, fromValue) : fromValue;
        // Resolves a relative end against the value before the jump, since Startup skips this for
        // From tweens: current 5, from 1 and end 3 run from 1 to 8.
        if (isRelative) endValue = plugin.Add(current, endValue);
        startFixed = true;
        isFrom = true;
        // Otherwise the target keeps its present value until the first render.
        if (setImmediately) setter!(startValue);
    }

    public override Tweener ChangeStartValue(object newStartValue, float newDuration = -1)
    {
        startValue = Coerce(newStartValue);
        startFixed = true;
        return Changed(newDuration);
    }

    public override Tweener ChangeEndValue(object newEndValue, float newDuration = -1, bool snapStartValue = false)
    {
        endValue = Coerce(newEndValue);
        // Lets Changed, or Startup if the tween has not begun, read the start from the getter.
        if (snapStartValue) startFixed = false;
        return Changed(newDuration);
    }

    public override Tweener ChangeValues(object newStartValue, object newEndValue, float newDuration = -1)
    {
        startValue = Coerce(newStartValue);
        endValue = Coerce(newEndValue);
        startFixed = true;
        return Changed(newDuration);
    }

    // A changed tween starts again from its beginning with the new values.
    private TweenerCore<T> Changed(float newDuration)
    {
        // A lane entry holds copies of the values and timing, so the tween leaves the lane before
        // its duration and position are changed.
        LeaveLane();
        // A negative duration, the default, keeps the present one; zero is accepted.
        if (newDuration >= 0) duration = newDuration;
        // Makes a later Startup take endValue as it stands instead of adding the start.
        isRelative = false;
        // Before startup, storing the values is enough, as Startup computes the change itself.
        if (startedUp)
        {
            if (!startFixed) startValue = getter!();
            changeValue = plugin.Subtract(endValue, startValue);
            fullPosition = 0;
            completedLoops = 0;
            isComplete = false;
            // Shows the new start on the target at once instead of at the next frame.
            Render(0, 0, true);
        }
        return this;
    }

    /// <summary>
    /// An int 3 becomes 3f for a float tween, and number texts parse alike under every system
    /// culture. Vectors and colours have no conversion, so another type throws
    /// InvalidCastException.
    /// </summary>
    private static T Coerce(object value) => value is T typed ? typed : (T)Convert.ChangeType(value, typeof(T), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Drops the delegates and owner so that a reused tween holds on to no former target. The
    /// property returns to Setter together with the owner, because a direct write without an owner
    /// would fail. The plugin stays, as it depends only on T.
    /// </summary>
    internal override void Reset()
    {
        base.Reset();
        getter = null;
        setter = null;
        startValue = endValue = changeValue = default!;
        startFixed = false;
        options = default;
        evaluate = null;
        onStartup = null;
        property = TweenProperty.Setter;
        propertyOwner = null;
    }
}

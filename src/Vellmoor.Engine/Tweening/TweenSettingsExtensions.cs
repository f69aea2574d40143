using System.Numerics;

namespace Vellmoor.Engine;

/// <summary>Settings and listeners, chained: <c>t.SetEase(Ease.OutBack).SetLoops(2, LoopType.Yoyo).OnComplete(done)</c>.</summary>
public static class TweenSettingsExtensions
{
    public static T SetAutoKill<T>(this T t, bool autoKillOnCompletion = true) where T : Tween
    {
        t.autoKill = autoKillOnCompletion;
        return t;
    }

    public static T SetId<T>(this T t, object id) where T : Tween
    {
        t.Id = id;
        return t;
    }

    /// <summary>The target the tween dies with and is found by.</summary>
    public static T SetTarget<T>(this T t, object target) where T : Tween
    {
        t.Target = target;
        return t;
    }

    /// <summary>How many loops (-1: endless) and how each runs after the first.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType loopType) where T : Tween
    {
        t.loopType = loopType;
        return t.SetLoops(loops);
    }

    public static T SetLoops<T>(this T t, int loops) where T : Tween
    {
        if (t.startedUp) return t;
        t.loops = loops < 0 ? -1 : Math.Max(1, loops);
        if (t.Parent is not null && t.loops < 0) t.loops = 1;
        return t;
    }

    public static T SetEase<T>(this T t, Ease ease) where T : Tween
    {
        t.ease = ease == Ease.Unset ? t.Engine?.DefaultEaseType ?? Ease.OutQuad : ease;
        t.easeCurve = null;
        t.easeFunction = null;
        return t;
    }

    /// <summary>An ease with its overshoot (back eases) or amplitude (elastic ones).</summary>
    public static T SetEase<T>(this T t, Ease ease, float overshootOrAmplitude) where T : Tween
    {
        t.SetEase(ease).overshootOrAmplitude = overshootOrAmplitude;
        return t;
    }

    /// <summary>An elastic ease with its amplitude and period.</summary>
    public static T SetEase<T>(this T t, Ease ease, float amplitude, float period) where T : Tween
    {
        t.SetEase(ease, amplitude).period = period;
        return t;
    }

    /// <summary>Progress read from a curve over a time of 0 to 1.</summary>
    public static T SetEase<T>(this T t, AnimationCurve curve) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(curve);
        return CustomEase(t, curve, null);
    }

    public static T SetEase<T>(this T t, EaseFunction function) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(function);
        return CustomEase(t, null, function);
    }

    private static T CustomEase<T>(T t, AnimationCurve? curve, EaseFunction? function) where T : Tween
    {
        t.ease = Ease.Custom;
        t.easeCurve = curve;
        t.easeFunction = function;
        return t;
    }

    /// <summary>Whether the tween goes back to the pool when killed, to be reused: do not keep it after that.</summary>
    public static T SetRecyclable<T>(this T t, bool recyclable = true) where T : Tween
    {
        t.isRecyclable = recyclable;
        return t;
    }

    /// <summary>Whether the tween runs on real time, ignoring the time scale.</summary>
    public static T SetUpdate<T>(this T t, bool isIndependentUpdate) where T : Tween
    {
        t.isIndependentUpdate = isIndependentUpdate;
        return t;
    }

    public static T SetUpdate<T>(this T t, UpdateType updateType, bool isIndependentUpdate = false) where T : Tween
    {
        t.updateType = updateType;
        t.isIndependentUpdate = isIndependentUpdate;
        return t;
    }

    public static T SetDelay<T>(this T t, float delay) where T : Tween
    {
        if (t.startedUp) return t;
        t.delay = Math.Max(0, delay);
        return t;
    }

    /// <summary>The end value is added to the start value.</summary>
    public static T SetRelative<T>(this T t, bool isRelative = true) where T : Tween
    {
        if (!t.startedUp && !t.isFrom) t.isRelative = isRelative;
        return t;
    }

    /// <summary>The duration is a speed: units (or degrees) a second.</summary>
    public static T SetSpeedBased<T>(this T t, bool isSpeedBased = true) where T : Tween
    {
        if (!t.startedUp) t.isSpeedBased = isSpeedBased;
        return t;
    }

    /// <summary>Takes every setting and listener of the parameters.</summary>
    public static T SetAs<T>(this T t, TweenParams parameters) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(parameters);
        parameters.ApplyTo(t);
        return t;
    }

    /// <summary>Takes the settings and listeners of another tween.</summary>
    public static T SetAs<T>(this T t, Tween other) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(other);
        t.Id = other.Id;
        t.Target = other.Target;
        t.TimeScale = other.TimeScale;
        if (!t.startedUp)
        {
            t.delay = other.delay;
            t.loops = other.loops;
        }
        t.loopType = other.loopType;
        t.ease = other.ease;
        t.easeCurve = other.easeCurve;
        t.easeFunction = other.easeFunction;
        t.overshootOrAmplitude = other.overshootOrAmplitude;
        t.period = other.period;
        t.isRelative = other.isRelative;
        t.isSpeedBased = other.isSpeedBased;
        t.updateType = other.updateType;
        t.isIndependentUpdate = other.isIndependentUpdate;
        t.autoKill = other.autoKill;
        t.isRecyclable = other.isRecyclable;
        t.onStart = other.onStart;
        t.onPlay = other.onPlay;
        t.onPause = other.onPause;
        t.onUpdate = other.onUpdate;
        t.onStepComplete = other.onStepComplete;
        t.onComplete = other.onComplete;
        t.onKill = other.onKill;
        t.onRewind = other.onRewind;
        return t;
    }

    /// <summary>Runs from the end value (relative: the current value plus it) to the current value, which changes at once.</summary>
    public static T From<T>(this T t, bool isRelative = false) where T : Tweener
    {
        t.SetFrom(isRelative || t.isRelative);
        return t;
    }

    /// <summary>Runs from the value given to the end value.</summary>
    public static TweenerCore<T> From<T>(this TweenerCore<T> t, T fromValue, bool setImmediately = true, bool isRelative = false)
    {
        t.SetFrom(fromValue, setImmediately, isRelative);
        return t;
    }

    public static TweenerCore<float> SetOptions(this TweenerCore<float> t, bool snapping)
    {
        t.LeaveLane();
        t.options.Snapping = snapping;
        return t;
    }

    public static TweenerCore<Vector2> SetOptions(this TweenerCore<Vector2> t, AxisConstraint axisConstraint, bool snapping = false) =>
        VectorOptions(t, axisConstraint, snapping);

    /// <summary>Moves only one axis of the vector (the others keep what the target has), in whole units when snapping.</summary>
    public static TweenerCore<Vector3> SetOptions(this TweenerCore<Vector3> t, AxisConstraint axisConstraint, bool snapping = false) =>
        VectorOptions(t, axisConstraint, snapping);

    public static TweenerCore<Vector4> SetOptions(this TweenerCore<Vector4> t, AxisConstraint axisConstraint, bool snapping = false) =>
        VectorOptions(t, axisConstraint, snapping);

    private static TweenerCore<T> VectorOptions<T>(TweenerCore<T> t, AxisConstraint axisConstraint, bool snapping)
    {
        t.LeaveLane();
        t.options.Axis = axisConstraint;
        t.options.Snapping = snapping;
        return t;
    }

    /// <summary>The first time the tween plays, after its delay.</summary>
    public static T OnStart<T>(this T t, TweenCallback action) where T : Tween { t.onStart = action; return t; }

    /// <summary>Each time the tween starts playing (after its delay): the first time and every resume after a pause.</summary>
    public static T OnPlay<T>(this T t, TweenCallback action) where T : Tween { t.onPlay = action; return t; }

    public static T OnPause<T>(this T t, TweenCallback action) where T : Tween { t.onPause = action; return t; }

    public static T OnRewind<T>(this T t, TweenCallback action) where T : Tween { t.onRewind = action; return t; }

    /// <summary>Each frame the tween changes its target, after the change.</summary>
    public static T OnUpdate<T>(this T t, TweenCallback action) where T : Tween { t.onUpdate = action; return t; }

    /// <summary>At the end of each loop.</summary>
    public static T OnStepComplete<T>(this T t, TweenCallback action) where T : Tween { t.onStepComplete = action; return t; }

    public static T OnComplete<T>(this T t, TweenCallback action) where T : Tween { t.onComplete = action; return t; }

    /// <summary>When the tween is killed, by a call, at completion (auto-kill) or with its target.</summary>
    public static T OnKill<T>(this T t, TweenCallback action) where T : Tween { t.onKill = action; return t; }
}

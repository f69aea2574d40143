/*
 * Collects tween settings and listeners through chained calls and copies them onto tweens later.
 * The setters write only this object's fields and return the same instance, so no tween is touched
 * until ApplyTo runs. ApplyTo reads a null field as not set and skips it, which leaves the tween's
 * own value, such as an engine default, in place. A tween gets copies of the fields and no link
 * back, so changing or clearing this object afterwards does not alter tweens it was already
 * applied to.
 */
namespace Vellmoor.Engine;

/// <summary>Settings and listeners kept together to give many tweens with <see cref="TweenSettingsExtensions.SetAs{T}(T, TweenParams)"/>.</summary>
public sealed class TweenParams
{
    /// <summary>
    /// Null means not set. The value types are nullable so that a delay of 0 or an auto-kill of
    /// false still counts as a setting.
    /// </summary>
    private object? _id, _target;
    private float? _delay, _overshoot, _period;
    private int? _loops;
    /// <summary>
    /// Has no unset state of its own: it is read only when _loops has a value, so SetLoops writes
    /// both.
    /// </summary>
    private LoopType _loopType;
    private Ease? _ease;
    private AnimationCurve? _curve;
    private EaseFunction? _function;
    private bool? _relative, _speedBased, _autoKill, _recyclable;
    private UpdateType? _updateType;
    private bool _independent;
    private TweenCallback? _onStart, _onPlay, _onPause, _onRewind, _onUpdate, _onStepComplete, _onComplete, _onKill;

    public TweenParams Clear()
    {
        _id = _target = null;
        _delay = _overshoot = _period = null;
        _loops = null;
        _loopType = LoopType.Restart;
        _ease = null;
        _curve = null;
        _function = null;
        _relative = _speedBased = _autoKill = _recyclable = null;
        _updateType = null;
        _independent = false;
        _onStart = _onPlay = _onPause = _onRewind = _onUpdate = _onStepComplete = _onComplete = _onKill = null;
        return this;
    }

    public TweenParams SetId(object id) { _id = id; return this; }
    public TweenParams SetTarget(object target) { _target = target; return this; }
    public TweenParams SetDelay(float delay) { _delay = delay; return this; }
    public TweenParams SetLoops(int loops, LoopType loopType = LoopType.Restart) { _loops = loops; _loopType = loopType; return this; }
    /// <summary>
    /// Ease, curve and function change together in each overload, so the last call wins and at most
    /// one of curve and function is non-null.
    /// </summary>
    public TweenParams SetEase(Ease ease) { (_ease, _curve, _function) = (ease, null, null); return this; }
    /// <summary>
    /// An omitted period counts as set: SetEase(ease, 2) gives the tween overshoot 2 and period 0,
    /// replacing the period it had.
    /// </summary>
    public TweenParams SetEase(Ease ease, float overshootOrAmplitude, float period = 0) { SetEase(ease); (_overshoot, _period) = (overshootOrAmplitude, period); return this; }
    public TweenParams SetEase(AnimationCurve curve) { (_ease, _curve, _function) = (Ease.Custom, curve, null); return this; }
    public TweenParams SetEase(EaseFunction function) { (_ease, _curve, _function) = (Ease.Custom, null, function); return this; }
    public TweenParams SetRelative(bool isRelative = true) { _relative = isRelative; return this; }
    public TweenParams SetSpeedBased(bool isSpeedBased = true) { _speedBased = isSpeedBased; return this; }
    public TweenParams SetAutoKill(bool autoKill = true) { _autoKill = autoKill; return this; }
    public TweenParams SetRecyclable(bool recyclable = true) { _recyclable = recyclable; return this; }
    public TweenParams SetUpdate(bool isIndependentUpdate) { _independent = isIndependentUpdate; return this; }
    /// <summary>
    /// Leaving out the flag stores false, so SetUpdate(true) followed by this overload with only an
    /// update type ends up not independent.
    /// </summary>
    public TweenParams SetUpdate(UpdateType updateType, bool isIndependentUpdate = false) { (_updateType, _independent) = (updateType, isIndependentUpdate); return this; }
    /// <summary>
    /// Each event holds one field, so a second call replaces the first listener.
    /// </summary>
    public TweenParams OnStart(TweenCallback action) { _onStart = action; return this; }
    public TweenParams OnPlay(TweenCallback action) { _onPlay = action; return this; }
    public TweenParams OnPause(TweenCallback action) { _onPause = action; return this; }
    public TweenParams OnRewind(TweenCallback action) { _onRewind = action; return this; }
    public TweenParams OnUpdate(TweenCallback action) { _onUpdate = action; return this; }
    public TweenParams OnStepComplete(TweenCallback action) { _onStepComplete = action; return this; }
    public TweenParams OnComplete(TweenCallback action) { _onComplete = action; return this; }
    public TweenParams OnKill(TweenCallback action) { _onKill = action; return this; }

    /// <summary>Gives the tween what has been set here; what has not been set stays as the tween has it.</summary>
    internal void ApplyTo(Tween t)
    {
        if (_id is not null) t.Id = _id;
        if (_target is not null) t.Target = _target;
        if (_delay is { } delay) t.SetDelay(delay);
        if (_loops is { } loops) t.SetLoops(loops, _loopType);
        // Function and curve are tested before the plain ease because both also store Ease.Custom
        // in _ease; testing that first would pass Custom on without its curve or function.
        if (_function is not null) t.SetEase(_function);
        else if (_curve is not null) t.SetEase(_curve);
        else if (_ease is { } ease) t.SetEase(ease);
        // Written after the ease, so the values given here are the ones that stay.
        if (_overshoot is { } o) t.overshootOrAmplitude = o;
        if (_period is { } p) t.period = p;
        if (_relative is { } r) t.SetRelative(r);
        if (_speedBased is { } s) t.SetSpeedBased(s);
        if (_autoKill is { } k) t.autoKill = k;
        if (_recyclable is { } c) t.isRecyclable = c;
        if (_updateType is { } u) t.updateType = u;
        // Only true is carried over; false leaves the tween's flag as it is.
        if (_independent) t.isIndependentUpdate = true;
        // A listener set here replaces the tween's own and is not added to it.
        t.onStart = _onStart ?? t.onStart;
        t.onPlay = _onPlay ?? t.onPlay;
        t.onPause = _onPause ?? t.onPause;
        t.onRewind = _onRewind ?? t.onRewind;
        t.onUpdate = _onUpdate ?? t.onUpdate;
        t.onStepComplete = _onStepComplete ?? t.onStepComplete;
        t.onComplete = _onComplete ?? t.onComplete;
        t.onKill = _onKill ?? t.onKill;
    }
}

namespace Vellmoor.Engine;

/// <summary>A tweener of one type of value; <c>TweenerCore&lt;Vector3&gt;</c> is what position and scale shortcuts make.</summary>
public sealed class TweenerCore<T> : Tweener
{
    internal Func<T>? getter;
    internal Action<T>? setter;
    internal T startValue = default!;
    internal T endValue = default!;
    internal T changeValue = default!;
    internal bool startFixed;
    internal TweenOptions options;
    /// <summary>Set for shortcuts whose value is not a plain blend (punch, shake, jump, path).</summary>
    internal Func<TweenerCore<T>, float, T>? evaluate;
    /// <summary>Set up once the start is known (a path's lengths, a shake's offsets).</summary>
    internal Action<TweenerCore<T>>? onStartup;
    internal readonly TweenPlugin<T> plugin = TweenPlugin<T>.Instance;

    internal void Setup(Func<T> get, Action<T> set, T end, float seconds)
    {
        getter = get;
        setter = set;
        endValue = end;
        duration = seconds;
    }

    public T StartValue => startValue;
    public T EndValue => endValue;

    internal override bool Startup()
    {
        try
        {
            if (!startFixed) startValue = getter!();
            if (isRelative && !isFrom) endValue = plugin.Add(startValue, endValue);
            if (options.Rotate != RotateMode.Fast) plugin.PrepareRotation(this);
            changeValue = plugin.Subtract(endValue, startValue);
            if (isSpeedBased)
            {
                var distance = plugin.Distance(startValue, endValue);
                duration = duration > 0 ? distance / duration : 0;
            }
            onStartup?.Invoke(this);
            return true;
        }
        catch (Exception e)
        {
            TweenEngine.ReportFailure(this, "start", e);
            return false;
        }
    }

    internal override bool Render(int loopIndex, float loopPosition, bool loopRestarted)
    {
        if (loopType == LoopType.Yoyo && (loopIndex & 1) == 1) loopPosition = duration - loopPosition;
        var eased = EaseAt(loopPosition);
        if (loopType == LoopType.Incremental) eased += loopIndex;
        try
        {
            var value = evaluate is null ? plugin.Evaluate(this, eased) : evaluate(this, eased);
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
        if (isRelative) endValue = plugin.Add(current, endValue);
        startFixed = true;
        isFrom = true;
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
        if (newDuration >= 0) duration = newDuration;
        isRelative = false;
        if (startedUp)
        {
            if (!startFixed) startValue = getter!();
            changeValue = plugin.Subtract(endValue, startValue);
            fullPosition = 0;
            completedLoops = 0;
            isComplete = false;
            Render(0, 0, true);
        }
        return this;
    }

    private static T Coerce(object value) => value is T typed ? typed : (T)Convert.ChangeType(value, typeof(T), System.Globalization.CultureInfo.InvariantCulture);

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
    }
}

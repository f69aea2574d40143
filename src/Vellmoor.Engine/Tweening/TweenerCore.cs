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
    internal bool startFixed;
    internal TweenOptions options;
    /// <summary>Set for shortcuts whose value is not a plain blend (punch, shake, jump, path).</summary>
    internal Func<TweenerCore<T>, float, T>? evaluate;
    /// <summary>Set up once the start is known (a path's lengths, a shake's offsets).</summary>
    internal Action<TweenerCore<T>>? onStartup;
    internal readonly TweenPlugin<T> plugin = TweenPlugin<T>.Instance;
    /// <summary>The property written directly (no setter call) and the object that has it.</summary>
    internal TweenProperty property;
    internal object? propertyOwner;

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

    /// <summary>The frame of a tween playing inside one loop, with nothing to raise but its update: no call through the base.</summary>
    internal override void Step(float delta)
    {
        if (!TryStayInLoop(delta, out var position))
        {
            Advance(delta);
            return;
        }
        if (RenderAt(completedLoops, position) && onUpdate is not null) Fire(onUpdate, "OnUpdate");
    }

    internal override bool Render(int loopIndex, float loopPosition, bool loopRestarted) => RenderAt(loopIndex, loopPosition);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool RenderAt(int loopIndex, float loopPosition)
    {
        if (loopType == LoopType.Yoyo && (loopIndex & 1) == 1) loopPosition = duration - loopPosition;
        var eased = EaseAt(loopPosition);
        if (loopType == LoopType.Incremental) eased += loopIndex;
        if (evaluate is null && options.Axis == AxisConstraint.None && !options.Snapping && TryBlend(eased, out var blended))
            return Write(blended);
        return RenderThroughPlugin(eased);
    }

    // Plain values blend here, without a call to the plugin; the rest (rotations, text, options) go to it.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool TryBlend(float eased, out T value)
    {
        if (typeof(T) == typeof(Vector3))
        {
            var v = Unsafe.As<T, Vector3>(ref startValue) + Unsafe.As<T, Vector3>(ref changeValue) * eased;
            value = Unsafe.As<Vector3, T>(ref v);
            return true;
        }
        if (typeof(T) == typeof(float))
        {
            var v = Unsafe.As<T, float>(ref startValue) + Unsafe.As<T, float>(ref changeValue) * eased;
            value = Unsafe.As<float, T>(ref v);
            return true;
        }
        if (typeof(T) == typeof(Color))
        {
            var v = Unsafe.As<T, Color>(ref startValue) + Unsafe.As<T, Color>(ref changeValue) * eased;
            value = Unsafe.As<Color, T>(ref v);
            return true;
        }
        if (typeof(T) == typeof(Vector2))
        {
            var v = Unsafe.As<T, Vector2>(ref startValue) + Unsafe.As<T, Vector2>(ref changeValue) * eased;
            value = Unsafe.As<Vector2, T>(ref v);
            return true;
        }
        value = default!;
        return false;
    }

    private bool RenderThroughPlugin(float eased)
    {
        T value;
        try
        {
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
        if (typeof(T) == typeof(Vector3))
        {
            var v = Unsafe.As<T, Vector3>(ref value);
            var transform = Unsafe.As<Transform>(propertyOwner!);
            switch (property)
            {
                case TweenProperty.LocalPosition: transform.LocalPosition = v; return true;
                case TweenProperty.LocalScale: transform.LocalScale = v; return true;
                case TweenProperty.Position: transform.Position = v; return true;
            }
        }
        else if (typeof(T) == typeof(Quaternion))
        {
            var q = Unsafe.As<T, Quaternion>(ref value);
            var transform = Unsafe.As<Transform>(propertyOwner!);
            switch (property)
            {
                case TweenProperty.LocalRotation: transform.LocalRotation = q; return true;
                case TweenProperty.Rotation: transform.Rotation = q; return true;
            }
        }
        else if (typeof(T) == typeof(Color) && property == TweenProperty.GraphicColor)
        {
            Unsafe.As<Graphic>(propertyOwner!).Color = Unsafe.As<T, Color>(ref value);
            return true;
        }
        else if (typeof(T) == typeof(float) && property == TweenProperty.GraphicAlpha)
        {
            var graphic = Unsafe.As<Graphic>(propertyOwner!);
            graphic.Color = graphic.Color with { A = Unsafe.As<T, float>(ref value) };
            return true;
        }
        return CallSetter(value);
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
    internal TweenerCore<T> Writing(TweenProperty p, object owner)
    {
        property = p;
        propertyOwner = owner;
        return this;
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
        property = TweenProperty.Setter;
        propertyOwner = null;
    }
}

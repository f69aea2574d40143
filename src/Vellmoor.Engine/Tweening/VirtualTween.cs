namespace Vellmoor.Engine;

/// <summary>Tweens of no object: a value handed to a listener, a delayed call, an eased value computed on the spot.</summary>
public static class VirtualTween
{
    /// <summary>A float from one value to another, handed to the listener each frame.</summary>
    public static Tweener Float(float from, float to, float duration, Action<float> onVirtualUpdate) =>
        Tweens.ToVirtual(from, to, duration, onVirtualUpdate);

    /// <summary>Calls the callback after a delay; <paramref name="ignoreTimeScale"/> counts real time.</summary>
    public static Tween DelayedCall(float delay, TweenCallback callback, bool ignoreTimeScale = true)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return Tweens.Sequence().AppendInterval(Math.Max(0, delay)).OnStepComplete(callback).SetUpdate(UpdateType.Normal, ignoreTimeScale);
    }

    /// <summary>The value between two values at a lifetime percentage (0 to 1) by an ease.</summary>
    public static float EasedValue(float from, float to, float lifetimePercentage, Ease easeType) =>
        from + (to - from) * EaseFactory.ProgressAt(easeType, Math.Clamp(lifetimePercentage, 0, 1));

    public static float EasedValue(float from, float to, float lifetimePercentage, Ease easeType, float overshootOrAmplitude, float period) =>
        from + (to - from) * EaseFactory.ProgressAt(easeType, Math.Clamp(lifetimePercentage, 0, 1), overshootOrAmplitude, period);

    public static float EasedValue(float from, float to, float lifetimePercentage, AnimationCurve easeCurve)
    {
        ArgumentNullException.ThrowIfNull(easeCurve);
        return from + (to - from) * easeCurve.Evaluate(Math.Clamp(lifetimePercentage, 0, 1));
    }
}

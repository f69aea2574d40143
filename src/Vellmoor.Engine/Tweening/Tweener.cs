namespace Vellmoor.Engine;

/// <summary>A tween of one value, read by a getter and written by a setter, from a start to an end.</summary>
public abstract class Tweener : Tween
{
    private protected Tweener() : base(TweenType.Tweener) { }

    /// <summary>Makes it run from the end value (relative: the current value plus it) back to the current value, set at once.</summary>
    internal abstract void SetFrom(bool relative);

    /// <summary>A new start value (a number, a vector, a colour as the tween's value), and a new duration when given.</summary>
    public abstract Tweener ChangeStartValue(object newStartValue, float newDuration = -1);

    /// <summary>A new end value; with <paramref name="snapStartValue"/> the start is read again from the target.</summary>
    public abstract Tweener ChangeEndValue(object newEndValue, float newDuration = -1, bool snapStartValue = false);

    public abstract Tweener ChangeValues(object newStartValue, object newEndValue, float newDuration = -1);
}

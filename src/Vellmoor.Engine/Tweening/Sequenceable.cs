namespace Vellmoor.Engine;

/// <summary>What a sequence places on its timeline: a tween, or a callback at a point in time.</summary>
public abstract class Sequenceable
{
    private protected Sequenceable(TweenType type) => TweenType = type;

    public TweenType TweenType { get; }

    /// <summary>Where it starts on its sequence's timeline, in seconds.</summary>
    public float SequencedPosition { get; internal set; }
}

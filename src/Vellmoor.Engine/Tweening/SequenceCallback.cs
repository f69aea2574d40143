namespace Vellmoor.Engine;

/// <summary>A callback placed at a point of a sequence's timeline.</summary>
internal sealed class SequenceCallback(TweenCallback callback) : Sequenceable(TweenType.Callback)
{
    public TweenCallback Callback { get; } = callback;
}

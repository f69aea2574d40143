namespace Vellmoor.Engine;

/// <summary>What a routine can yield besides null (one frame), an <see cref="IKeepWaiting"/>, a nested iterator or a routine.</summary>
public abstract class Wait
{
    public static readonly Wait EndOfFrame = new EndOfFrameWait();
    public static Wait Seconds(float seconds) => new SecondsWait(seconds);

    internal sealed class EndOfFrameWait : Wait;

    internal sealed class SecondsWait(float seconds) : Wait
    {
        public float Duration { get; } = seconds;
    }
}

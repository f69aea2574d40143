namespace Vellmoor.Engine.Skeletons;

/// <summary>
/// Keys of one property of a bone or slot over an animation's time. Bone timelines on the first track add their
/// weighted change from the setup pose (so two animations mixed by weights sum to a blend); on later tracks they move
/// the current pose towards their value by the weight.
/// </summary>
public abstract class Timeline
{
    /// <summary>The time of each key, rising.</summary>
    public abstract float[] Times { get; }

    public int FrameCount => Times.Length;

    public float Duration => Times.Length == 0 ? 0 : Times[^1];

    /// <summary>Applies the value at the time with a weight from 0 to 1.</summary>
    public abstract void Apply(Skeleton skeleton, float time, float weight, bool fromSetup);

    /// <summary>The last key at or before the time (0 before the first).</summary>
    protected static int FrameAt(float[] times, float time)
    {
        var lo = 0;
        var hi = times.Length - 1;
        if (time >= times[hi]) return hi;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) >> 1;
            if (times[mid] <= time) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }
}

namespace Vellmoor.Engine.Skeletons;

/// <summary>Named timelines that pose a skeleton over a duration.</summary>
public sealed class Animation
{
    public Animation(string name, IReadOnlyList<Timeline> timelines, float duration)
    {
        Name = name;
        Timelines = timelines;
        Duration = duration;
        foreach (var t in timelines)
            if (t is EventTimeline events) Events = events;
    }

    public string Name { get; }
    public IReadOnlyList<Timeline> Timelines { get; }
    public float Duration { get; }
    internal EventTimeline? Events { get; }

    /// <summary>Poses the skeleton at a time (looping: wrapped into the duration) with a weight.</summary>
    public void Apply(Skeleton skeleton, float time, bool loop, float weight = 1, bool fromSetup = true)
    {
        if (loop && Duration > 0) time %= Duration;
        else time = Math.Min(time, Duration);
        for (var i = 0; i < Timelines.Count; i++) Timelines[i].Apply(skeleton, time, weight, fromSetup);
    }

    public override string ToString() => Name;
}

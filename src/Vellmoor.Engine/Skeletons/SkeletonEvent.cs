namespace Vellmoor.Engine.Skeletons;

/// <summary>An event raised by an animation at a time of it, with its values.</summary>
public sealed class SkeletonEvent(EventData data, float time)
{
    public EventData Data { get; } = data;
    public float Time { get; } = time;
    public int Int { get; set; } = data.Int;
    public float Float { get; set; } = data.Float;
    public string String { get; set; } = data.String;

    public override string ToString() => Data.Name;
}

namespace Vellmoor.Engine;

/// <summary>One key of an animation curve: a value at a time, with the slopes going in and coming out.</summary>
public record struct Keyframe(float Time, float Value, float InTangent = 0, float OutTangent = 0);

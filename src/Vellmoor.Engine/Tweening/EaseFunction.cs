namespace Vellmoor.Engine;

/// <summary>A custom ease: progress (usually 0 to 1) at a time of the duration.</summary>
public delegate float EaseFunction(float time, float duration, float overshootOrAmplitude, float period);

namespace Vellmoor.Engine;

/// <summary>The emission of a particle system: whether it emits and how many particles a second.</summary>
public sealed class ParticleEmission
{
    public bool Enabled { get; set; } = true;
    public float RateOverTime { get; set; } = 10;
}

namespace Vellmoor.Engine;

/// <summary>The emission of a particle system: whether it emits, how many particles a second, and bursts at set times of each cycle.</summary>
public sealed class ParticleEmission
{
    public bool Enabled { get; set; } = true;
    public float RateOverTime { get; set; } = 10;
    public List<ParticleBurst> Bursts { get; set; } = [];

    /// <summary>Adds a burst of <paramref name="count"/> particles at <paramref name="time"/> seconds of each cycle.</summary>
    public void AddBurst(float time, int count) => Bursts.Add(new ParticleBurst(time, count));
}

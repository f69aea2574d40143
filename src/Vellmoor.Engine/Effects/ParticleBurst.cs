namespace Vellmoor.Engine;

/// <summary>A number of particles emitted at once, at a time of each cycle of the system.</summary>
public record struct ParticleBurst(float Time, int Count);

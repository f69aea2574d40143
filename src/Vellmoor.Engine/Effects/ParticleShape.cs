namespace Vellmoor.Engine;

/// <summary>Where particles start and which way they go: from a disc of <see cref="Radius"/> across the system's local +y, within a cone of <see cref="Angle"/> degrees round it.</summary>
public sealed class ParticleShape
{
    public bool Enabled { get; set; } = true;
    public float Angle { get; set; } = 25;
    public float Radius { get; set; }
}

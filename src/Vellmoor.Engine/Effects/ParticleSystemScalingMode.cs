namespace Vellmoor.Engine;

/// <summary>Which scale a particle system takes: its whole hierarchy's, its own object's, or none but for where particles start.</summary>
public enum ParticleSystemScalingMode
{
    Hierarchy = 0,
    Local = 1,
    Shape = 2,
}

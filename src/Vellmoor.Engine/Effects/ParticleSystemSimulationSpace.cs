namespace Vellmoor.Engine;

/// <summary>Whether particles move with their system (local) or stay where they were born (world).</summary>
public enum ParticleSystemSimulationSpace
{
    Local = 0,
    World = 1,
}

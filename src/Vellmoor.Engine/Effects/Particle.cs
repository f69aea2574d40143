using System.Numerics;

namespace Vellmoor.Engine;

/// <summary>One live particle: where it is (in the system's simulation space), how it moves, and its lifetime, size, colour and rotation.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float StartLifetime;
    public float RemainingLifetime;
    public float StartSize;
    public Color StartColor;
    /// <summary>Degrees about the view axis.</summary>
    public float Rotation;

    /// <summary>How far through its life it is, from 0 (born) to 1 (gone).</summary>
    public readonly float Age01 => StartLifetime > 0 ? Math.Clamp(1 - RemainingLifetime / StartLifetime, 0, 1) : 1;

    /// <summary>The start colour times the system's colour over lifetime, when that is on.</summary>
    public readonly Color GetCurrentColor(ParticleSystem system) =>
        system.ColorOverLifetime.Enabled ? StartColor * system.ColorOverLifetime.Color.Evaluate(Age01) : StartColor;

    /// <summary>The start size times the system's size over lifetime, when that is on.</summary>
    public readonly float GetCurrentSize(ParticleSystem system) =>
        system.SizeOverLifetime.Enabled ? StartSize * system.SizeOverLifetime.Size.Evaluate(Age01) : StartSize;
}

using System.Numerics;

namespace Vellmoor.Engine;

/// <summary>A half-line in the plane: an origin and a unit direction.</summary>
public readonly record struct Ray2D
{
    public Ray2D(Vector2 origin, Vector2 direction)
    {
        Origin = origin;
        Direction = direction == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(direction);
    }

    public Vector2 Origin { get; }
    public Vector2 Direction { get; }

    public Vector2 GetPoint(float distance) => Origin + Direction * distance;
}

using System.Numerics;

namespace Vellmoor.Engine;

/// <summary>Where a ray met a 2D collider; <see cref="Collider"/> is null for no hit. <see cref="Fraction"/> is the distance over the ray's length.</summary>
public readonly record struct RaycastHit2D(Collider2D? Collider, Vector2 Point, Vector2 Normal, float Distance, float Fraction)
{
    public Rigidbody2D? Rigidbody => Collider?.AttachedRigidbody;
    public Transform? Transform => Collider?.Transform;
}

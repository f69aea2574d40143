using System.Numerics;

namespace Vellmoor.Engine;

/// <summary>Where a ray met a 3D collider; <see cref="Collider"/> is null for no hit.</summary>
public readonly record struct RaycastHit(Collider? Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
    public Transform? Transform => Collider?.Transform;
}

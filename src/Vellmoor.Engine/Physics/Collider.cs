using System.Numerics;

namespace Vellmoor.Engine;

/// <summary>
/// A 3D shape of its object: it collides, when its object or a parent carries a <see cref="Rigidbody"/>, or stands
/// still for others to hit; as a trigger it reports what enters it and stops nothing. Rays and overlap queries see it.
/// </summary>
public abstract class Collider : Behaviour
{
    public bool IsTrigger;
    /// <summary>Friction and bounce; none is the default (friction 0.6, no bounce).</summary>
    public PhysicsMaterial? Material;

    internal readonly ColliderEntry Entry;

    protected Collider() => Entry = new ColliderEntry(this, planar: false, BuildShape);

    /// <summary>The axis-aligned box around the shape in world space.</summary>
    public Bounds Bounds => BuildShape().Bounds;

    /// <summary>The body this collider moves with: its object's or the nearest parent's.</summary>
    public Rigidbody? AttachedRigidbody => Entry.Body?.Owner as Rigidbody ?? FindBody<Rigidbody>(SceneObject);

    /// <summary>The distance along the ray to the shape, or null when it misses within <paramref name="maxDistance"/> or the collider is off.</summary>
    public float? Raycast(Ray ray, float maxDistance = float.PositiveInfinity) =>
        Raycast(ray, out var hit, maxDistance) ? hit.Distance : null;

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        if (!IsActiveAndEnabled) return false;
        if (ShapeQueries.Raycast(BuildShape(), ray.Origin, ray.Direction, maxDistance, out var distance, out var normal) is false) return false;
        hit = new RaycastHit(this, ray.GetPoint(distance), normal, distance);
        return true;
    }

    internal abstract WorldShape BuildShape();

    protected internal override void OnEnable() => PhysicsSystem.Of(SceneObject.Runtime).World3D.Add(Entry);

    protected internal override void OnDisable() => PhysicsSystem.Of(SceneObject.Runtime).World3D.Remove(Entry);

    internal static T? FindBody<T>(SceneObject obj) where T : Behaviour
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<T>() is { IsActiveAndEnabled: true } body) return body;
        return null;
    }

    /// <summary>The largest scale of the object's axes but one: what stretches a radius across them.</summary>
    internal static float ScaleAcross(Vector3 scale, int axis) => axis switch
    {
        0 => MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)),
        1 => MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)),
        _ => MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y)),
    };
}

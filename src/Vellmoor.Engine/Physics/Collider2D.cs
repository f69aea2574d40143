using System.Numerics;

namespace Vellmoor.Engine;

/// <summary>
/// A shape of its object in the x-y plane, for the 2D physics world: placed by the object's x and y, turned by its
/// rotation about z and scaled by its x and y scale. It collides with other 2D colliders only.
/// </summary>
public abstract class Collider2D : Behaviour
{
    public bool IsTrigger;
    public Vector2 Offset;
    public PhysicsMaterial? Material;

    internal readonly ColliderEntry Entry;

    protected Collider2D() => Entry = new ColliderEntry(this, planar: true, BuildShape);

    public Bounds Bounds => BuildShape().Bounds;

    public Rigidbody2D? AttachedRigidbody => Entry.Body?.Owner as Rigidbody2D ?? Collider.FindBody<Rigidbody2D>(SceneObject);

    /// <summary>Whether the point of the plane lies in the shape.</summary>
    public bool OverlapPoint(Vector2 point) =>
        IsActiveAndEnabled && Narrowphase.Collide(WorldShape.Round(new Vector3(point, 0), new Vector3(point, 0), 0), BuildShape(), 0, ShapeQueries.Scratch);

    internal abstract WorldShape BuildShape();

    /// <summary>A point of the object's plane in the world: offset, scaled, turned and moved.</summary>
    internal Vector2 ToWorld(Vector2 local)
    {
        var t = Transform;
        var scale = t.LossyScale;
        var turned = Vector3.Transform(new Vector3((local + Offset) * new Vector2(scale.X, scale.Y), 0), t.Rotation);
        var position = t.Position;
        return new Vector2(position.X + turned.X, position.Y + turned.Y);
    }

    protected internal override void OnEnable() => PhysicsSystem.Of(SceneObject.Runtime).World2D.Add(Entry);

    protected internal override void OnDisable() => PhysicsSystem.Of(SceneObject.Runtime).World2D.Remove(Entry);
}

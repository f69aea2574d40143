using System.Numerics;

namespace Vellmoor.Engine;

/// <summary>A box around the object: centre and size in its own space, placed by its position and scale (rotation is not applied).</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;

    public override Bounds Bounds
    {
        get
        {
            var scale = Vector3.Abs(Transform.LossyScale);
            return new Bounds(Transform.Position + Center * Transform.LossyScale, Size * scale);
        }
    }

    protected override float? Hit(Ray ray) => Bounds.IntersectRay(ray);
}

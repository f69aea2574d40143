using System.Numerics;

namespace Vellmoor.Engine;

/// <summary>A ball: centre in the object's space, radius scaled by the object's largest scale.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center;
    public float Radius = 0.5f;

    internal override WorldShape BuildShape()
    {
        var t = Transform;
        var scale = t.LossyScale;
        var centre = t.Position + Vector3.Transform(Center * scale, t.Rotation);
        var largest = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        return WorldShape.Round(centre, centre, Radius * largest);
    }
}

using System.Numerics;

namespace Vellmoor.Engine;

/// <summary>A box around the object: centre and size in its own space, placed by its position, rotation and scale.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;

    internal override WorldShape BuildShape()
    {
        var t = Transform;
        var rotation = t.Rotation;
        var scale = t.LossyScale;
        return WorldShape.Box(t.Position + Vector3.Transform(Center * scale, rotation), rotation, Vector3.Abs(Size * scale) / 2);
    }
}

using System.Numerics;

namespace Vellmoor.Engine;

/// <summary>A cylinder with round ends along one of the object's axes (<see cref="Direction"/> 0 x, 1 y, 2 z); <see cref="Height"/> includes the ends.</summary>
public sealed class CapsuleCollider : Collider
{
    public Vector3 Center;
    public float Radius = 0.5f;
    public float Height = 2;
    public int Direction = 1;

    internal override WorldShape BuildShape()
    {
        var t = Transform;
        var scale = t.LossyScale;
        var rotation = t.Rotation;
        var axis = Math.Clamp(Direction, 0, 2);
        var radius = Radius * ScaleAcross(scale, axis);
        var half = MathF.Max(Height * MathF.Abs(scale[axis]) / 2 - radius, 0);
        var local = Vector3.Zero;
        local[axis] = 1;
        var along = Vector3.Transform(local, rotation) * half;
        var centre = t.Position + Vector3.Transform(Center * scale, rotation);
        return WorldShape.Round(centre - along, centre + along, radius);
    }
}

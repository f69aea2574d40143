/*
 * Builds the circle as a round shape whose two end points coincide.
 */
using System.Numerics;

namespace Vellmoor.Engine;

public sealed class CircleCollider2D : Collider2D
{
    public float Radius = 0.5f;

    internal override WorldShape BuildShape()
    {
        var centre = new Vector3(ToWorld(Vector2.Zero), 0);
        var scale = Transform.LossyScale;
        // The larger absolute scale wins: radius 0.5 at scale (2, -3) gives 1.5.
        return WorldShape.Round(centre, centre, Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y)));
    }
}

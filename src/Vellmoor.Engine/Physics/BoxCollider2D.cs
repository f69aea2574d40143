/*
 * Builds the box as a world-space polygon, passing its four half-size corners through ToWorld.
 */
using System.Numerics;

namespace Vellmoor.Engine;

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size = Vector2.One;

    private readonly Vector2[] _corners = new Vector2[4];

    internal override WorldShape BuildShape()
    {
        var h = Size / 2;
        // Corners run counter-clockwise in local space; swapping two neighbours would make the
        // outline cross itself.
        _corners[0] = ToWorld(new Vector2(-h.X, -h.Y));
        _corners[1] = ToWorld(new Vector2(h.X, -h.Y));
        _corners[2] = ToWorld(new Vector2(h.X, h.Y));
        _corners[3] = ToWorld(new Vector2(-h.X, h.Y));
        return WorldShape.Polygon(_corners, 4);
    }
}

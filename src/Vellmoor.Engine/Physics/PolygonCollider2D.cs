/*
 * Turns an authored outline into the convex world-space polygon used by 2D collision. BuildShape
 * places Points into a reused array, ConvexHull shrinks it in place, and WorldShape.Polygon wraps
 * it. The shape holds that same array, so the next BuildShape overwrites the earlier shape's
 * points.
 */
using System.Numerics;

namespace Vellmoor.Engine;

/// <summary>A convex outline in the object's plane; an outline that is not convex collides as its convex hull.</summary>
public sealed class PolygonCollider2D : Collider2D
{
    public Vector2[] Points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0, 0.5f)];

    private Vector2[] _world = [];

    internal override WorldShape BuildShape()
    {
        var count = Points.Length;
        if (_world.Length < count) _world = new Vector2[count];
        for (var i = 0; i < count; i++) _world[i] = ToWorld(Points[i]);
        count = ConvexHull(_world, count);
        return WorldShape.Polygon(_world, count);
    }

    /// <summary>Andrew's monotone chain in place; answers the hull's point count. An outline already convex keeps its points.</summary>
    private static int ConvexHull(Vector2[] points, int count)
    {
        // A convex outline passes in either winding; WorldShape.Polygon later reverses a clockwise
        // one.
        if (count < 3 || IsConvex(points, count)) return count;
        var sorted = points.Take(count).OrderBy(p => p.X).ThenBy(p => p.Y).ToArray();
        var hull = new Vector2[count * 2];
        var k = 0;
        for (var i = 0; i < count; i++)
        {
            while (k >= 2 && Cross(hull[k - 2], hull[k - 1], sorted[i]) <= 0) k--;
            hull[k++] = sorted[i];
        }
        // The bound sits one above the finished lower chain, so popping cannot remove that chain's
        // last point. With (0,0), (2,0), (1,1), (2,2), (0,2), both passes pop the dent (1,1) and
        // four corners remain.
        for (int i = count - 2, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && Cross(hull[k - 2], hull[k - 1], sorted[i]) <= 0) k--;
            hull[k++] = sorted[i];
        }
        // The upper pass ends on the starting point again, so that repeat is dropped.
        k--;
        Array.Copy(hull, points, k);
        return k;
    }

    private static bool IsConvex(Vector2[] points, int count)
    {
        var sign = 0;
        for (var i = 0; i < count; i++)
        {
            var turn = Cross(points[i], points[(i + 1) % count], points[(i + 2) % count]);
            if (MathF.Abs(turn) < 1e-9f) continue;
            var s = MathF.Sign(turn);
            if (sign != 0 && s != sign) return false;
            sign = s;
        }
        return true;
    }

    /// <summary>
    /// Positive when o, a, b turn counter-clockwise, zero when they are in line.
    /// </summary>
    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
}

using System.Numerics;

namespace Vellmoor.Engine;

/// <summary>
/// A collider's shape in world space, refreshed once a step: a rounded segment, an oriented box, or a planar
/// convex polygon (z = 0). The polygon's points live in an array owned by its collider and reused.
/// </summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    public Vector3 Center;
    /// <summary>Round: the segment's ends (equal for a sphere or circle).</summary>
    public Vector3 A, B;
    public float Radius;
    /// <summary>Box: its three unit axes and half sizes along them.</summary>
    public Vector3 AxisX, AxisY, AxisZ, Half;
    public Vector2[] Points;
    public int PointCount;
    public Bounds Bounds;

    public readonly Vector3 Axis(int i) => i == 0 ? AxisX : i == 1 ? AxisY : AxisZ;

    public static WorldShape Round(Vector3 a, Vector3 b, float radius)
    {
        var shape = new WorldShape { Kind = ShapeKind.Round, A = a, B = b, Radius = radius, Center = (a + b) / 2 };
        var r = new Vector3(radius);
        shape.Bounds = Bounds.FromMinMax(Vector3.Min(a, b) - r, Vector3.Max(a, b) + r);
        return shape;
    }

    public static WorldShape Box(Vector3 center, Quaternion rotation, Vector3 half)
    {
        var shape = new WorldShape
        {
            Kind = ShapeKind.Box, Center = center, Half = half,
            AxisX = Vector3.Transform(Vector3.UnitX, rotation),
            AxisY = Vector3.Transform(Vector3.UnitY, rotation),
            AxisZ = Vector3.Transform(Vector3.UnitZ, rotation),
        };
        var extent = Vector3.Abs(shape.AxisX) * half.X + Vector3.Abs(shape.AxisY) * half.Y + Vector3.Abs(shape.AxisZ) * half.Z;
        shape.Bounds = new Bounds(center, extent * 2);
        return shape;
    }

    /// <summary>A polygon over points already placed in the world; turned counter-clockwise if they were not.</summary>
    public static WorldShape Polygon(Vector2[] points, int count)
    {
        var area = 0f;
        for (int i = 0, j = count - 1; i < count; j = i++) area += points[j].X * points[i].Y - points[i].X * points[j].Y;
        if (area < 0) Array.Reverse(points, 0, count);
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        var sum = Vector2.Zero;
        for (var i = 0; i < count; i++)
        {
            min = Vector2.Min(min, points[i]);
            max = Vector2.Max(max, points[i]);
            sum += points[i];
        }
        var centre = sum / Math.Max(count, 1);
        return new WorldShape
        {
            Kind = ShapeKind.Polygon, Points = points, PointCount = count, Center = new Vector3(centre, 0),
            Bounds = Bounds.FromMinMax(new Vector3(min, -0.5f), new Vector3(max, 0.5f)),
        };
    }

    /// <summary>A box's corners.</summary>
    public readonly Vector3 Corner(int i) =>
        Center + AxisX * ((i & 1) == 0 ? -Half.X : Half.X) + AxisY * ((i & 2) == 0 ? -Half.Y : Half.Y) + AxisZ * ((i & 4) == 0 ? -Half.Z : Half.Z);

    /// <summary>A point in the box's own frame.</summary>
    public readonly Vector3 ToBoxLocal(Vector3 point)
    {
        var d = point - Center;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    public readonly Vector3 FromBoxLocal(Vector3 local) => Center + AxisX * local.X + AxisY * local.Y + AxisZ * local.Z;

    /// <summary>Half the box's length along a direction.</summary>
    public readonly float BoxExtentAlong(Vector3 direction) =>
        MathF.Abs(Vector3.Dot(AxisX, direction)) * Half.X + MathF.Abs(Vector3.Dot(AxisY, direction)) * Half.Y + MathF.Abs(Vector3.Dot(AxisZ, direction)) * Half.Z;
}

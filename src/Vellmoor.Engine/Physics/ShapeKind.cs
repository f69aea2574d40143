namespace Vellmoor.Engine;

/// <summary>The geometry a collider reduces to for the narrow phase.</summary>
internal enum ShapeKind
{
    /// <summary>A segment swept by a radius: spheres and circles (a point), capsules (a segment).</summary>
    Round,
    Box,
    /// <summary>A convex outline in the plane (2D boxes and polygons), counter-clockwise.</summary>
    Polygon,
}

/*
 * Answers ray and overlap queries in the x-y plane by testing the colliders of the running
 * engine's 2D world one after another, without its broadphase. Hits does the work for rays and
 * Overlap for areas; the public methods build the query shape, then pick the nearest, sort, or
 * take the first result. Disabled colliders and those outside the layer mask are skipped. Gravity
 * and the layer matrix pass straight to the 2D world, which keeps its own, apart from the 3D one.
 */
using System.Numerics;

namespace Vellmoor.Engine;

/// <summary>The running engine's 2D physics (the x-y plane): gravity, the layer collision matrix and queries.</summary>
public static class Physics2D
{
    private static PhysicsWorld World => PhysicsSystem.Of(Runtime.Current).World2D;

    public static Vector2 Gravity
    {
        get => new(World.Gravity.X, World.Gravity.Y);
        set => World.Gravity = new Vector3(value, 0);
    }

    /// <summary>
    /// Wakes every body of the 2D world, so resting pairs are looked at again under the new rule; a
    /// layer outside 0 to 31 throws.
    /// </summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => World.IgnoreLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => World.GetIgnoreLayerCollision(layer1, layer2);

    /// <summary>The nearest collider along the ray; a hit with no collider when none is met.</summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers)
    {
        var best = default(RaycastHit2D);
        // The strict comparison keeps the collider registered first when two hits are equally far.
        foreach (var hit in Hits(origin, direction, distance, layerMask))
            if (best.Collider is null || hit.Distance < best.Distance) best = hit;
        return best;
    }

    /// <summary>Every collider along the ray, nearest first.</summary>
    public static RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers)
    {
        var hits = Hits(origin, direction, distance, layerMask);
        // List.Sort is not stable, so hits at equal distances may come in either order.
        hits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return [.. hits];
    }

    /// <summary>
    /// A circle of radius 0 is the point itself. With several colliders there, the one registered
    /// first is returned, not the nearest; null when there is none.
    /// </summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = LayerMask.AllLayers) => OverlapCircleAll(point, 0, layerMask).FirstOrDefault();

    public static Collider2D? OverlapCircle(Vector2 point, float radius, int layerMask = LayerMask.AllLayers) => OverlapCircleAll(point, radius, layerMask).FirstOrDefault();

    public static Collider2D[] OverlapCircleAll(Vector2 point, float radius, int layerMask = LayerMask.AllLayers)
    {
        var centre = new Vector3(point, 0);
        return Overlap(WorldShape.Round(centre, centre, radius), layerMask);
    }

    /// <summary>The colliders that overlap a box of this size, turned by the angle in degrees.</summary>
    public static Collider2D[] OverlapBoxAll(Vector2 point, Vector2 size, float angle = 0, int layerMask = LayerMask.AllLayers)
    {
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathF.PI / 180);
        var h = Vector2.Abs(size) / 2;
        var corners = new Vector2[4];
        for (var i = 0; i < 4; i++)
        {
            // Goes round the box in order: size (2, 4) gives (-1, -2), (1, -2), (1, 2), (-1, 2)
            // before the turn.
            var local = new Vector3(i is 0 or 3 ? -h.X : h.X, i < 2 ? -h.Y : h.Y, 0);
            var turned = Vector3.Transform(local, rotation);
            corners[i] = point + new Vector2(turned.X, turned.Y);
        }
        return Overlap(WorldShape.Polygon(corners, 4), layerMask);
    }

    public static Collider2D? OverlapBox(Vector2 point, Vector2 size, float angle = 0, int layerMask = LayerMask.AllLayers) =>
        OverlapBoxAll(point, size, angle, layerMask).FirstOrDefault();

    private static List<RaycastHit2D> Hits(Vector2 origin, Vector2 direction, float distance, int layerMask)
    {
        var hits = new List<RaycastHit2D>();
        if (direction == Vector2.Zero) return hits;
        var ray = new Ray(new Vector3(origin, 0), new Vector3(direction, 0));
        foreach (var entry in World.Colliders)
        {
            if (!World.LayerMatches(entry, layerMask) || entry.Component is not Collider2D c || !c.IsActiveAndEnabled) continue;
            var shape = c.BuildShape();
            if (!ShapeQueries.Raycast(shape, ray.Origin, ray.Direction, distance, out var at, out var normal)) continue;
            var point = ray.GetPoint(at);
            // The last value is the share of the asked distance: a hit at 2.5 of 10 gives 0.25,
            // and an endless ray gives 0.
            hits.Add(new RaycastHit2D(c, new Vector2(point.X, point.Y), new Vector2(normal.X, normal.Y), at, float.IsInfinity(distance) ? 0 : at / distance));
        }
        return hits;
    }

    private static Collider2D[] Overlap(WorldShape query, int layerMask)
    {
        var found = new List<Collider2D>();
        foreach (var entry in World.Colliders)
        {
            if (!World.LayerMatches(entry, layerMask) || entry.Component is not Collider2D c || !c.IsActiveAndEnabled) continue;
            // Scratch is refilled by each Collide, so its depth must be read before the next one.
            // Depth 0, a bare touch, counts as overlap.
            if (Narrowphase.Collide(query, c.BuildShape(), 0, ShapeQueries.Scratch) && ShapeQueries.Scratch.DeepestDepth() >= 0) found.Add(c);
        }
        return [.. found];
    }
}

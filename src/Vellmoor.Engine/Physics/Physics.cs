using System.Numerics;

namespace Vellmoor.Engine;

/// <summary>
/// The running engine's 3D physics: gravity, the layer collision matrix, and queries against the colliders as they
/// stood at the last step (or as placed since, for colliders without a moving body). Layer masks select layers by bit.
/// </summary>
public static class Physics
{
    public const int DefaultRaycastLayers = ~(1 << 2);

    private static PhysicsWorld World => PhysicsSystem.Of(Runtime.Current).World3D;

    public static Vector3 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    /// <summary>Colliders of these two layers pass through each other and raise no events.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => World.IgnoreLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => World.GetIgnoreLayerCollision(layer1, layer2);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(ray, out _, maxDistance, layerMask);

    /// <summary>The nearest collider along the ray.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hit = default;
        var best = float.PositiveInfinity;
        foreach (var entry in World.Colliders)
        {
            if (!World.LayerMatches(entry, layerMask) || !Hits(entry, ray, maxDistance, out var distance, out var normal) || distance >= best) continue;
            best = distance;
            hit = new RaycastHit((Collider)entry.Component, ray.GetPoint(distance), normal, distance);
        }
        return hit.Collider is not null;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask);

    /// <summary>Every collider along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var hits = new List<RaycastHit>();
        World.RaycastAll(ray, maxDistance, layerMask, hits);
        return [.. hits];
    }

    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = LayerMask.AllLayers) =>
        Overlap(WorldShape.Round(position, position, radius), layerMask);

    /// <summary>The colliders that overlap a box of these half sizes, turned by the rotation.</summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = LayerMask.AllLayers) =>
        Overlap(WorldShape.Box(center, orientation, Vector3.Abs(halfExtents)), layerMask);

    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents) => OverlapBox(center, halfExtents, Quaternion.Identity);

    internal static bool Hits(ColliderEntry entry, Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        if (entry.Component is not Collider { IsActiveAndEnabled: true } collider) return false;
        var shape = collider.BuildShape();
        return shape.Bounds.IntersectRay(ray) is { } near && near <= maxDistance
            && ShapeQueries.Raycast(shape, ray.Origin, ray.Direction, maxDistance, out distance, out normal);
    }

    private static Collider[] Overlap(WorldShape query, int layerMask)
    {
        var found = new List<Collider>();
        foreach (var entry in World.Colliders)
        {
            if (!World.LayerMatches(entry, layerMask) || entry.Component is not Collider c) continue;
            var shape = c.BuildShape();
            if (shape.Bounds.Intersects(query.Bounds) && Narrowphase.Collide(query, shape, 0, ShapeQueries.Scratch) && ShapeQueries.Scratch.DeepestDepth() >= 0)
                found.Add(c);
        }
        return [.. found];
    }
}

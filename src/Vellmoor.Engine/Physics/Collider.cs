namespace Vellmoor.Engine;

/// <summary>A shape of an object for hit tests: its world bounds and where a ray meets it.</summary>
public abstract class Collider : Behaviour
{
    public bool IsTrigger;

    /// <summary>The axis-aligned box around the shape in world space.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>The distance along the ray to the shape, or null when it misses within <paramref name="maxDistance"/> or the collider is off.</summary>
    public float? Raycast(Ray ray, float maxDistance = float.PositiveInfinity)
    {
        if (!IsActiveAndEnabled) return null;
        var distance = Hit(ray);
        return distance <= maxDistance ? distance : null;
    }

    protected abstract float? Hit(Ray ray);
}

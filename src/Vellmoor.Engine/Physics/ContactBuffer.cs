using System.Numerics;

namespace Vellmoor.Engine;

/// <summary>The contacts between two shapes, normal from the first to the second; depth below 0 is a gap (a contact that may close this step).</summary>
internal sealed class ContactBuffer
{
    public const int Capacity = 8;
    public readonly Vector3[] Points = new Vector3[Capacity];
    public readonly float[] Depths = new float[Capacity];
    public Vector3 Normal;
    public int Count;

    public void Clear() => Count = 0;

    public void Add(Vector3 point, float depth)
    {
        // Points that coincide add nothing but weight.
        for (var i = 0; i < Count; i++)
            if (Vector3.DistanceSquared(Points[i], point) < 1e-6f) return;
        if (Count == Capacity) return;
        Points[Count] = point;
        Depths[Count] = depth;
        Count++;
    }

    /// <summary>
    /// Drops points much shallower than the deepest: behind one rigid face, a far point across a wide gap would let
    /// the body approach faster than the near one allows.
    /// </summary>
    public void KeepNearDeepest(float window)
    {
        var floor = DeepestDepth() - window;
        var kept = 0;
        for (var i = 0; i < Count; i++)
        {
            if (Depths[i] < floor) continue;
            Points[kept] = Points[i];
            Depths[kept] = Depths[i];
            kept++;
        }
        Count = kept;
    }

    public float DeepestDepth()
    {
        var deepest = float.NegativeInfinity;
        for (var i = 0; i < Count; i++) deepest = MathF.Max(deepest, Depths[i]);
        return deepest;
    }
}

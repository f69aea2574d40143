using System.Numerics;

namespace Vellmoor.Engine.Skeletons;

/// <summary>
/// A convex polygon in its bone's space that clips what is drawn after it: the slots that follow in the draw order
/// show only inside it, up to and including <see cref="EndSlot"/> (to the end of the draw order without one).
/// </summary>
public sealed class ClippingAttachment(string name) : Attachment(name)
{
    public Vector2[] Vertices { get; set; } = [];
    public SlotData? EndSlot { get; set; }

    public void ComputeWorldVertices(Bone bone, Span<Vector2> world)
    {
        for (var i = 0; i < Vertices.Length; i++) world[i] = bone.LocalToWorld(Vertices[i]);
    }

    /// <summary>Whether the corners turn one way all round, enclosing an area: the clip works on convex polygons only.</summary>
    public static bool IsConvex(ReadOnlySpan<Vector2> corners)
    {
        if (corners.Length < 3) return false;
        var sign = 0;
        for (var i = 0; i < corners.Length; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % corners.Length];
            var c = corners[(i + 2) % corners.Length];
            var turn = Cross(b - a, c - b);
            if (MathF.Abs(turn) < 1e-6f) continue;
            var s = Math.Sign(turn);
            if (sign != 0 && s != sign) return false;
            sign = s;
        }
        return sign != 0;
    }

    internal static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    public override Attachment Copy() => new ClippingAttachment(Name) { Vertices = (Vector2[])Vertices.Clone(), EndSlot = EndSlot };
}

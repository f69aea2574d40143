/*
 * Walks a skeleton's slots in draw order and writes their regions and meshes into parallel
 * position, texture coordinate and colour arrays. Build starts each pose from zero; for a drawable
 * slot it calls Begin to pick the batch, then Triangle, which cuts against the clipping polygon if
 * one is in force and hands the result to Emit. Clipping state is shared across slots: it starts
 * at a clipping attachment and lasts until its end slot has been handled. A batch's Count stays 0
 * until Close fills it in, so batches are ready to read only after Build returns. The spans are
 * views of reused arrays, so read them before the next Build.
 */
using System.Numerics;

namespace Vellmoor.Engine.Skeletons;

/// <summary>
/// Turns a posed skeleton into triangles in skeleton space, back to front, split into runs of slots that share a
/// texture and a blend mode. Its arrays grow to the largest pose seen and are reused, so a frame allocates nothing.
/// </summary>
internal sealed class SkeletonMeshBuilder
{
    private Vector2[] _positions = new Vector2[64];
    private Vector2[] _uvs = new Vector2[64];
    private Color[] _colors = new Color[64];
    private readonly Vector2[] _corners = new Vector2[4];
    private readonly Vector2[] _cornerUvs = new Vector2[4];
    private Vector2[] _meshWorld = new Vector2[16];
    private Vector2[] _meshUvs = new Vector2[16];
    private readonly List<SkeletonBatch> _batches = [];
    // While a clipping attachment is in force: its polygon (counter-clockwise, skeleton space) and the last slot it clips.
    private Vector2[] _clip = new Vector2[8];
    /// <summary>
    /// Zero means no clipping. Only this many leading entries of _clip are valid, as the array may
    /// be longer.
    /// </summary>
    private int _clipCorners;
    private SlotData? _clipEnd;
    private (Vector2 Position, Vector2 Uv)[] _polygon = new (Vector2, Vector2)[16];
    private (Vector2 Position, Vector2 Uv)[] _scratch = new (Vector2, Vector2)[16];

    /// <summary>Three vertices per triangle, in draw order.</summary>
    public ReadOnlySpan<Vector2> Positions => _positions.AsSpan(0, VertexCount);
    public ReadOnlySpan<Vector2> Uvs => _uvs.AsSpan(0, VertexCount);
    public ReadOnlySpan<Color> Colors => _colors.AsSpan(0, VertexCount);
    public int VertexCount { get; private set; }
    public IReadOnlyList<SkeletonBatch> Batches => _batches;

    public void Build(Skeleton skeleton, Color tint)
    {
        VertexCount = 0;
        _batches.Clear();
        var skeletonColor = skeleton.Color * tint;
        // A clip whose end slot did not come up in the last pose would otherwise carry over into
        // this one.
        _clipCorners = 0;
        foreach (var slot in skeleton.DrawOrder)
        {
            switch (slot.Attachment)
            {
                case ClippingAttachment clip:
                    StartClipping(clip, slot.Bone);
                    continue;
                // With no region, or a missing or destroyed texture, no case matches: the slot
                // draws nothing but still reaches the end-of-clip check below.
                case RegionAttachment region when region.Region?.Page.Texture is { IsDestroyed: false } texture:
                    region.ComputeWorldVertices(slot.Bone, _corners);
                    region.ComputeUvs(_cornerUvs);
                    var c = skeletonColor * slot.Color * region.Color;
                    Begin(texture, slot.Data.BlendMode, 6);
                    Triangle(_corners[0], _cornerUvs[0], _corners[1], _cornerUvs[1], _corners[2], _cornerUvs[2], c);
                    Triangle(_corners[0], _cornerUvs[0], _corners[2], _cornerUvs[2], _corners[3], _cornerUvs[3], c);
                    break;
                case MeshAttachment mesh when mesh.Region?.Page.Texture is { IsDestroyed: false } texture:
                    // The two arrays are always replaced together, so one length check covers
                    // both.
                    if (_meshWorld.Length < mesh.VertexCount)
                    {
                        _meshWorld = new Vector2[mesh.VertexCount * 2];
                        _meshUvs = new Vector2[mesh.VertexCount * 2];
                    }
                    mesh.ComputeWorldVertices(slot.Bone, _meshWorld);
                    mesh.ComputeUvs(_meshUvs);
                    var mc = skeletonColor * slot.Color * mesh.Color;
                    Begin(texture, slot.Data.BlendMode, mesh.Triangles.Length);
                    var t = mesh.Triangles;
                    // Leftover indices that don't make a full triangle are ignored: 8 indices draw
                    // two triangles.
                    for (var i = 0; i + 2 < t.Length; i += 3)
                        Triangle(_meshWorld[t[i]], _meshUvs[t[i]], _meshWorld[t[i + 1]], _meshUvs[t[i + 1]], _meshWorld[t[i + 2]], _meshUvs[t[i + 2]], mc);
                    break;
            }
            // Tested after drawing, so the end slot is itself still clipped.
            if (_clipCorners > 0 && slot.Data == _clipEnd) _clipCorners = 0;
        }
        if (_batches.Count > 0) Close();
    }

    private void StartClipping(ClippingAttachment clip, Bone bone)
    {
        var n = clip.Vertices.Length;
        if (n < 3) return;
        if (_clip.Length < n) _clip = new Vector2[n * 2];
        clip.ComputeWorldVertices(bone, _clip);
        // Counter-clockwise, so inside is on the left of every edge (a flipped bone turns the polygon over).
        var area = 0f;
        // The shoelace sum is twice the signed area: the unit square taken counter-clockwise gives
        // 2, clockwise -2. Only the sign matters here.
        for (var i = 0; i < n; i++) area += ClippingAttachment.Cross(_clip[i], _clip[(i + 1) % n]);
        if (area < 0) Array.Reverse(_clip, 0, n);
        _clipCorners = n;
        _clipEnd = clip.EndSlot;
    }

    // One triangle, cut to the clipping polygon when one is in force (the part inside drawn as a fan).
    private void Triangle(Vector2 p0, Vector2 uv0, Vector2 p1, Vector2 uv1, Vector2 p2, Vector2 uv2, Color color)
    {
        if (_clipCorners == 0)
        {
            Emit(p0, uv0, p1, uv1, p2, uv2, color);
            return;
        }
        // Cutting a convex shape by one line adds at most one corner, so a triangle against 4
        // edges needs at most 7. Both buffers need that room because they swap roles after each
        // edge.
        var needed = 3 + _clipCorners;
        if (_polygon.Length < needed)
        {
            _polygon = new (Vector2, Vector2)[needed * 2];
            _scratch = new (Vector2, Vector2)[needed * 2];
        }
        _polygon[0] = (p0, uv0);
        _polygon[1] = (p1, uv1);
        _polygon[2] = (p2, uv2);
        var count = 3;
        // Sutherland-Hodgman: one edge of the polygon at a time, texture coordinates carried along linearly.
        for (var e = 0; e < _clipCorners && count > 0; e++)
        {
            var a = _clip[e];
            var edge = _clip[(e + 1) % _clipCorners] - a;
            var kept = 0;
            for (var i = 0; i < count; i++)
            {
                var current = _polygon[i];
                var next = _polygon[(i + 1) % count];
                var sideCurrent = ClippingAttachment.Cross(edge, current.Position - a);
                var sideNext = ClippingAttachment.Cross(edge, next.Position - a);
                // A point exactly on the edge counts as inside.
                if (sideCurrent >= 0) _scratch[kept++] = current;
                if ((sideCurrent >= 0) != (sideNext >= 0))
                {
                    // One side is negative and the other is not, so the divisor can't be zero.
                    // Sides of 3 and -1 give 0.75, three quarters of the way to next.
                    var f = sideCurrent / (sideCurrent - sideNext);
                    _scratch[kept++] = (Vector2.Lerp(current.Position, next.Position, f), Vector2.Lerp(current.Uv, next.Uv, f));
                }
            }
            (_polygon, _scratch) = (_scratch, _polygon);
            count = kept;
        }
        // Five corners left give three triangles; none left give nothing.
        for (var i = 1; i + 1 < count; i++)
            Emit(_polygon[0].Position, _polygon[0].Uv, _polygon[i].Position, _polygon[i].Uv, _polygon[i + 1].Position, _polygon[i + 1].Uv, color);
    }

    private void Emit(Vector2 p0, Vector2 uv0, Vector2 p1, Vector2 uv1, Vector2 p2, Vector2 uv2, Color color)
    {
        // Begin reserves room for the unclipped vertices only, and a clipped triangle can become
        // several, so room is checked again here.
        Grow(VertexCount + 3);
        _positions[VertexCount] = p0;
        _uvs[VertexCount] = uv0;
        // The index moves on with the colour write, after all three arrays have been filled at it.
        _colors[VertexCount++] = color;
        _positions[VertexCount] = p1;
        _uvs[VertexCount] = uv1;
        _colors[VertexCount++] = color;
        _positions[VertexCount] = p2;
        _uvs[VertexCount] = uv2;
        _colors[VertexCount++] = color;
    }

    private void Begin(Texture2D texture, BlendMode blend, int vertices)
    {
        Grow(VertexCount + vertices);
        if (_batches.Count > 0)
        {
            var last = _batches[^1];
            // Only the latest batch can be extended; joining an earlier one would break the
            // back-to-front order.
            if (last.Texture == texture && last.Blend == blend) return;
            Close();
        }
        _batches.Add(new SkeletonBatch(texture, blend, VertexCount, 0));
    }

    /// <summary>
    /// Needs at least one batch, which both callers check. A batch starting at 6 with 18 vertices
    /// written gets a Count of 12, or 0 if clipping removed everything.
    /// </summary>
    private void Close()
    {
        var last = _batches[^1];
        _batches[^1] = last with { Count = VertexCount - last.Start };
    }

    private void Grow(int needed)
    {
        if (needed <= _positions.Length) return;
        // At least doubles, keeping what is already written: from 64, a need of 70 gives 128 and a
        // need of 200 gives 200.
        var size = Math.Max(needed, _positions.Length * 2);
        Array.Resize(ref _positions, size);
        Array.Resize(ref _uvs, size);
        Array.Resize(ref _colors, size);
    }
}

/// <summary>A run of triangle vertices drawn with one texture and one blend mode.</summary>
internal readonly record struct SkeletonBatch(Texture2D Texture, BlendMode Blend, int Start, int Count);

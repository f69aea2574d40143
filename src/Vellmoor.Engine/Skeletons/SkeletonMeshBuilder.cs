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
        foreach (var slot in skeleton.DrawOrder)
        {
            switch (slot.Attachment)
            {
                case RegionAttachment region when region.Region?.Page.Texture is { IsDestroyed: false } texture:
                    region.ComputeWorldVertices(slot.Bone, _corners);
                    region.ComputeUvs(_cornerUvs);
                    var c = skeletonColor * slot.Color * region.Color;
                    Begin(texture, slot.Data.BlendMode, 6);
                    Add(0, c); Add(1, c); Add(2, c);
                    Add(0, c); Add(2, c); Add(3, c);
                    break;
                case MeshAttachment mesh when mesh.Region?.Page.Texture is { IsDestroyed: false } texture:
                    if (_meshWorld.Length < mesh.VertexCount)
                    {
                        _meshWorld = new Vector2[mesh.VertexCount * 2];
                        _meshUvs = new Vector2[mesh.VertexCount * 2];
                    }
                    mesh.ComputeWorldVertices(slot.Bone, _meshWorld);
                    mesh.ComputeUvs(_meshUvs);
                    var mc = skeletonColor * slot.Color * mesh.Color;
                    Begin(texture, slot.Data.BlendMode, mesh.Triangles.Length);
                    foreach (var index in mesh.Triangles)
                    {
                        _positions[VertexCount] = _meshWorld[index];
                        _uvs[VertexCount] = _meshUvs[index];
                        _colors[VertexCount++] = mc;
                    }
                    break;
            }
        }
        if (_batches.Count > 0) Close();
    }

    private void Add(int corner, Color color)
    {
        _positions[VertexCount] = _corners[corner];
        _uvs[VertexCount] = _cornerUvs[corner];
        _colors[VertexCount++] = color;
    }

    private void Begin(Texture2D texture, BlendMode blend, int vertices)
    {
        Grow(VertexCount + vertices);
        if (_batches.Count > 0)
        {
            var last = _batches[^1];
            if (last.Texture == texture && last.Blend == blend) return;
            Close();
        }
        _batches.Add(new SkeletonBatch(texture, blend, VertexCount, 0));
    }

    private void Close()
    {
        var last = _batches[^1];
        _batches[^1] = last with { Count = VertexCount - last.Start };
    }

    private void Grow(int needed)
    {
        if (needed <= _positions.Length) return;
        var size = Math.Max(needed, _positions.Length * 2);
        Array.Resize(ref _positions, size);
        Array.Resize(ref _uvs, size);
        Array.Resize(ref _colors, size);
    }
}

/// <summary>A run of triangle vertices drawn with one texture and one blend mode.</summary>
internal readonly record struct SkeletonBatch(Texture2D Texture, BlendMode Blend, int Start, int Count);

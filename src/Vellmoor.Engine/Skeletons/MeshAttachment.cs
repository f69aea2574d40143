using System.Numerics;

namespace Vellmoor.Engine.Skeletons;

/// <summary>One bone's pull on a weighted vertex: the vertex's place in that bone's space and the share it takes.</summary>
public readonly record struct BoneInfluence(int Bone, Vector2 Position, float Weight);

/// <summary>
/// Triangles over an atlas region, each vertex with a place (0 to 1, top-left first) in the region. Vertices are in
/// the slot's bone's space, or, weighted, each follows several bones: the sum of its place in each bone's space moved
/// by that bone, times the bone's weight.
/// </summary>
public sealed class MeshAttachment(string name) : Attachment(name)
{
    public string Path { get; set; } = name;
    public AtlasRegion? Region { get; set; }
    public Vector2[] Vertices { get; set; } = [];
    public Vector2[] RegionUvs { get; set; } = [];
    public int[] Triangles { get; set; } = [];
    public Color Color { get; set; } = Color.White;

    /// <summary>For a weighted mesh, the bones each vertex follows (weights summing to 1); null when it follows its slot's bone.</summary>
    public BoneInfluence[][]? Weights { get; set; }

    public int VertexCount => Weights?.Length ?? Vertices.Length;

    /// <summary>The vertices in skeleton space: by the slot's bone, or, weighted, by the bones of the skeleton it is on.</summary>
    public void ComputeWorldVertices(Bone bone, Span<Vector2> world)
    {
        if (Weights is not { } weights)
        {
            for (var i = 0; i < Vertices.Length; i++) world[i] = bone.LocalToWorld(Vertices[i]);
            return;
        }
        var bones = bone.Skeleton.Bones;
        for (var i = 0; i < weights.Length; i++)
        {
            var sum = Vector2.Zero;
            foreach (var influence in weights[i]) sum += bones[influence.Bone].LocalToWorld(influence.Position) * influence.Weight;
            world[i] = sum;
        }
    }

    /// <summary>The vertices' texture coordinates on the region's page.</summary>
    public void ComputeUvs(Span<Vector2> uvs)
    {
        var r = Region;
        float u = r?.U ?? 0, v = r?.V ?? 0, u2 = r?.U2 ?? 1, v2 = r?.V2 ?? 1;
        for (var i = 0; i < RegionUvs.Length; i++)
            uvs[i] = new Vector2(u + RegionUvs[i].X * (u2 - u), v + RegionUvs[i].Y * (v2 - v));
    }

    public override Attachment Copy() => new MeshAttachment(Name)
    {
        Path = Path, Region = Region, Vertices = (Vector2[])Vertices.Clone(), RegionUvs = (Vector2[])RegionUvs.Clone(),
        Triangles = (int[])Triangles.Clone(), Color = Color,
        Weights = Weights is null ? null : Array.ConvertAll(Weights, w => (BoneInfluence[])w.Clone()),
    };
}

using System.Numerics;

namespace Vellmoor.Engine.Skeletons;

/// <summary>Triangles over an atlas region: vertices in the bone's space, each with a place (0 to 1, top-left first) in the region.</summary>
public sealed class MeshAttachment(string name) : Attachment(name)
{
    public string Path { get; set; } = name;
    public AtlasRegion? Region { get; set; }
    public Vector2[] Vertices { get; set; } = [];
    public Vector2[] RegionUvs { get; set; } = [];
    public int[] Triangles { get; set; } = [];
    public Color Color { get; set; } = Color.White;

    public int VertexCount => Vertices.Length;

    public void ComputeWorldVertices(Bone bone, Span<Vector2> world)
    {
        for (var i = 0; i < Vertices.Length; i++) world[i] = bone.LocalToWorld(Vertices[i]);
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
    };
}

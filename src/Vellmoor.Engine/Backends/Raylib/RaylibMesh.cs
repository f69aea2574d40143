using System.Numerics;
using Raylib_cs;

namespace Vellmoor.Engine;

/// <summary>
/// A mesh's copy in GPU buffers: uploaded once and again when its version moves. Meshes of more vertices than
/// 16-bit indices reach are uploaded unindexed, three vertices a triangle.
/// </summary>
internal sealed class RaylibMesh : IDisposable
{
    private Raylib_cs.Mesh _mesh;
    private bool _uploaded;

    public int Version { get; private set; } = -1;
    public bool Indexed { get; private set; }
    public int VertexCount => _mesh.VertexCount;
    public int IndexCount => _mesh.TriangleCount * 3;
    public uint VertexArray => _mesh.VaoId;

    public unsafe void Update(Mesh mesh)
    {
        if (_uploaded && Version == mesh.Version) return;
        Unload();
        Version = mesh.Version;
        var t = mesh.Triangles;
        Indexed = mesh.Vertices.Length <= ushort.MaxValue;
        var count = Indexed ? mesh.Vertices.Length : t.Length;
        var positions = new float[count * 3];
        var uvs = new float[count * 2];
        var normals = new float[count * 3];
        var colors = new byte[count * 4];
        for (var i = 0; i < count; i++)
        {
            var v = Indexed ? i : t[i];
            var p = mesh.Vertices[v];
            var n = mesh.Normals[v];
            var uv = mesh.Uv[v];
            var c = mesh.Colors is { } all ? all[v] : Color.White;
            (positions[i * 3], positions[i * 3 + 1], positions[i * 3 + 2]) = (p.X, p.Y, p.Z);
            (normals[i * 3], normals[i * 3 + 1], normals[i * 3 + 2]) = (n.X, n.Y, n.Z);
            (uvs[i * 2], uvs[i * 2 + 1]) = (uv.X, uv.Y);
            (colors[i * 4], colors[i * 4 + 1], colors[i * 4 + 2], colors[i * 4 + 3]) = (c.R8, c.G8, c.B8, c.A8);
        }
        var indices = Indexed ? Array.ConvertAll(t, i => (ushort)i) : null;
        fixed (float* pp = positions, pu = uvs, pn = normals)
        fixed (byte* pc = colors)
        fixed (ushort* pi = indices)
        {
            _mesh = new Raylib_cs.Mesh
            {
                VertexCount = count,
                TriangleCount = t.Length / 3,
                Vertices = pp,
                TexCoords = pu,
                Normals = pn,
                Colors = pc,
                Indices = Indexed ? pi : null,
            };
            Raylib.UploadMesh(ref _mesh, mesh.Dynamic);
            // The arrays were copied into GPU buffers; the mesh must not keep (or later free) pointers into them.
            _mesh.Vertices = null;
            _mesh.TexCoords = null;
            _mesh.Normals = null;
            _mesh.Colors = null;
            _mesh.Indices = null;
        }
        _uploaded = true;
    }

    private void Unload()
    {
        if (!_uploaded) return;
        _uploaded = false;
        if (Raylib.IsWindowReady()) Raylib.UnloadMesh(_mesh);
        _mesh = default;
    }

    public void Dispose() => Unload();
}

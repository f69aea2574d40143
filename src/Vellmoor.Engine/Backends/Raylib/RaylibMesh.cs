using Raylib_cs;

namespace Vellmoor.Engine;

/// <summary>
/// A mesh's copy in GPU buffers, uploaded once. When its version moves with the same counts the buffers are
/// rewritten in place; a dynamic mesh keeps what it last sent, so only the arrays that changed are sent again.
/// Meshes of more vertices than 16-bit indices reach are uploaded unindexed, three vertices a triangle.
/// </summary>
internal sealed class RaylibMesh : IDisposable
{
    // raylib's buffer slots.
    private const int Positions = 0, TexCoords = 1, Normals = 2, Colors = 3, Indices = 6;

    private Raylib_cs.Mesh _mesh;
    private bool _uploaded;
    private VertexData? _sent;
    private VertexData? _spare;

    public int Version { get; private set; } = -1;
    public bool Indexed { get; private set; }
    public int VertexCount => _mesh.VertexCount;
    public int IndexCount => _mesh.TriangleCount * 3;
    public uint VertexArray => _mesh.VaoId;

    /// <summary>Buffers rewritten in place so far, one for each array sent.</summary>
    internal int BuffersRewritten { get; private set; }

    public void Update(Mesh mesh)
    {
        if (_uploaded && Version == mesh.Version) return;
        var indexed = mesh.Vertices.Length <= ushort.MaxValue;
        var data = mesh.Dynamic ? _spare ??= new VertexData() : new VertexData();
        data.Fill(mesh, indexed);
        if (_uploaded && indexed == Indexed && data.Count == VertexCount && mesh.Triangles.Length == IndexCount) Rewrite(data);
        else Upload(data, indexed, mesh.Triangles.Length / 3, mesh.Dynamic);
        // Static meshes keep nothing on the CPU; a dynamic one swaps its two sets.
        (_sent, _spare) = mesh.Dynamic ? (data, _sent) : (null, null);
        Version = mesh.Version;
    }

    private unsafe void Upload(VertexData data, bool indexed, int triangles, bool dynamic)
    {
        Unload();
        Indexed = indexed;
        fixed (float* pp = data.Positions, pu = data.TexCoords, pn = data.Normals)
        fixed (byte* pc = data.Colors)
        fixed (ushort* pi = data.Indices)
        {
            _mesh = new Raylib_cs.Mesh
            {
                VertexCount = data.Count,
                TriangleCount = triangles,
                Vertices = pp,
                TexCoords = pu,
                Normals = pn,
                Colors = pc,
                Indices = indexed ? pi : null,
            };
            Raylib.UploadMesh(ref _mesh, dynamic);
            // The arrays were copied into GPU buffers; the mesh must not keep (or later free) pointers into them.
            _mesh.Vertices = null;
            _mesh.TexCoords = null;
            _mesh.Normals = null;
            _mesh.Colors = null;
            _mesh.Indices = null;
        }
        _uploaded = true;
    }

    private unsafe void Rewrite(VertexData data)
    {
        var sent = _sent;
        if (sent is null || !sent.Positions.AsSpan().SequenceEqual(data.Positions)) Send(Positions, data.Positions);
        if (sent is null || !sent.TexCoords.AsSpan().SequenceEqual(data.TexCoords)) Send(TexCoords, data.TexCoords);
        if (sent is null || !sent.Normals.AsSpan().SequenceEqual(data.Normals)) Send(Normals, data.Normals);
        if (sent is null || !sent.Colors.AsSpan().SequenceEqual(data.Colors)) Send(Colors, data.Colors);
        if (!Indexed || (sent is not null && sent.Indices.AsSpan().SequenceEqual(data.Indices))) return;
        // An index buffer belongs to the vertex array bound when it is bound: bind this mesh's own first.
        Rlgl.EnableVertexArray(_mesh.VaoId);
        fixed (ushort* p = data.Indices) Rlgl.UpdateVertexBufferElements(_mesh.VboId[Indices], p, data.Indices.Length * sizeof(ushort), 0);
        Rlgl.DisableVertexArray();
        BuffersRewritten++;
    }

    private void Send<T>(int slot, T[] values) where T : unmanaged
    {
        Raylib.UpdateMeshBuffer<T>(_mesh, slot, values, 0);
        BuffersRewritten++;
    }

    private void Unload()
    {
        if (!_uploaded) return;
        _uploaded = false;
        if (Raylib.IsWindowReady()) Raylib.UnloadMesh(_mesh);
        _mesh = default;
    }

    public void Dispose() => Unload();

    /// <summary>A mesh's arrays as raylib's buffers take them; reused while the counts stay.</summary>
    private sealed class VertexData
    {
        public float[] Positions = [], TexCoords = [], Normals = [];
        public byte[] Colors = [];
        public ushort[] Indices = [];
        public int Count;

        public void Fill(Mesh mesh, bool indexed)
        {
            var t = mesh.Triangles;
            Count = indexed ? mesh.Vertices.Length : t.Length;
            Size(ref Positions, Count * 3);
            Size(ref TexCoords, Count * 2);
            Size(ref Normals, Count * 3);
            Size(ref Colors, Count * 4);
            Size(ref Indices, indexed ? t.Length : 0);
            for (var i = 0; i < Count; i++)
            {
                var v = indexed ? i : t[i];
                var p = mesh.Vertices[v];
                var n = mesh.Normals[v];
                var uv = mesh.Uv[v];
                var c = mesh.Colors is { } all ? all[v] : Color.White;
                (Positions[i * 3], Positions[i * 3 + 1], Positions[i * 3 + 2]) = (p.X, p.Y, p.Z);
                (Normals[i * 3], Normals[i * 3 + 1], Normals[i * 3 + 2]) = (n.X, n.Y, n.Z);
                (TexCoords[i * 2], TexCoords[i * 2 + 1]) = (uv.X, uv.Y);
                (Colors[i * 4], Colors[i * 4 + 1], Colors[i * 4 + 2], Colors[i * 4 + 3]) = (c.R8, c.G8, c.B8, c.A8);
            }
            if (indexed)
                for (var i = 0; i < t.Length; i++) Indices[i] = (ushort)t[i];
        }

        private static void Size<T>(ref T[] array, int length)
        {
            if (array.Length != length) array = new T[length];
        }
    }
}

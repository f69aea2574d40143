using System.Numerics;

namespace Vellmoor.Engine;

/// <summary>
/// Triangles with positions, texture coordinates, normals and, if given, a colour per vertex; built in (quad,
/// plane, cube), read from an OBJ file or made by code. The renderer keeps a copy on the GPU, made once and made
/// again when <see cref="Version"/> moves: <see cref="SetData"/> moves it, and so does <see cref="MarkChanged"/>
/// after the arrays were changed in place. A mesh changed often (particles, skinning) says so with <see cref="Dynamic"/>.
/// </summary>
public sealed class Mesh : Asset
{
    public Mesh(Vector3[] vertices, int[] triangles, Vector2[]? uv = null, Vector3[]? normals = null, Color[]? colors = null)
    {
        Vertices = [];
        Triangles = [];
        Uv = [];
        Normals = [];
        SetData(vertices, triangles, uv, normals, colors);
        Version = 0;
    }

    public Vector3[] Vertices { get; private set; }
    public int[] Triangles { get; private set; }
    public Vector2[] Uv { get; private set; }
    public Vector3[] Normals { get; private set; }
    /// <summary>A colour per vertex, multiplied with the material's; null draws every vertex white.</summary>
    public Color[]? Colors { get; private set; }
    /// <summary>The box around the vertices, in the mesh's own space.</summary>
    public (Vector3 Min, Vector3 Max) Bounds { get; private set; }

    /// <summary>Moves with every change; the renderer uploads the mesh again when it does.</summary>
    public int Version { get; private set; }

    /// <summary>A hint that the mesh changes often, so the renderer keeps it in buffers made for updates.</summary>
    public bool Dynamic { get; set; }

    /// <summary>Replaces the mesh's data; texture coordinates, normals and colours, when given, come one per vertex.</summary>
    public void SetData(Vector3[] vertices, int[] triangles, Vector2[]? uv = null, Vector3[]? normals = null, Color[]? colors = null)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Length % 3 != 0) throw new ArgumentException("triangle indices come in threes", nameof(triangles));
        foreach (var i in triangles)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"triangle index {i} outside {vertices.Length} vertices", nameof(triangles));
        if (uv is not null && uv.Length != vertices.Length) throw new ArgumentException("one texture coordinate per vertex", nameof(uv));
        if (normals is not null && normals.Length != vertices.Length) throw new ArgumentException("one normal per vertex", nameof(normals));
        if (colors is not null && colors.Length != vertices.Length) throw new ArgumentException("one colour per vertex", nameof(colors));
        Vertices = vertices;
        Triangles = triangles;
        Uv = uv ?? new Vector2[vertices.Length];
        Normals = normals ?? new Vector3[vertices.Length];
        Colors = colors;
        MarkChanged();
    }

    /// <summary>A range of the triangle indexes to draw: whole triangles inside the mesh (a count of -1 runs to the end).</summary>
    internal (int First, int Count) IndexRange(int first, int count)
    {
        if (count < 0) count = Triangles.Length - first;
        if (first < 0 || first % 3 != 0 || count % 3 != 0 || first + count > Triangles.Length)
            throw new ArgumentOutOfRangeException(nameof(first), $"indexes {first} to {first + count} are no whole triangles of the {Triangles.Length} indexes of {Name}");
        return (first, count);
    }

    /// <summary>Tells the renderer that the arrays were changed in place: the bounds are found again and the GPU copy made again.</summary>
    public void MarkChanged()
    {
        Bounds = BoundsOf(Vertices);
        Version++;
    }

    /// <summary>A 1 by 1 square in the XY plane facing +z (towards a camera looking down -z).</summary>
    public static Mesh Quad() => new(
        [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0)],
        [0, 1, 2, 0, 2, 3],
        [new(0, 1), new(1, 1), new(1, 0), new(0, 0)],
        [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ]) { Name = "Quad" };

    /// <summary>A 10 by 10 square in the XZ plane facing up.</summary>
    public static Mesh Plane() => new(
        [new(-5, 0, -5), new(-5, 0, 5), new(5, 0, 5), new(5, 0, -5)],
        [0, 1, 2, 0, 2, 3],
        [new(0, 0), new(0, 1), new(1, 1), new(1, 0)],
        [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY]) { Name = "Plane" };

    /// <summary>A 1 by 1 by 1 cube around the origin, each face with its own corners and texture coordinates.</summary>
    public static Mesh Cube()
    {
        Vector3[] normals = [Vector3.UnitZ, -Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY];
        var vertices = new List<Vector3>();
        var uv = new List<Vector2>();
        var faceNormals = new List<Vector3>();
        var triangles = new List<int>();
        foreach (var n in normals)
        {
            // Two axes across the face, chosen so the corners wind counter-clockwise seen from outside.
            var up = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ * -MathF.Sign(n.Y) : Vector3.UnitY;
            var right = Vector3.Cross(up, n);
            var b = vertices.Count;
            vertices.Add((n - right - up) / 2); uv.Add(new(0, 1));
            vertices.Add((n + right - up) / 2); uv.Add(new(1, 1));
            vertices.Add((n + right + up) / 2); uv.Add(new(1, 0));
            vertices.Add((n - right + up) / 2); uv.Add(new(0, 0));
            for (var i = 0; i < 4; i++) faceNormals.Add(n);
            triangles.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        return new Mesh([.. vertices], [.. triangles], [.. uv], [.. faceNormals]) { Name = "Cube" };
    }

    private static (Vector3, Vector3) BoundsOf(Vector3[] vertices)
    {
        if (vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
        var min = vertices[0];
        var max = vertices[0];
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        return (min, max);
    }
}

using System.Numerics;

namespace Vellmoor.Engine;

/// <summary>
/// The vertices and triangles a UI graphic builds before it is drawn; mesh modifiers on the graphic's object
/// change them (colours, positions) in between. Kept and reused by its graphic from frame to frame.
/// </summary>
public sealed class VertexHelper
{
    private readonly List<UIVertex> _vertices = [];
    private readonly List<int> _indices = [];

    public int currentVertCount => _vertices.Count;
    public int currentIndexCount => _indices.Count;

    public void Clear()
    {
        _vertices.Clear();
        _indices.Clear();
    }

    public void PopulateUIVertex(ref UIVertex vertex, int i) => vertex = _vertices[i];

    public void SetUIVertex(UIVertex vertex, int i) => _vertices[i] = vertex;

    public UIVertex this[int i]
    {
        get => _vertices[i];
        set => _vertices[i] = value;
    }

    public void AddVert(UIVertex vertex) => _vertices.Add(vertex);

    public void AddVert(Vector2 position, Color color, Vector2 uv) => _vertices.Add(new UIVertex(position, color, uv));

    public void AddTriangle(int a, int b, int c)
    {
        foreach (var i in (ReadOnlySpan<int>)[a, b, c])
            if ((uint)i >= (uint)_vertices.Count) throw new ArgumentOutOfRangeException(nameof(a), i, $"no vertex {i} of {_vertices.Count}");
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>Four corners in order round the quad, as two triangles (0, 1, 2) and (2, 3, 0).</summary>
    public void AddUIVertexQuad(ReadOnlySpan<UIVertex> quad)
    {
        if (quad.Length != 4) throw new ArgumentException("a quad has four corners", nameof(quad));
        var start = _vertices.Count;
        foreach (var v in quad) _vertices.Add(v);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>A rectangle on the target showing a rectangle of the texture (both from the top-left), in one colour.</summary>
    public void AddRect(Rect destination, Rect uv, Color color)
    {
        AddUIVertexQuad([
            new(new Vector2(destination.X, destination.Y), color, new Vector2(uv.X, uv.Y)),
            new(new Vector2(destination.XMax, destination.Y), color, new Vector2(uv.XMax, uv.Y)),
            new(new Vector2(destination.XMax, destination.YMax), color, new Vector2(uv.XMax, uv.YMax)),
            new(new Vector2(destination.X, destination.YMax), color, new Vector2(uv.X, uv.YMax)),
        ]);
    }

    /// <summary>The triangles as a list of three vertices each.</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        stream.Clear();
        foreach (var i in _indices) stream.Add(_vertices[i]);
    }

    /// <summary>Replaces everything with triangles given as three vertices each.</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> stream)
    {
        if (stream.Count % 3 != 0) throw new ArgumentException("triangles come in threes", nameof(stream));
        Clear();
        for (var i = 0; i < stream.Count; i++)
        {
            _vertices.Add(stream[i]);
            _indices.Add(i);
        }
    }

    /// <summary>Fills the arrays with the triangles, three corners each, growing them when too short; the count of corners.</summary>
    internal int Flatten(ref Vector2[] positions, ref Vector2[] uvs, ref Color[] colors)
    {
        var n = _indices.Count;
        if (positions.Length < n)
        {
            var size = Math.Max(n, positions.Length * 2);
            positions = new Vector2[size];
            uvs = new Vector2[size];
            colors = new Color[size];
        }
        for (var k = 0; k < n; k++)
        {
            var v = _vertices[_indices[k]];
            positions[k] = v.Position;
            uvs[k] = v.Uv;
            colors[k] = v.Color;
        }
        return n;
    }
}

using Vellmoor.Engine;

/// <summary>
/// A vertical colour gradient over a UI graphic: the lowest vertices take <see cref="bottomColor"/>, the highest
/// <see cref="topColor"/>, and <see cref="center"/> is the height (0 to 1) at which they are mixed half and half.
/// </summary>
[LuaExposed]
public sealed class Gradient : BaseMeshEffect
{
    public Color32 topColor = new(255, 255, 255, 255);
    public Color32 bottomColor = new(0, 0, 0, 255);
    public float center = 0.5f;

    private readonly List<UIVertex> _vertices = [];

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive() || vh.currentVertCount == 0) return;
        _vertices.Clear();
        var v = new UIVertex();
        for (var i = 0; i < vh.currentVertCount; i++)
        {
            vh.PopulateUIVertex(ref v, i);
            _vertices.Add(v);
        }
        // Heights upwards: the vertices lie on the screen with y down.
        var top = -_vertices[0].Position.Y;
        var bottom = top;
        for (var i = 1; i < _vertices.Count; i++)
        {
            var y = -_vertices[i].Position.Y;
            if (y > top) top = y;
            else if (y < bottom) bottom = y;
        }
        var height = top - bottom;
        for (var i = 0; i < _vertices.Count; i++)
        {
            var vertex = _vertices[i];
            vertex.Color = CenterColor(bottomColor, topColor, (-vertex.Position.Y - bottom) / height);
            vh.SetUIVertex(vertex, i);
        }
    }

    public Color32 CenterColor(Color32 bc, Color32 tc, float time)
    {
        if (center == 0) return bc;
        if (center == 1) return tc;
        var mid = Lerp(bottomColor, topColor, 0.5f);
        return time < center ? Lerp(bottomColor, mid, time / center) : Lerp(mid, topColor, (time - center) / (1 - center));
    }

    /// <summary>Channel by channel from a to b, the fraction clamped to [0, 1], cut to whole steps as 8-bit colours are.</summary>
    public static Color32 Lerp(Color32 a, Color32 b, float t)
    {
        t = Math.Clamp(t, 0, 1);
        return new Color32((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
    }
}

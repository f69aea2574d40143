using System.Numerics;

namespace Vellmoor.Engine.Skeletons;

/// <summary>A rectangle of an atlas region, centred at a point of its bone, turned and scaled.</summary>
public sealed class RegionAttachment(string name) : Attachment(name)
{
    /// <summary>The atlas region's name.</summary>
    public string Path { get; set; } = name;
    public AtlasRegion? Region { get; set; }
    public float X { get; set; }
    public float Y { get; set; }
    public float Rotation { get; set; }
    public float ScaleX { get; set; } = 1;
    public float ScaleY { get; set; } = 1;
    public float Width { get; set; }
    public float Height { get; set; }
    public Color Color { get; set; } = Color.White;

    /// <summary>The corners in skeleton space: bottom-left, bottom-right, top-right, top-left.</summary>
    public void ComputeWorldVertices(Bone bone, Span<Vector2> corners)
    {
        var radians = Rotation * MathF.PI / 180;
        var (sin, cos) = MathF.SinCos(radians);
        var hw = Width / 2 * ScaleX;
        var hh = Height / 2 * ScaleY;
        ReadOnlySpan<Vector2> local = [new(-hw, -hh), new(hw, -hh), new(hw, hh), new(-hw, hh)];
        for (var i = 0; i < 4; i++)
        {
            var p = local[i];
            var placed = new Vector2(p.X * cos - p.Y * sin + X, p.X * sin + p.Y * cos + Y);
            corners[i] = bone.LocalToWorld(placed);
        }
    }

    /// <summary>The corners' texture coordinates, in the order of <see cref="ComputeWorldVertices"/>.</summary>
    public void ComputeUvs(Span<Vector2> uvs)
    {
        var r = Region;
        float u = r?.U ?? 0, v = r?.V ?? 0, u2 = r?.U2 ?? 1, v2 = r?.V2 ?? 1;
        uvs[0] = new(u, v2);
        uvs[1] = new(u2, v2);
        uvs[2] = new(u2, v);
        uvs[3] = new(u, v);
    }

    public override Attachment Copy() => new RegionAttachment(Name)
    {
        Path = Path, Region = Region, X = X, Y = Y, Rotation = Rotation, ScaleX = ScaleX, ScaleY = ScaleY,
        Width = Width, Height = Height, Color = Color,
    };
}

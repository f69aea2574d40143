using System.Numerics;

namespace Vellmoor.Engine;

/// <summary>Draws a sprite as a quad in the world, 100 sprite pixels to a world unit, around the sprite's pivot.</summary>
public sealed class SpriteRenderer : Renderer
{
    public const float PixelsPerUnit = 100;

    public Sprite? Sprite;
    public Color Color = Color.White;
    public bool FlipX;
    public bool FlipY;

    private Mesh? _quad;
    private (Sprite?, bool, bool) _quadFor;
    private Material? _drawn;
    private Material? _drawnFrom;
    private int _drawnVersion;

    protected override string DefaultShader => ShaderRegistry.UiDefault;

    public override (Vector3 Min, Vector3 Max) Bounds => Sprite is null
        ? (Transform.Position, Transform.Position)
        : Transformed(LocalBox(Sprite), Transform.WorldMatrix);

    public override void Draw(DrawContext context)
    {
        var material = context.Material;
        if (Sprite is not { IsDestroyed: false } sprite || sprite.Texture.IsDestroyed) return;
        if (_quad is null || _quadFor != (sprite, FlipX, FlipY))
        {
            _quad = Quad(sprite);
            _quadFor = (sprite, FlipX, FlipY);
        }
        // The sprite's texture and tint go on a copy of the material, copied again whenever the material changes.
        if (_drawn is null || _drawnFrom != material || _drawnVersion != material.Version)
        {
            if (_drawn is null) _drawn = new Material(material);
            else _drawn.CopyFrom(material);
            _drawnFrom = material;
            _drawnVersion = material.Version;
        }
        _drawn.MainTexture = sprite.Texture;
        _drawn.Color = material.Color * Color;
        context.Renderer.DrawMesh(_quad, Transform.WorldMatrix, _drawn);
    }

    private static (Vector3, Vector3) LocalBox(Sprite sprite)
    {
        var (min, max) = Corners(sprite);
        return (new Vector3(min, 0), new Vector3(max, 0));
    }

    private static (Vector2 Min, Vector2 Max) Corners(Sprite sprite)
    {
        var size = sprite.Rect.Size / PixelsPerUnit;
        var min = -sprite.Pivot * size;
        return (min, min + size);
    }

    private Mesh Quad(Sprite sprite)
    {
        var (min, max) = Corners(sprite);
        var t = sprite.Texture;
        var r = sprite.Rect;
        float u0 = r.X / t.Width, u1 = r.XMax / t.Width, v0 = r.Y / t.Height, v1 = r.YMax / t.Height;
        if (FlipX) (u0, u1) = (u1, u0);
        if (FlipY) (v0, v1) = (v1, v0);
        // Texture rows run top first, so the bottom of the quad takes the larger v.
        return new Mesh(
            [new(min.X, min.Y, 0), new(max.X, min.Y, 0), new(max.X, max.Y, 0), new(min.X, max.Y, 0)],
            [0, 1, 2, 0, 2, 3],
            [new(u0, v1), new(u1, v1), new(u1, v0), new(u0, v0)]);
    }
}

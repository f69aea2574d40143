using System.Numerics;

namespace Vellmoor.Engine;

/// <summary>
/// A rectangle of a texture (in pixels, top-left origin) drawn as an image, with its pivot (0 to 1 of its size,
/// from the bottom-left) and its nine-slice borders in pixels (left, bottom, right, top).
/// </summary>
public sealed class Sprite(Texture2D texture, Rect rect, Vector2? pivot = null, Vector4 border = default) : Asset
{
    public Texture2D Texture { get; } = texture;
    public Rect Rect { get; } = rect;
    public Vector2 Pivot { get; } = pivot ?? new Vector2(0.5f, 0.5f);
    public Vector4 Border { get; } = border;

    public static Sprite Whole(Texture2D texture) => texture.WholeSprite;
}

namespace Vellmoor.Engine;

/// <summary>A rectangle of a texture (in pixels, top-left origin) drawn as an image.</summary>
public sealed class Sprite(Texture2D texture, Rect rect) : Asset
{
    public Texture2D Texture { get; } = texture;
    public Rect Rect { get; } = rect;

    public static Sprite Whole(Texture2D texture) => new(texture, new Rect(0, 0, texture.Width, texture.Height)) { Name = texture.Name };
}

namespace Vellmoor.Engine;

/// <summary>Something a renderer can sample: a CPU texture or a render target.</summary>
public abstract class Texture : Asset
{
    public abstract int Width { get; }
    public abstract int Height { get; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    // Repeating would blend the opposite edge into a sprite's border.
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;
}

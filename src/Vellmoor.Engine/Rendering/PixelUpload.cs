namespace Vellmoor.Engine;

/// <summary>
/// Pixels for a rectangle of a texture, top row first, <paramref name="Width"/> × <paramref name="Height"/> of four bytes
/// in <paramref name="Layout"/>. The queue owns <paramref name="Pixels"/> once it is handed over.
/// </summary>
public sealed record PixelUpload(Texture2D Texture, int X, int Y, int Width, int Height, byte[] Pixels, PixelLayout Layout = PixelLayout.Rgba)
{
    public bool Covers(Texture2D texture) => Texture == texture && X <= 0 && Y <= 0 && X + Width >= texture.Width && Y + Height >= texture.Height;
}

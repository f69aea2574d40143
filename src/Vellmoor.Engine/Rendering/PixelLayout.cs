namespace Vellmoor.Engine;

/// <summary>The byte order of the pixels a producer hands to <see cref="IRenderer.QueuePixelUpload"/>: four bytes each.</summary>
public enum PixelLayout
{
    Rgba,
    Bgra,
}

namespace Vellmoor.Engine;

/// <summary>Multiplies each particle's start colour by a gradient over its life.</summary>
public sealed class ColorOverLifetime
{
    public bool Enabled { get; set; }
    public ColorGradient Color { get; set; } = new();
}

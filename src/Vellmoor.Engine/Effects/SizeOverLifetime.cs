namespace Vellmoor.Engine;

/// <summary>Multiplies each particle's start size by a curve over its life (0 to 1).</summary>
public sealed class SizeOverLifetime
{
    public bool Enabled { get; set; }
    public AnimationCurve Size { get; set; } = AnimationCurve.Linear(0, 1, 1, 1);
}

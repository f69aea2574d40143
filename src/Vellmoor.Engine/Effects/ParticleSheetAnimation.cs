namespace Vellmoor.Engine;

/// <summary>Which tiles of the sheet a particle runs through.</summary>
public enum ParticleSheetAnimation
{
    WholeSheet = 0,
    SingleRow = 1,
}

namespace Vellmoor.Engine;

/// <summary>
/// A particle's texture as tiles of a sheet, <see cref="NumTilesX"/> across and <see cref="NumTilesY"/> down, run
/// through <see cref="CycleCount"/> times over its life: the whole sheet, or one row.
/// </summary>
public sealed class TextureSheetAnimation
{
    public bool Enabled { get; set; }
    public int NumTilesX { get; set; } = 1;
    public int NumTilesY { get; set; } = 1;
    public ParticleSheetAnimation Animation { get; set; } = ParticleSheetAnimation.WholeSheet;
    public int RowIndex { get; set; }
    public int CycleCount { get; set; } = 1;

    public int FrameCount => Math.Max(1, NumTilesX) * Math.Max(1, NumTilesY);

    /// <summary>The tile a particle shows now: counted across then down from the sheet's first tile.</summary>
    public int FrameOf(in Particle particle)
    {
        var across = Math.Max(1, NumTilesX);
        var progress = particle.Age01 * Math.Max(1, CycleCount);
        progress -= MathF.Floor(progress);
        var frame = Animation == ParticleSheetAnimation.SingleRow
            ? (int)MathF.Floor(progress * across) + Math.Clamp(RowIndex, 0, Math.Max(1, NumTilesY) - 1) * across
            : (int)MathF.Floor(progress * FrameCount);
        return frame % FrameCount;
    }
}

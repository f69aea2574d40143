namespace Vellmoor.Engine;

/// <summary>Where the frame loop reads the passing of real time.</summary>
public interface IClockSource
{
    /// <summary>Seconds of real time since the source started.</summary>
    double Now { get; }
}

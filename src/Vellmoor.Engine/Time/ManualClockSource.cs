namespace Vellmoor.Engine;

/// <summary>A clock that moves only when told to: tests step frames with a fixed delta.</summary>
public sealed class ManualClockSource : IClockSource
{
    public double Now { get; private set; }
    public void Advance(double seconds) => Now += seconds;
}

namespace Vellmoor.Engine;

/// <summary>The frame loop's view of time, advanced once a frame.</summary>
public sealed class FrameTime
{
    private readonly IClockSource _source;
    private double _lastReal;

    public FrameTime(IClockSource source)
    {
        _source = source;
        _lastReal = source.Now;
    }

    public double Time { get; private set; }
    public double Delta { get; private set; }
    public double UnscaledDelta { get; private set; }
    public double RealTime => _source.Now;
    public int FrameCount { get; private set; }
    public double TimeScale { get; set; } = 1;
    /// <summary>Longest step the game clock takes in one frame, so a stall does not jump the game.</summary>
    public double MaximumDelta { get; set; } = 1.0 / 3;

    internal void BeginFrame()
    {
        var now = _source.Now;
        UnscaledDelta = Math.Min(now - _lastReal, MaximumDelta);
        _lastReal = now;
        Delta = UnscaledDelta * TimeScale;
        Time += Delta;
        FrameCount++;
    }
}

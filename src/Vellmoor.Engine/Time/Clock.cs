namespace Vellmoor.Engine;

/// <summary>The game clock of the running frame loop.</summary>
public static class Clock
{
    /// <summary>Game seconds since start (scaled).</summary>
    public static float Time => (float)Runtime.Current.Time.Time;
    public static float DeltaTime => (float)Runtime.Current.Time.Delta;
    public static float UnscaledDeltaTime => (float)Runtime.Current.Time.UnscaledDelta;
    public static float RealtimeSinceStartup => (float)Runtime.Current.Time.RealTime;
    public static int FrameCount => Runtime.Current.Time.FrameCount;
    public static float TimeScale
    {
        get => (float)Runtime.Current.Time.TimeScale;
        set => Runtime.Current.Time.TimeScale = value;
    }
}

namespace Vellmoor.Engine;

/// <summary>
/// The screen's orientation as a value that follows the window's shape, with an event when it turns between landscape
/// and portrait; read at the start of each frame.
/// </summary>
public sealed class OrientationWatch
{
    private OrientationWatch(Runtime runtime)
    {
        runtime.AddSystem(FrameStage.Input, Runtime.Order.Input + 1, new FrameSystem("screen orientation", Check));
        Current = OrientationOf(runtime.Window);
    }

    public ScreenOrientation Current { get; private set; }

    /// <summary>Raised on the main thread with the new orientation.</summary>
    public event Action<ScreenOrientation>? Changed;

    public static OrientationWatch Of(Runtime runtime) => runtime.Services.GetOrAdd(() => new OrientationWatch(runtime));

    private void Check(Runtime runtime)
    {
        var now = OrientationOf(runtime.Window);
        if (now == Current || now == ScreenOrientation.Unknown) return;
        Current = now;
        Changed?.Invoke(now);
    }

    private static ScreenOrientation OrientationOf(IWindow? window) => window is null || window.Width <= 0 || window.Height <= 0
        ? ScreenOrientation.Unknown
        : window.Width >= window.Height ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;
}

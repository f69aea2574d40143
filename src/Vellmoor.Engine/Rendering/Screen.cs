namespace Vellmoor.Engine;

/// <summary>The size of the running engine's screen in pixels (the window's drawable area; the image of a headless run).</summary>
public static class Screen
{
    public static int width => Graphics.CurrentRenderer.ScreenWidth;
    public static int height => Graphics.CurrentRenderer.ScreenHeight;

    /// <summary>Landscape while the window is at least as wide as high, else portrait.</summary>
    public static ScreenOrientation orientation => OrientationWatch.Of(Runtime.Current).Current;
}

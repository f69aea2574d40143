namespace Vellmoor.Engine;

/// <summary>The size of the running engine's screen in pixels (the window's drawable area; the image of a headless run).</summary>
public static class Screen
{
    public static int width => Graphics.CurrentRenderer.ScreenWidth;
    public static int height => Graphics.CurrentRenderer.ScreenHeight;
}

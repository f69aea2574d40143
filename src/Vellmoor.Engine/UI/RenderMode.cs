namespace Vellmoor.Engine;

/// <summary>Where a canvas is drawn: over everything, or by a camera into what it renders.</summary>
public enum RenderMode
{
    ScreenSpaceOverlay = 0,
    ScreenSpaceCamera = 1,
}

namespace Vellmoor.Engine;

/// <summary>Which way the screen stands; the numbers are those scripts know. A desktop window is landscape when it is at least as wide as high.</summary>
public enum ScreenOrientation
{
    Unknown = 0,
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,
    AutoRotation = 5,
}

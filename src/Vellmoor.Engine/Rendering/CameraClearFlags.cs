namespace Vellmoor.Engine;

/// <summary>What a camera clears before it draws; the numbers are those scripts know.</summary>
public enum CameraClearFlags
{
    SolidColor = 2,
    Depth = 3,
    Nothing = 4,
}

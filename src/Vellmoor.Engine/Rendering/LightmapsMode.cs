namespace Vellmoor.Engine;

/// <summary>How the scene's light maps are made; the numbers are those scripts know.</summary>
public enum LightmapsMode
{
    NonDirectional = 0,
    CombinedDirectional = 1,
}

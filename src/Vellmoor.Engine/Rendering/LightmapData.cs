namespace Vellmoor.Engine;

/// <summary>One baked light map of the scene.</summary>
public sealed class LightmapData
{
    public Texture? lightmapColor;
    public Texture? lightmapDir;
}

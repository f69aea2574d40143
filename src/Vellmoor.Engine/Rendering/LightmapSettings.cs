namespace Vellmoor.Engine;

/// <summary>
/// The running scene's light maps: each renderer with a <see cref="Renderer.LightmapIndex"/> into this list is drawn
/// with that light map as the sampler "_LightMap", its <see cref="Renderer.LightmapScaleOffset"/> as "_LightMapST"
/// (light map coordinates = texture coordinates × xy + zw) and "_LightMapOn" 1; shaders that read them apply it.
/// </summary>
public static class LightmapSettings
{
    public static LightmapData[] lightmaps
    {
        get => Runtime.Current.Pipeline.Lightmaps;
        set => Runtime.Current.Pipeline.Lightmaps = value ?? [];
    }

    public static LightmapsMode lightmapsMode
    {
        get => Runtime.Current.Pipeline.LightmapsMode;
        set => Runtime.Current.Pipeline.LightmapsMode = value;
    }
}

using Vellmoor.Engine;

/// <summary>
/// Puts back the baked light maps of an object loaded at run time: its renderers get their light map index and
/// scale-offset, and the scene's light maps become this object's textures.
/// </summary>
[LuaExposed]
public sealed class InstanceLightmapData : Behaviour
{
    public Texture[] lightmapTexs = [];
    public RendererInfo[] rendererList = [];

    protected override void Awake() => LoadLightmap();

    public void LoadLightmap()
    {
        if (rendererList is null || rendererList.Length == 0)
        {
            Log.Info(Name + " 的 光照信息为空");
            return;
        }
        foreach (var renderer in GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            var info = Array.Find(rendererList, i => i is not null && i.renderer == renderer);
            if (info is null) continue;
            renderer.LightmapIndex = info.lightmapIndex;
            renderer.LightmapScaleOffset = info.lightmapOffsetScale;
        }
        if (lightmapTexs is null || lightmapTexs.Length == 0) return;
        LightmapSettings.lightmapsMode = LightmapsMode.NonDirectional;
        LightmapSettings.lightmaps = [];
        LightmapSettings.lightmaps = [.. lightmapTexs.Select(t => new LightmapData { lightmapColor = t })];
    }
}

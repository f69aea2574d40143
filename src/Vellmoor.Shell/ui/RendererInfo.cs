using System.Numerics;
using Vellmoor.Engine;

/// <summary>One renderer's baked light map place, for <see cref="InstanceLightmapData"/>.</summary>
[LuaExposed]
[Serializable]
public sealed class RendererInfo
{
    public Renderer? renderer;
    public int lightmapIndex;
    public Vector4 lightmapOffsetScale;
}

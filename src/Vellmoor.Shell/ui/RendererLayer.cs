using Vellmoor.Engine;

/// <summary>A renderer with a layer number, for <see cref="EffectLayer"/>.</summary>
[LuaExposed]
[Serializable]
public sealed class RendererLayer
{
    public Renderer? renderer;
    public int layer;
}

using Vellmoor.Engine;

/// <summary>A canvas with a layer number, for <see cref="EffectLayer"/>.</summary>
[LuaExposed]
[Serializable]
public sealed class CanvasLayer
{
    public Canvas? canvas;
    public int layer;
}

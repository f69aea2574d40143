using Vellmoor.Engine;

/// <summary>Lists of renderers and canvases, each with a layer number, for the scripts to read and change; nothing here reads them.</summary>
[LuaExposed]
public sealed class EffectLayer : Behaviour
{
    public List<RendererLayer> rendererLayers = [];
    public List<CanvasLayer> canvasLayers = [];
}

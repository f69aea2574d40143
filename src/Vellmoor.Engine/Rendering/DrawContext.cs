namespace Vellmoor.Engine;

/// <summary>
/// What a renderer gets when a camera draws it: the backend's renderer (the current 3D projection set), the camera
/// and the material to draw with in this pass (its own, or the camera's replacement variant over it).
/// </summary>
public sealed class DrawContext
{
    internal DrawContext(IRenderer renderer) => Renderer = renderer;

    public IRenderer Renderer { get; internal set; }
    public Camera? Camera { get; internal set; }
    public Material Material { get; internal set; } = null!;
}

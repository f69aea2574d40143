namespace Vellmoor.Engine;

/// <summary>What a graphic needs to draw itself: the renderer, its canvas scale and the inherited alpha.</summary>
public sealed class UiDrawContext
{
    private readonly UiRenderer _ui;

    internal UiDrawContext(UiRenderer ui) => _ui = ui;

    public IRenderer Renderer => _ui.Renderer;
    public Font? DefaultFont => _ui.DefaultFont;
    public float ScaleFactor { get; internal set; } = 1;
    public float Alpha { get; internal set; } = 1;
}

namespace Vellmoor.Engine;

/// <summary>What a graphic needs to draw itself: the backend, its canvas scale and the inherited alpha.</summary>
public sealed class UiDrawContext
{
    internal UiDrawContext(IGraphicsBackend backend, Font? defaultFont)
    {
        Backend = backend;
        DefaultFont = defaultFont;
    }

    public IGraphicsBackend Backend { get; }
    public Font? DefaultFont { get; }
    public float ScaleFactor { get; internal set; } = 1;
    public float Alpha { get; internal set; } = 1;
}

namespace Vellmoor.Engine;

/// <summary>A graphic that masks (clip rectangles) apply to: images, texts and the graphics games build.</summary>
public abstract class MaskableGraphic : Graphic
{
    public bool Maskable = true;
}

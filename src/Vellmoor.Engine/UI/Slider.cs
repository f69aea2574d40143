namespace Vellmoor.Engine;

/// <summary>A value between a minimum and a maximum shown as a bar: the fill's right anchor follows the value.</summary>
public sealed class Slider : Behaviour, ILayoutController
{
    public float Value;
    public float MinValue;
    public float MaxValue = 1;
    public RectTransform? Fill;

    public float NormalizedValue =>
        MaxValue > MinValue ? Math.Clamp((Value - MinValue) / (MaxValue - MinValue), 0, 1) : 0;

    public void ApplyLayout()
    {
        if (Fill is null || !Fill.IsAlive) return;
        Fill.AnchorMin = Fill.AnchorMin with { X = 0 };
        Fill.AnchorMax = Fill.AnchorMax with { X = NormalizedValue };
    }

    protected internal override void Update() => ApplyLayout();
}

namespace Vellmoor.Engine;

/// <summary>Sizes its rect transform to what the layout element on the same object (a text) prefers.</summary>
public sealed class ContentSizeFitter : Behaviour, ILayoutController
{
    public FitMode HorizontalFit = FitMode.Unconstrained;
    public FitMode VerticalFit = FitMode.Unconstrained;

    public void ApplyLayout()
    {
        if (Transform is not RectTransform rect || GetComponent<ILayoutElement>() is not { } element) return;
        if (HorizontalFit != FitMode.Unconstrained)
            rect.SetSizeWithCurrentAnchors(0, HorizontalFit == FitMode.PreferredSize ? element.PreferredWidth : 0);
        if (VerticalFit != FitMode.Unconstrained)
            rect.SetSizeWithCurrentAnchors(1, VerticalFit == FitMode.PreferredSize ? element.PreferredHeight : 0);
    }
}

using System.Numerics;

namespace Vellmoor.Engine;

/// <summary>
/// Scrolls a content rect up and down inside its own rect (the viewport, usually with a <see cref="RectMask2D"/>)
/// by the mouse wheel or by dragging. The content hangs from the viewport's top; its height (a text's, with a
/// <see cref="ContentSizeFitter"/>) sets how far it goes. It opens at the top each time it is enabled. A
/// <see cref="Handle"/> (a child of a track that runs the viewport's height) shows how much of the content is in
/// view and where; it hides when everything fits.
/// </summary>
public sealed class ScrollRect : Behaviour, IScrollHandler, IDragHandler
{
    public RectTransform? Content;
    /// <summary>Optional: hangs from the top of its parent (the track), its height and place follow the view.</summary>
    public RectTransform? Handle;
    /// <summary>Canvas units one wheel step moves.</summary>
    public float ScrollSensitivity = 60;

    /// <summary>How far the content is scrolled down from its top, in canvas units.</summary>
    public float Offset { get; private set; }

    /// <summary>How far it can go: the content's height beyond the viewport's.</summary>
    public float MaxOffset
    {
        get
        {
            if (Content is null || Transform is not RectTransform viewport) return 0;
            return MathF.Max(0, Content.Rect.Height - viewport.Rect.Height);
        }
    }

    protected internal override void OnEnable() => ScrollToTop();

    public void ScrollToTop() => ScrollTo(0);

    public void ScrollTo(float offset)
    {
        Offset = Math.Clamp(offset, 0, MaxOffset);
        if (Content is not null) Content.AnchoredPosition = new Vector2(Content.AnchoredPosition.X, Offset);
    }

    // Wheel up shows what is above.
    public void OnScroll(PointerEventData eventData) => ScrollTo(Offset - eventData.ScrollDelta * ScrollSensitivity);

    // The pointer moves in window pixels, y down; the content follows it.
    public void OnDrag(PointerEventData eventData) => ScrollTo(Offset - eventData.Delta.Y / Scale());

    protected internal override void Update()
    {
        // The content may have grown or shrunk (a new text): keep the offset within reach.
        if (Offset > MaxOffset) ScrollTo(Offset);
        PlaceHandle();
    }

    private void PlaceHandle()
    {
        if (Handle?.Transform.Parent is not RectTransform track || Content is null || Transform is not RectTransform viewport) return;
        var max = MaxOffset;
        var shown = max > 0;
        if (Handle.SceneObject.ActiveSelf != shown) Handle.SceneObject.SetActive(shown);
        if (!shown) return;
        var trackHeight = track.Rect.Height;
        var height = MathF.Max(trackHeight * 0.1f, trackHeight * viewport.Rect.Height / Content.Rect.Height);
        Handle.SizeDelta = new Vector2(Handle.SizeDelta.X, height);
        Handle.AnchoredPosition = new Vector2(Handle.AnchoredPosition.X, -(trackHeight - height) * Offset / max);
    }

    private float Scale() => (Transform as RectTransform)?.RootCanvas?.ScaleFactor is { } s and > 0 ? s : 1;
}

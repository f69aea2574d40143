namespace Vellmoor.Engine;

/// <summary>A graphic in draw order with what its canvas, groups and masks give it (the clip in window pixels).</summary>
internal readonly record struct UiItem(Graphic Graphic, Canvas Canvas, float Alpha, bool BlocksRaycasts, Rect? Clip = null);

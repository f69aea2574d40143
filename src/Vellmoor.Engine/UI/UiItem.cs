namespace Vellmoor.Engine;

/// <summary>A graphic in draw order with what its canvas and groups give it.</summary>
internal readonly record struct UiItem(Graphic Graphic, Canvas Canvas, float Alpha, bool BlocksRaycasts);

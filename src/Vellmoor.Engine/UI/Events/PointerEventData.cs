using System.Numerics;

namespace Vellmoor.Engine;

/// <summary>The state of one pointer as the event system sees it, handed to every pointer handler.</summary>
public sealed class PointerEventData : EventData
{
    /// <summary>Window pixels, origin top-left.</summary>
    public Vector2 Position { get; set; }
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; set; }
    public PointerButton Button { get; set; }
    public int ClickCount { get; set; }
    public float ClickTime { get; set; }
    public float ScrollDelta { get; set; }
    public bool Dragging { get; set; }
    public bool EligibleForClick { get; set; }
    public RaycastResult PointerCurrentRaycast { get; set; }
    public RaycastResult PointerPressRaycast { get; set; }
    public SceneObject? PointerEnter { get; set; }
    public SceneObject? PointerPress { get; set; }
    public SceneObject? RawPointerPress { get; set; }
    public SceneObject? PointerDrag { get; set; }
    public List<SceneObject> Hovered { get; } = [];
}

using Vellmoor.Engine;

/// <summary>An event with one pointer event record, as <see cref="TouchEventCom"/> keeps one per pointer event kind.</summary>
public sealed class TouchEvent : UiEvent<PointerEventData>;

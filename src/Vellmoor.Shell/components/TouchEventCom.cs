using Vellmoor.Engine;

/// <summary>
/// Relays the event system's pointer and drag events on its object to one script function per event kind. Each
/// event is made when its first listener is added and holds only the listener added last. The static
/// <c>PassEvent</c> family sends an event on to the first other object under the pointer, so an object on top can
/// react to a touch and still let the one below have it.
/// </summary>
[LuaExposed]
public sealed class TouchEventCom : EventTrigger
{
    private TouchEvent? clickBeginEvent;
    private TouchEvent? clickEndEvent;
    private TouchEvent? clickEvent;
    private TouchEvent? dragBeginEvent;
    private TouchEvent? dragEndEvent;
    private TouchEvent? dragEvent;
    private TouchEvent? pointerUpEvent;
    private TouchEvent? pointerEnterEvent;
    private TouchEvent? pointerDownEvent;
    private TouchEvent? pointerExitEvent;

    public void AddDragBeginListener(Action<PointerEventData> action) => Set(ref dragBeginEvent, action);
    public void AddDragEndListener(Action<PointerEventData> action) => Set(ref dragEndEvent, action);
    public void AddDragListener(Action<PointerEventData> action) => Set(ref dragEvent, action);
    public void AddClickBeginListener(Action<PointerEventData> action) => Set(ref clickBeginEvent, action);
    public void AddClickEndListener(Action<PointerEventData> action) => Set(ref clickEndEvent, action);
    public void AddClickListener(Action<PointerEventData> action) => Set(ref clickEvent, action);
    public void AddPointerEnterListener(Action<PointerEventData> action) => Set(ref pointerEnterEvent, action);
    public void AddPointerUpListener(Action<PointerEventData> action) => Set(ref pointerUpEvent, action);
    public void AddPointerDownListener(Action<PointerEventData> action) => Set(ref pointerDownEvent, action);
    public void AddPointerExitListener(Action<PointerEventData> action) => Set(ref pointerExitEvent, action);

    /// <summary>Empties every event that exists; none is made.</summary>
    public void RemoveAllListeners()
    {
        pointerExitEvent?.RemoveAllListeners();
        pointerDownEvent?.RemoveAllListeners();
        pointerEnterEvent?.RemoveAllListeners();
        pointerUpEvent?.RemoveAllListeners();
        dragEvent?.RemoveAllListeners();
        dragEndEvent?.RemoveAllListeners();
        dragBeginEvent?.RemoveAllListeners();
        clickEvent?.RemoveAllListeners();
        clickEndEvent?.RemoveAllListeners();
        clickBeginEvent?.RemoveAllListeners();
    }

    public override void OnPointerEnter(PointerEventData eventData) => pointerEnterEvent?.Invoke(eventData);
    public override void OnPointerExit(PointerEventData eventData) => pointerExitEvent?.Invoke(eventData);
    public override void OnDrag(PointerEventData eventData) => dragEvent?.Invoke(eventData);
    public override void OnPointerDown(PointerEventData eventData) => pointerDownEvent?.Invoke(eventData);
    public override void OnPointerUp(PointerEventData eventData) => pointerUpEvent?.Invoke(eventData);
    public override void OnPointerClick(PointerEventData eventData) => clickEvent?.Invoke(eventData);
    public override void OnBeginDrag(PointerEventData eventData) => dragBeginEvent?.Invoke(eventData);
    public override void OnEndDrag(PointerEventData eventData) => dragEndEvent?.Invoke(eventData);

    /// <param name="function">The event system's dispatch function for pointer-down handlers (<c>EventSystem.PointerDownHandler</c>).</param>
    public static void PassEventPointerDown(PointerEventData data, object function) => PassEvent(data, (EventFunction<IPointerDownHandler>)function);

    public static void PassEventPointerUp(PointerEventData data, object function) => PassEvent(data, (EventFunction<IPointerUpHandler>)function);

    public static void PassEventSubmit(PointerEventData data, object function) => PassEvent(data, (EventFunction<ISubmitHandler>)function);

    public static void PassEventClick(PointerEventData data, object function) => PassEvent(data, (EventFunction<IPointerClickHandler>)function);

    /// <summary>
    /// Sends the event to the first object under the pointer, in the event system's order, that is not the object
    /// this event was raised on; that object alone, even when it has no handler of this kind.
    /// </summary>
    public static void PassEvent<T>(PointerEventData data, EventFunction<T> function) where T : IEventSystemHandler
    {
        if (EventSystem.Current is not { } events) return;
        var results = new List<RaycastResult>();
        events.RaycastAll(data, results);
        var current = data.PointerCurrentRaycast.SceneObject;
        foreach (var result in results)
        {
            if (result.SceneObject == current) continue;
            EventSystem.Execute(result.SceneObject, data, function);
            return;
        }
    }

    private static void Set(ref TouchEvent? touchEvent, Action<PointerEventData> action)
    {
        touchEvent ??= new TouchEvent();
        touchEvent.RemoveAllListeners();
        touchEvent.AddListener(action);
    }
}

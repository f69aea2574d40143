using System.Numerics;

namespace Vellmoor.Engine;

/// <summary>
/// Turns the pointer into UI events: raycasts the graphics under it (top-most first, in draw order)
/// and sends enter, exit, down, up, click, drag and scroll events to handler components.
/// The most recently enabled one is <see cref="Current"/>; the renderer runs it at the start of each frame.
/// </summary>
public sealed class EventSystem : Behaviour
{
    private const float DoubleClickSeconds = 0.3f;

    public static readonly EventFunction<IPointerEnterHandler> PointerEnterHandler = (h, d) => h.OnPointerEnter(Pointer(d));
    public static readonly EventFunction<IPointerExitHandler> PointerExitHandler = (h, d) => h.OnPointerExit(Pointer(d));
    public static readonly EventFunction<IPointerDownHandler> PointerDownHandler = (h, d) => h.OnPointerDown(Pointer(d));
    public static readonly EventFunction<IPointerUpHandler> PointerUpHandler = (h, d) => h.OnPointerUp(Pointer(d));
    public static readonly EventFunction<IPointerClickHandler> PointerClickHandler = (h, d) => h.OnPointerClick(Pointer(d));
    public static readonly EventFunction<IBeginDragHandler> BeginDragHandler = (h, d) => h.OnBeginDrag(Pointer(d));
    public static readonly EventFunction<IDragHandler> DragHandler = (h, d) => h.OnDrag(Pointer(d));
    public static readonly EventFunction<IEndDragHandler> EndDragHandler = (h, d) => h.OnEndDrag(Pointer(d));
    public static readonly EventFunction<IDropHandler> DropHandler = (h, d) => h.OnDrop(Pointer(d));
    public static readonly EventFunction<IScrollHandler> ScrollHandler = (h, d) => h.OnScroll(Pointer(d));
    public static readonly EventFunction<ISubmitHandler> SubmitHandler = (h, d) => h.OnSubmit(d);
    public static readonly EventFunction<ICancelHandler> CancelHandler = (h, d) => h.OnCancel(d);

    private readonly PointerEventData _pointer = new();
    private readonly List<RaycastResult> _hits = [];
    private bool _wasDown;

    /// <summary>Pixels the pointer must move while pressed before a drag begins.</summary>
    public int DragThreshold = 10;

    /// <summary>The running engine's enabled event system.</summary>
    public static EventSystem? Current => Runtime.IsRunning ? Runtime.Current.Services.TryGet<EventSystem>() : null;

    public PointerEventData PointerState => _pointer;

    protected internal override void OnEnable() => SceneObject.Runtime.Services.Set(this);

    protected internal override void OnDisable()
    {
        if (SceneObject.Runtime.Services.TryGet<EventSystem>() == this) SceneObject.Runtime.Services.Set<EventSystem>(null);
    }

    /// <summary>
    /// Everything under the pointer position, top-most first: the overlay canvases' graphics, then for each camera from
    /// the one drawn last (highest depth) its canvases' graphics and the scene objects its raycasters find, nearest first.
    /// </summary>
    public void RaycastAll(PointerEventData data, List<RaycastResult> results)
    {
        results.Clear();
        var runtime = SceneObject.Runtime;
        var ui = runtime.Ui;
        var items = ui?.CollectItems(applyLayout: false);
        AddGraphics(items, null, data, results);
        if (runtime.Services.TryGet<RaycasterList>() is not { Items.Count: > 0 } && !HasCameraCanvases(items)) return;
        var cameras = runtime.Pipeline.Cameras;
        for (var c = cameras.Count - 1; c >= 0; c--)
        {
            var camera = cameras[c];
            AddGraphics(items, camera, data, results);
            if (runtime.Services.TryGet<RaycasterList>() is not { } raycasters) continue;
            _sceneHits.Clear();
            foreach (var raycaster in raycasters.Items)
            {
                if (!raycaster.IsActiveAndEnabled || raycaster.EventCamera != camera) continue;
                try { raycaster.Raycast(data, _sceneHits); }
                catch (Exception e) { Log.Exception(e); }
            }
            if (_sceneHits.Count > 1) _sceneHits.Sort(ByDistance);
            foreach (var hit in _sceneHits) results.Add(hit with { Index = results.Count });
        }
    }

    private static readonly Comparison<RaycastResult> ByDistance = static (a, b) => a.Distance.CompareTo(b.Distance);
    private readonly List<RaycastResult> _sceneHits = [];

    private static void AddGraphics(List<UiItem>? items, Camera? camera, PointerEventData data, List<RaycastResult> results)
    {
        if (items is null) return;
        for (var i = items.Count - 1; i >= 0; i--)
        {
            var item = items[i];
            if (item.Canvas.DrawnBy != camera || !item.BlocksRaycasts || !item.Graphic.RaycastTarget) continue;
            if (!item.Graphic.RectTransform.ScreenRect.Contains(data.Position)) continue;
            if (item.Clip is { } clip && !clip.Contains(data.Position)) continue;
            results.Add(new RaycastResult(item.Graphic.SceneObject, item.Graphic, results.Count, data.Position));
        }
    }

    private static bool HasCameraCanvases(List<UiItem>? items)
    {
        if (items is null) return false;
        foreach (var item in items)
            if (item.Canvas.DrawnBy is not null) return true;
        return false;
    }

    /// <summary>
    /// Reads the backend's pointer and sends this frame's events: each move, press and release of the left button where
    /// it happened when the backend reports them, then the pointer where it is at the end of the frame.
    /// </summary>
    /// <param name="pointerTaken">Something over the game owns the pointer: the UI sees it over nothing, with its buttons up.</param>
    internal void Process(InputState input, bool pointerTaken = false)
    {
        var streamed = false;
        if (!pointerTaken)
        {
            foreach (var e in input.PointerEvents)
            {
                if (e.Kind != PointerEventKind.Move && e.Button != PointerButton.Left) continue;
                streamed = true;
                Step(e.Position, e.Kind == PointerEventKind.Move ? _wasDown : e.Kind == PointerEventKind.Down, quickClick: false, pointerTaken);
            }
        }
        var down = !pointerTaken && input.IsButtonDown(PointerButton.Left);
        // A press and release within one frame leave the button up as before, yet they are a click.
        var quickClick = !streamed && !pointerTaken && !down && !_wasDown && input.WasClickedWithinFrame(PointerButton.Left);
        var hit = Step(input.PointerPosition, down, quickClick, pointerTaken);
        if (input.Wheel != 0 && !pointerTaken)
        {
            _pointer.ScrollDelta = input.Wheel;
            ExecuteHierarchy(hit, _pointer, ScrollHandler);
        }
    }

    private SceneObject? Step(Vector2 position, bool down, bool quickClick, bool pointerTaken)
    {
        _pointer.Reset();
        _pointer.Button = PointerButton.Left;
        _pointer.Delta = position - _pointer.Position;
        _pointer.Position = position;
        RaycastAll(_pointer, _hits);
        if (pointerTaken) _hits.Clear();
        _pointer.PointerCurrentRaycast = _hits.Count > 0 ? _hits[0] : default;
        var hit = _pointer.PointerCurrentRaycast.SceneObject;

        UpdateHover(hit);
        if ((down && !_wasDown) || quickClick) Press(hit);
        if (down) Drag();
        if ((!down && _wasDown) || quickClick) Release(hit);
        _wasDown = down;
        return hit;
    }

    private void Press(SceneObject? hit)
    {
        _pointer.PressPosition = _pointer.Position;
        _pointer.PointerPressRaycast = _pointer.PointerCurrentRaycast;
        _pointer.EligibleForClick = true;
        _pointer.Dragging = false;
        _pointer.Delta = Vector2.Zero;
        var pressed = ExecuteHierarchy(hit, _pointer, PointerDownHandler) ?? GetEventHandler<IPointerClickHandler>(hit);
        var now = Clock.RealtimeSinceStartup;
        _pointer.ClickCount = pressed is not null && pressed == _pointer.PointerPress && now - _pointer.ClickTime < DoubleClickSeconds
            ? _pointer.ClickCount + 1
            : 1;
        _pointer.ClickTime = now;
        _pointer.PointerPress = pressed;
        _pointer.RawPointerPress = hit;
        _pointer.PointerDrag = GetEventHandler<IDragHandler>(hit);
    }

    private void Drag()
    {
        var target = _pointer.PointerDrag;
        if (target is null) return;
        if (!_pointer.Dragging)
        {
            if (Vector2.Distance(_pointer.Position, _pointer.PressPosition) < DragThreshold) return;
            Execute(target, _pointer, BeginDragHandler);
            _pointer.Dragging = true;
        }
        if (_pointer.Delta == Vector2.Zero) return;
        if (_pointer.PointerPress is { } press && press != target)
        {
            // Dragging something else than what was pressed cancels the press.
            Execute(press, _pointer, PointerUpHandler);
            _pointer.EligibleForClick = false;
            _pointer.PointerPress = null;
        }
        Execute(target, _pointer, DragHandler);
    }

    private void Release(SceneObject? hit)
    {
        var press = _pointer.PointerPress;
        if (press is not null) Execute(press, _pointer, PointerUpHandler);
        var clickTarget = GetEventHandler<IPointerClickHandler>(hit);
        if (press is not null && press == clickTarget && _pointer.EligibleForClick)
            Execute(press, _pointer, PointerClickHandler);
        else if (_pointer.PointerDrag is not null && _pointer.Dragging)
            ExecuteHierarchy(hit, _pointer, DropHandler);
        if (_pointer.PointerDrag is { } dragged && _pointer.Dragging) Execute(dragged, _pointer, EndDragHandler);
        _pointer.PointerPress = null;
        _pointer.RawPointerPress = null;
        _pointer.PointerDrag = null;
        _pointer.Dragging = false;
        _pointer.EligibleForClick = false;
    }

    /// <summary>Exits the objects the pointer left and enters the ones it reached, up to their common ancestor.</summary>
    private void UpdateHover(SceneObject? hit)
    {
        if (hit == _pointer.PointerEnter && (hit is null || _pointer.Hovered.Contains(hit))) return;
        // Lists of its own, as handlers may move the pointer again; no lambda, whose capture would be made on every call.
        var chain = new List<SceneObject>();
        for (var t = hit?.Transform; t is not null; t = t.Parent) chain.Add(t.SceneObject);
        var left = new List<SceneObject>();
        foreach (var o in _pointer.Hovered)
            if (!chain.Contains(o)) left.Add(o);
        foreach (var o in left)
        {
            _pointer.Hovered.Remove(o);
            if (!o.IsDestroyed) Execute(o, _pointer, PointerExitHandler);
        }
        _pointer.PointerEnter = hit;
        for (var i = chain.Count - 1; i >= 0; i--)
        {
            if (_pointer.Hovered.Contains(chain[i])) continue;
            _pointer.Hovered.Add(chain[i]);
            Execute(chain[i], _pointer, PointerEnterHandler);
        }
    }

    /// <summary>Calls the handlers of this kind on the target object alone (not its parents).</summary>
    /// <returns>True when at least one handler was called.</returns>
    public static bool Execute<T>(SceneObject? target, EventData data, EventFunction<T> function) where T : IEventSystemHandler
    {
        if (target is null || target.IsDestroyed) return false;
        var handled = false;
        foreach (var component in target.Components.ToArray())
        {
            if (component is not T handler || !CanReceive(component)) continue;
            handled = true;
            try { function(handler, data); }
            catch (Exception e) { Log.Exception(e); }
        }
        return handled;
    }

    /// <summary>
    /// <see cref="Execute{T}"/> for a caller that holds a dispatch function without its type (a script): the handler
    /// kind is the function's own. Anything else than one of the dispatch functions above is an error.
    /// </summary>
    public static bool Dispatch(SceneObject? target, EventData data, object function) => function switch
    {
        EventFunction<IPointerEnterHandler> f => Execute(target, data, f),
        EventFunction<IPointerExitHandler> f => Execute(target, data, f),
        EventFunction<IPointerDownHandler> f => Execute(target, data, f),
        EventFunction<IPointerUpHandler> f => Execute(target, data, f),
        EventFunction<IPointerClickHandler> f => Execute(target, data, f),
        EventFunction<IBeginDragHandler> f => Execute(target, data, f),
        EventFunction<IDragHandler> f => Execute(target, data, f),
        EventFunction<IEndDragHandler> f => Execute(target, data, f),
        EventFunction<IDropHandler> f => Execute(target, data, f),
        EventFunction<IScrollHandler> f => Execute(target, data, f),
        EventFunction<ISubmitHandler> f => Execute(target, data, f),
        EventFunction<ICancelHandler> f => Execute(target, data, f),
        _ => throw new InvalidCastException($"{function?.GetType().Name ?? "nil"} is not one of the event system's dispatch functions"),
    };

    /// <summary>Sends the event to the nearest object, from the target upwards, that handles it; returns that object.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? target, EventData data, EventFunction<T> function) where T : IEventSystemHandler
    {
        var handlerObject = GetEventHandler<T>(target);
        if (handlerObject is null) return null;
        Execute(handlerObject, data, function);
        return handlerObject;
    }

    /// <summary>The nearest object, from the target upwards, with an active handler of this kind.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? target) where T : IEventSystemHandler
    {
        for (var t = target?.Transform; t is not null; t = t.Parent)
            if (t.SceneObject.Components.Any(c => c is T && CanReceive(c))) return t.SceneObject;
        return null;
    }

    private static bool CanReceive(Component c) =>
        !c.Destroyed && (c is not Behaviour b || b.IsActiveAndEnabled);

    private static PointerEventData Pointer(EventData data) =>
        data as PointerEventData ?? throw new InvalidCastException("a pointer handler needs pointer event data");
}

/*
 * Checks how EventSystem finds the graphics under the pointer and which objects then hear enter,
 * exit, press, click, drag and drop. The raycast tests call RaycastAll directly through Hits and
 * need no frame. The event tests put an EventRecorder on their objects through Recorded, move the
 * pointer through the fixture or queue input events, and then compare the shared _events list.
 * Positions given to AddImage have y up from the canvas bottom, pointer positions have y down, and
 * the canvas is 720 high, so canvas y 50 is screen y 670.
 */
using System.Numerics;
using Vellmoor.Engine;

namespace Vellmoor.Engine.Tests.UI;

public sealed class EventSystemTests : IDisposable
{
    private readonly UiFixture _ui = new();
    private readonly List<string> _events = [];

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Adds an image, which gives the raycast something to hit, and a recorder on the same object
    /// that writes into _events under the given name.
    /// </summary>
    private SceneObject Recorded(string name, Transform parent, float x, float y, float w, float h)
    {
        var obj = _ui.AddImage(name, parent, x, y, w, h);
        obj.AddComponent<EventRecorder>().Log = _events;
        return obj;
    }

    /// <summary>
    /// Returns the names in the order RaycastAll answers them, so a test checks both which graphics
    /// are hit and which is on top.
    /// </summary>
    private List<string> Hits(float x, float y)
    {
        var results = new List<RaycastResult>();
        _ui.Events.RaycastAll(new PointerEventData { Position = new Vector2(x, y) }, results);
        return results.Select(r => r.SceneObject!.Name).ToList();
    }

    [Fact]
    public void Raycast_lists_graphics_under_the_pointer_top_most_first()
    {
        var canvas = _ui.CanvasObject.Transform;
        var back = _ui.AddImage("back", canvas, 0, 0, 400, 400);
        _ui.AddImage("front", canvas, 100, 100, 400, 400);
        _ui.AddImage("child", back.Transform, 0, 0, 50, 50);
        _ui.AddImage("elsewhere", canvas, 900, 0, 50, 50);

        // Screen y is down: canvas (120, 120) is screen (120, 600).
        Assert.Equal(["front", "back"], Hits(120, 600));
        // Screen (10, 710) is canvas (10, 10), inside the child's 50 by 50 corner; a child is
        // drawn after its parent and so comes before it in the hits.
        Assert.Equal(["child", "back"], Hits(10, 710));
        Assert.Empty(Hits(700, 100));
    }

    [Fact]
    public void A_canvas_of_higher_sort_order_is_on_top_whatever_the_hierarchy_order()
    {
        var overlay = new SceneObject("Overlay");
        // The overlay is created after the fixture's canvas, so hierarchy order alone would put
        // "high" first; sort order 10 against 5 must reverse that.
        overlay.AddComponent<Canvas>().SortOrder = 5;
        _ui.AddImage("low", _ui.CanvasObject.Transform, 0, 0, 100, 100);
        _ui.AddImage("high", overlay.Transform, 0, 0, 100, 100);
        _ui.Canvas.SortOrder = 10;

        Assert.Equal(["low", "high"], Hits(50, 670));
    }

    [Theory]
    [InlineData(true, true, new[] { "top", "bottom" })]
    [InlineData(false, true, new[] { "bottom" })]
    [InlineData(true, false, new[] { "top", "bottom" })]
    public void Canvas_group_that_does_not_block_raycasts_lets_the_pointer_through(bool blocks, bool interactable, string[] expected)
    {
        var canvas = _ui.CanvasObject.Transform;
        _ui.AddImage("bottom", canvas, 0, 0, 200, 200);
        var group = new SceneObject("group");
        UiFixture.Place(group, 0, 0, 200, 200);
        group.Transform.SetParent(canvas);
        // The group sits between the canvas and "top", so its flags apply to "top" and not to its
        // sibling "bottom". Switching off Interactable alone still leaves "top" in the hits;
        // switching off BlocksRaycasts takes it out.
        var g = group.AddComponent<CanvasGroup>();
        g.BlocksRaycasts = blocks;
        g.Interactable = interactable;
        _ui.AddImage("top", group.Transform, 0, 0, 200, 200);

        Assert.Equal(expected, Hits(50, 650));
    }

    [Fact]
    public void Raycast_skips_graphics_that_are_not_targets_or_inactive()
    {
        var canvas = _ui.CanvasObject.Transform;
        _ui.AddImage("bottom", canvas, 0, 0, 200, 200);
        // Both extra images cover "bottom" completely and come later, so either would be listed
        // first if it were not skipped.
        _ui.AddImage("label", canvas, 0, 0, 200, 200).GetComponent<Image>()!.RaycastTarget = false;
        _ui.AddImage("hidden", canvas, 0, 0, 200, 200).SetActive(false);

        Assert.Equal(["bottom"], Hits(50, 650));
    }

    [Fact]
    public void Press_and_release_on_the_same_object_gives_down_up_and_click()
    {
        Recorded("a", _ui.CanvasObject.Transform, 0, 0, 100, 100);

        _ui.Click(50, 670);

        // The pointer has to arrive before it can press, hence the enter; the click follows the up
        // because press and release hit the same object.
        Assert.Equal(["a:enter", "a:down", "a:up", "a:click"], _events);
    }

    [Fact]
    public void Release_over_another_object_gives_no_click()
    {
        var canvas = _ui.CanvasObject.Transform;
        Recorded("a", canvas, 0, 0, 100, 100);
        Recorded("b", canvas, 200, 0, 100, 100);

        _ui.PointerAt(50, 670, down: true);
        _ui.PointerAt(250, 670, down: false);

        Assert.DoesNotContain(_events, e => e.EndsWith(":click"));
        // The up goes to the object that was pressed, although the pointer is over "b" by then.
        Assert.Contains("a:up", _events);
        // Skip(1) drops the "a:enter" from the first move. What remains shows that the old object
        // hears its exit before the new one hears its enter.
        Assert.Equal(["a:exit", "b:enter"], _events.Where(e => e.EndsWith("enter") || e.EndsWith("exit")).Skip(1));
    }

    [Fact]
    public void Moving_while_pressed_beyond_the_threshold_drags_and_drops_on_the_object_below()
    {
        var canvas = _ui.CanvasObject.Transform;
        Recorded("target", canvas, 300, 0, 100, 100);
        Recorded("item", canvas, 0, 0, 100, 100);

        _ui.PointerAt(50, 670, down: true);
        _ui.PointerAt(55, 670, down: true);   // inside the threshold: no drag yet
        // 30 pixels from the press point is beyond the threshold and still inside the item, so the
        // drag begins and the first drag event follows at once.
        _ui.PointerAt(80, 670, down: true);
        // At x 120 the pointer has left the item, which ends at 100, yet the item goes on
        // receiving the drag after its exit.
        _ui.PointerAt(120, 670, down: true);
        // The release is over the target, which spans x 300 to 400: the target hears the drop,
        // while up and end of drag go to the item.
        _ui.PointerAt(350, 670, down: false);

        var item = _events.Where(e => e.StartsWith("item:")).ToList();
        // The list is filtered to the item, so it fixes the order of the item's own events but not
        // where the target's drop falls among them.
        Assert.Equal(["item:enter", "item:down", "item:begindrag", "item:drag", "item:exit", "item:drag", "item:up", "item:enddrag"], item);
        Assert.Contains("target:drop", _events);
        Assert.DoesNotContain(_events, e => e.EndsWith(":click"));
    }

    [Fact]
    public void A_frame_of_pointer_events_is_handled_event_by_event_each_where_it_happened()
    {
        var canvas = _ui.CanvasObject.Transform;
        Recorded("target", canvas, 300, 0, 100, 100);
        Recorded("item", canvas, 0, 0, 100, 100);
        Recorded("button", canvas, 600, 0, 100, 100);
        var input = _ui.Screen.Input;

        // A click on the button, then the pointer leaves it, all in one frame.
        input.QueuePointerEvent(PointerEvent.Move(new Vector2(650, 670)));
        input.QueuePointerEvent(PointerEvent.Down(PointerButton.Left, new Vector2(650, 670)));
        input.QueuePointerEvent(PointerEvent.Up(PointerButton.Left, new Vector2(650, 670)));
        // This move ends the first frame over the item, so "item:enter" is recorded here, before
        // the press of the next frame.
        input.QueuePointerEvent(PointerEvent.Move(new Vector2(50, 670)));
        _ui.Host.Step();
        // A drag from the item dropped on the target in the next.
        input.QueuePointerEvent(PointerEvent.Down(PointerButton.Left, new Vector2(50, 670)));
        input.QueuePointerEvent(PointerEvent.Move(new Vector2(80, 670)));
        input.QueuePointerEvent(PointerEvent.Move(new Vector2(120, 670)));
        // The release carries its own position, and no move to x 350 comes before it; the drop on
        // the target must be found from the event itself.
        input.QueuePointerEvent(PointerEvent.Up(PointerButton.Left, new Vector2(350, 670)));
        _ui.Host.Step();

        // If the frame were judged by its final pointer position alone, the button would hear
        // nothing, since the pointer ends over the item.
        Assert.Equal(["button:enter", "button:down", "button:up", "button:click", "button:exit"], _events.Where(e => e.StartsWith("button:")));
        Assert.Equal(["item:enter", "item:down", "item:begindrag", "item:drag", "item:exit", "item:drag", "item:up", "item:enddrag"], _events.Where(e => e.StartsWith("item:")));
        Assert.Contains("target:drop", _events);
        // The button state must have followed the queue to its last event, the release.
        Assert.False(input.IsButtonDown(PointerButton.Left));
    }

    [Fact]
    public void Events_bubble_to_the_nearest_handler_but_execute_reaches_only_the_target()
    {
        var parent = Recorded("parent", _ui.CanvasObject.Transform, 0, 0, 200, 200);
        var label = _ui.AddImage("label", parent.Transform, 0, 0, 200, 200);

        // The label has no handler of its own, so Execute answers false and does not try the
        // parent, although the parent has one.
        Assert.False(EventSystem.Execute(label, new PointerEventData(), EventSystem.PointerClickHandler));
        Assert.Empty(_events);

        // ExecuteHierarchy climbs from the label and returns the object that handled the event,
        // here the parent.
        Assert.Equal(parent, EventSystem.ExecuteHierarchy(label, new PointerEventData(), EventSystem.PointerClickHandler));
        Assert.Equal(["parent:click"], _events);

        Assert.True(EventSystem.Execute(parent, new PointerEventData(), EventSystem.PointerDownHandler));
        Assert.Equal("parent:down", _events[^1]);
    }

    [Fact]
    public void A_pointer_dispatch_function_refuses_data_that_is_not_a_pointer_event()
    {
        var handler = _ui.AddImage("b", _ui.CanvasObject.Transform, 0, 0, 10, 10).AddComponent<EventRecorder>();

        // The dispatch function takes the base type EventData, so passing the wrong kind compiles
        // and must fail at run time instead of reaching the handler.
        Assert.Throws<InvalidCastException>(() => EventSystem.PointerClickHandler(handler, new EventData()));
    }
}

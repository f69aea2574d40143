/*
 * Drives TouchEventCom and CollisionCom from Lua and checks what the scripts hear. The constructor
 * builds a canvas and an event system on a 1280 by 720 headless screen and defines the Lua
 * function note, which appends one line to the global table calls. A test places full-screen
 * elements with Element, or colliders in the world, hooks up listeners through DoString, then runs
 * frames with Click or the host's steps. Calls reads the table back in order, so an expected list
 * states both what was heard and in which order. ClickProbe counts on the C# side the events that
 * reach an object.
 */
using System.Numerics;
using Vellmoor.Engine;
using Vellmoor.Shell.Tests.lua;
using Vento_Framework;

namespace Vellmoor.Shell.Tests.components;

/// <summary>TouchEventCom and CollisionCom driven by scripts, with real pointer frames and physics steps on a headless screen.</summary>
public sealed class RelayTests : IDisposable
{
    private readonly LuaShellFixture _fixture = new();
    private readonly HeadlessBackend _screen;
    private readonly SceneObject _canvas;

    public RelayTests()
    {
        // The fixture already exists here, because field initialisers run before the constructor
        // body. The screen has to be attached before the canvas tests feed it pointer input.
        LuaManager.Instance.Init();
        _screen = _fixture.Host.AttachGraphics(1280, 720);
        _canvas = new SceneObject("Canvas");
        _canvas.AddComponent<Canvas>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        // The arguments are joined with a space, so note('g', 1) records "g 1". Lua's table.concat
        // takes strings and numbers and raises an error on a boolean, which is why scripts wrap
        // booleans in tostring.
        _fixture.Env.DoString("calls = {} function note(...) calls[#calls + 1] = table.concat({...}, ' ') end");
    }

    public void Dispose() => _fixture.Dispose();

    private List<string> Calls()
    {
        // Lua sequences start at 1, so the range runs from 1 to the key count. That gives the
        // lines in call order because note appends at the end and leaves no gaps. An empty table
        // gives an empty list.
        var calls = (LuaTable)_fixture.Global("calls")!;
        return [.. Enumerable.Range(1, calls.Keys.Count).Select(i => calls[i]?.ToString() ?? "nil")];
    }

    /// <summary>A full-screen element named as given, on top of those made before it.</summary>
    private SceneObject Element(string name, bool image = true)
    {
        var obj = new SceneObject(name);
        var rect = obj.AddComponent<RectTransform>();
        // Anchors from zero to one with no size delta stretch the element over its parent, so a
        // click at the centre of the screen lies inside each element made here and only the
        // stacking order decides which is hit.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        obj.Transform.SetParent(_canvas.Transform);
        if (image) obj.AddComponent<Image>();
        return obj;
    }

    private void Click()
    {
        // Three frames: released, pressed, released. The first brings the pointer into place
        // before the press, and the press and release then fall in separate frames at the same
        // point, the centre of the screen, so they count as one click.
        foreach (var down in new[] { false, true, false })
        {
            _screen.Input.PointerPosition = new Vector2(640, 360);
            _screen.Input.SetButton(PointerButton.Left, down);
            _fixture.Host.Step();
        }
    }

    /// <summary>
    /// The second AddClickListener displaces the first, so the first click notes "g 1" and no "f".
    /// The click after RemoveAllListeners adds nothing, and the third shows that a listener can be
    /// added again afterwards. The script leaves com global so that the later DoString chunks can
    /// still reach it.
    /// </summary>
    [Fact]
    public void Adding_a_click_listener_replaces_the_one_before_and_RemoveAllListeners_leaves_no_listener()
    {
        Element("Tile").AddComponent<TouchEventCom>();
        _fixture.Env.DoString("""
            com = CS.Vellmoor.Engine.SceneObject.FindByName('Tile'):GetComponent(typeof(CS.TouchEventCom))
            com:AddClickListener(function(d) note('f') end)
            com:AddClickListener(function(d) note('g', d.ClickCount) end)
            """);

        Click();
        _fixture.Env.DoString("com:RemoveAllListeners()");
        Click();
        _fixture.Env.DoString("com:AddPointerDownListener(function(d) note('down') end)");
        Click();

        Assert.Equal(["g 1", "down"], Calls());
    }

    [Fact]
    public void RemoveAllListeners_on_a_fresh_component_makes_no_events()
    {
        var com = Element("Tile").AddComponent<TouchEventCom>();
        com.RemoveAllListeners();
        com.AddClickEndListener(_ => { });

        // Reads the private TouchEvent fields by reflection and keeps those that hold an object.
        // Just clickEndEvent may be filled, so an event is made when a listener is first added and
        // RemoveAllListeners must not create the missing ones.
        var made = typeof(TouchEventCom).GetFields(System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)
            .Where(f => f.FieldType == typeof(TouchEvent) && f.GetValue(com) is not null).Select(f => f.Name);
        Assert.Equal(["clickEndEvent"], made);
    }

    /// <summary>
    /// Ten listeners are added but eight handlers are called, so ClickBegin and ClickEnd stay
    /// silent. The expected order is that of the handler list, not of the registrations, and the
    /// count of 7 shows that the record arrives as it was passed. Methods looked up by a built name
    /// need com as an explicit first argument.
    /// </summary>
    [Fact]
    public void Each_handler_calls_its_own_event_with_the_record_as_received_and_the_click_begin_and_end_events_have_no_handler()
    {
        Element("Tile").AddComponent<TouchEventCom>();
        _fixture.Env.DoString("""
            com = CS.Vellmoor.Engine.SceneObject.FindByName('Tile'):GetComponent(typeof(CS.TouchEventCom))
            for _, kind in ipairs({ 'DragBegin', 'DragEnd', 'Drag', 'ClickBegin', 'ClickEnd', 'Click', 'PointerEnter', 'PointerUp', 'PointerDown', 'PointerExit' }) do
                com['Add' .. kind .. 'Listener'](com, function(d) note(kind, d.ClickCount) end)
            end
            local data = CS.Vellmoor.Engine.PointerEventData()
            data.ClickCount = 7
            for _, handler in ipairs({ 'OnPointerEnter', 'OnPointerExit', 'OnDrag', 'OnPointerDown', 'OnPointerUp', 'OnPointerClick', 'OnBeginDrag', 'OnEndDrag' }) do
                com[handler](com, data)
            end
            """);

        Assert.Equal(["PointerEnter 7", "PointerExit 7", "Drag 7", "PointerDown 7", "PointerUp 7", "Click 7", "DragBegin 7", "DragEnd 7"], Calls());
    }

    /// <summary>
    /// Bottom has a button in both cases and must stay silent in both. When Middle has no button
    /// the result is just "overlay": the pass ends at the first object under the overlay even
    /// though that object does not handle clicks, and does not search further down.
    /// </summary>
    [Theory]
    [InlineData(true, "overlay|button")]
    [InlineData(false, "overlay")]
    public void An_overlay_passing_its_click_on_reaches_the_first_control_under_it_and_no_second_one(bool firstTakesClicks, string expected)
    {
        var bottom = Element("Bottom");
        var middle = Element("Middle");
        var overlay = Element("Overlay");
        // Fully transparent, yet it still has to take the click, since the script's "overlay" note
        // is expected in both cases.
        overlay.GetComponent<Image>()!.Color = new Color(0, 0, 0, 0);
        overlay.AddComponent<TouchEventCom>();
        bottom.AddComponent<Button>().OnClick.AddListener(() => _fixture.Env.DoString("note('bottom')"));
        if (firstTakesClicks) middle.AddComponent<Button>().OnClick.AddListener(() => _fixture.Env.DoString("note('button')"));
        _fixture.Env.DoString("""
            local com = CS.Vellmoor.Engine.SceneObject.FindByName('Overlay'):GetComponent(typeof(CS.TouchEventCom))
            com:AddClickListener(function(d)
                note('overlay')
                CS.TouchEventCom.PassEventClick(d, CS.Vellmoor.Engine.EventSystem.PointerClickHandler)
            end)
            """);

        Click();

        Assert.Equal(expected, string.Join("|", Calls()));
    }

    [Fact]
    public void PassEvent_with_only_the_overlay_under_the_pointer_dispatches_nothing()
    {
        var overlay = Element("Overlay");
        var probe = overlay.AddComponent<ClickProbe>();
        overlay.AddComponent<TouchEventCom>();
        _fixture.Env.DoString("""
            local com = CS.Vellmoor.Engine.SceneObject.FindByName('Overlay'):GetComponent(typeof(CS.TouchEventCom))
            com:AddClickListener(function(d) CS.TouchEventCom.PassEventClick(d, CS.Vellmoor.Engine.EventSystem.PointerClickHandler) note('passed') end)
            """);

        Click();

        Assert.Equal(["passed"], Calls());
        // The one click is the real one. A pass that dispatched back to the overlay itself would
        // make it two, and "passed" shows that the pass returned normally to the script.
        Assert.Equal(1, probe.Clicks);
        Assert.Empty(_fixture.Logs.Errors);
    }

    [Fact]
    public void A_pass_with_the_dispatch_function_of_another_kind_is_a_cast_error_to_the_script_and_dispatches_nothing()
    {
        var below = Element("Below").AddComponent<ClickProbe>();
        Element("Overlay").AddComponent<TouchEventCom>();
        // The pointer-down pass is given the click dispatcher. pcall turns the resulting exception
        // into false plus a message, and the plain-text search reduces that message to "cast" so
        // the test does not depend on its full wording.
        _fixture.Env.DoString("""
            local com = CS.Vellmoor.Engine.SceneObject.FindByName('Overlay'):GetComponent(typeof(CS.TouchEventCom))
            com:AddPointerDownListener(function(d)
                local ok, message = pcall(CS.TouchEventCom.PassEventPointerDown, d, CS.Vellmoor.Engine.EventSystem.PointerClickHandler)
                note(tostring(ok), tostring(message):find('cast', 1, true) and 'cast' or tostring(message))
            end)
            """);

        Click();

        Assert.Equal(["false cast"], Calls());
        // Below lies under the overlay and gets no event of its own from the click, so a count
        // above zero could come only from the pass.
        Assert.Equal((0, 0), (below.Clicks, below.Downs));
    }

    [Fact]
    public void A_CollisionCom_with_only_triggerEnter2D_set_hears_2D_trigger_entries_and_nothing_else()
    {
        var zone = new SceneObject("Zone");
        // The zone carries a 2D and a 3D trigger, so the coin and the ball each cross one of the
        // same width and height. Triggers do not block them, which lets both fall through.
        zone.AddComponent<BoxCollider2D>().Size = new Vector2(4, 1);
        zone.GetComponent<BoxCollider2D>()!.IsTrigger = true;
        zone.AddComponent<BoxCollider>().Size = new Vector3(4, 1, 4);
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        zone.AddComponent<CollisionCom>();
        var coin = new SceneObject("Coin");
        coin.Transform.Position = new Vector3(0, 2, 0);
        coin.AddComponent<CircleCollider2D>().Radius = 0.2f;
        coin.AddComponent<Rigidbody2D>();
        var ball = new SceneObject("Ball");
        ball.Transform.Position = new Vector3(0, 2, 0);
        ball.AddComponent<SphereCollider>().Radius = 0.2f;
        ball.AddComponent<Rigidbody>();
        _fixture.Env.DoString("""
            local com = CS.Vellmoor.Engine.SceneObject.FindByName('Zone'):GetComponent(typeof(CS.CollisionCom))
            com.triggerEnter2D = function(other) note('enter2D', other.Name, other:GetType().Name) end
            """);

        // Waiting until both are below -3 means that each has entered and left its trigger before
        // the check, so an unwanted 3D or exit call would already be in the list. The limit is 400
        // steps.
        _fixture.Host.StepUntil(() => coin.Transform.Position.Y < -3 && ball.Transform.Position.Y < -3, 400);

        Assert.Equal(["enter2D Coin CircleCollider2D"], Calls());
        Assert.Contains("CollisionComStart", _fixture.Logs.Messages.Select(m => m.Text));
    }

    [Fact]
    public void A_collision_record_reaches_the_script_with_the_other_collider_contacts_and_the_hit()
    {
        var floor = new SceneObject("Floor");
        floor.AddComponent<BoxCollider>().Size = new Vector3(4, 0.2f, 4);
        var ball = new SceneObject("Ball");
        ball.Transform.Position = new Vector3(0, 2, 0);
        ball.AddComponent<SphereCollider>().Radius = 0.25f;
        ball.AddComponent<Rigidbody>();
        ball.AddComponent<CollisionCom>();
        // The last script line reads the delegate back and assigns it again, and the single
        // expected record shows that this neither loses nor doubles the callback. The ball's
        // centre drops 1.65, from 2 to 0.35 (half the floor's 0.2 plus the radius 0.25), which at
        // a gravity of about 9.8 gives roughly 5.7, past the 5 that is tested. A normal of 1
        // points up, from the floor to the ball.
        _fixture.Env.DoString("""
            local com = CS.Vellmoor.Engine.SceneObject.FindByName('Ball'):GetComponent(typeof(CS.CollisionCom))
            com.collisionEnter = function(c)
                local contact = c:GetContact(0)
                note(c.Collider.Name, c.SceneObject.Name, tostring(c.ContactCount > 0), string.format('%.0f', contact.Normal.Y), tostring(c.RelativeVelocity.Y < -5), tostring(c.Impulse.Y > 0))
            end
            com.collisionEnter = com.collisionEnter
            """);

        _fixture.Host.Step(60);

        Assert.Equal(["Floor Floor true 1 true true"], Calls());
    }

    /// <summary>
    /// Handles both clicks and presses, so a test can tell which kind of event was dispatched to
    /// its object.
    /// </summary>
    public sealed class ClickProbe : Behaviour, IPointerClickHandler, IPointerDownHandler
    {
        public int Clicks { get; private set; }
        public int Downs { get; private set; }
        public void OnPointerClick(PointerEventData eventData) => Clicks++;
        public void OnPointerDown(PointerEventData eventData) => Downs++;
    }
}

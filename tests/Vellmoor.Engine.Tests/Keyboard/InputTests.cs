/*
 * Checks what the Input class reports about keys, text and the mouse when a headless screen plays
 * the part of the window. Tests queue events on _screen.Input and then step the host; the probes
 * read Input in their Update and add one entry a frame to the list the test handed them. Held keys
 * last across frames, while down, up, the event stream and the text belong to one frame.
 */
using System.Numerics;

namespace Vellmoor.Engine.Tests.Keyboard;

public sealed class InputTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly HeadlessBackend _screen;

    public InputTests() => _screen = _host.AttachGraphics(320, 200);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_key_is_down_in_the_frame_it_is_pressed_held_after_and_up_in_the_frame_it_is_released()
    {
        var seen = new List<(bool Held, bool Down, bool Up)>();
        var probe = new SceneObject("Probe").AddComponent<KeyProbe>();
        probe.Seen = seen;
        probe.Key = KeyCode.Space;

        _host.Step();
        _screen.Input.PressKey(KeyCode.Space);
        _host.Step(2);
        _screen.Input.ReleaseKey(KeyCode.Space);
        _host.Step(2);

        // One entry for each of the five frames: idle, pressed, held, released, idle.
        Assert.Equal([(false, false, false), (true, true, false), (true, false, false), (false, false, true), (false, false, false)], seen);
    }

    /// <summary>
    /// Held is the state after the frame's last event, while down and up tell whether such an event
    /// came at all: down up down ends held and shows HDU. A repeat is not a new down, and an up
    /// without a down before it still counts as up.
    /// </summary>
    public static TheoryData<string, string> KeyFrames => new()
    {
        // Each frame's events, then what GetKey, GetKeyDown and GetKeyUp say for Space in each frame (H, D, U or -).
        { "down | - | up | -", "HD- | H-- | --U | ---" },
        { "down up | -", "-DU | ---" },
        { "down up down | up", "HDU | --U" },
        { "down | repeat | repeat | up", "HD- | H-- | H-- | --U" },
        { "up | -", "--U | ---" },
    };

    [Theory]
    [MemberData(nameof(KeyFrames))]
    public void Held_down_and_up_follow_the_frames_key_events_so_a_tap_within_one_frame_is_down_and_up(string frames, string expected)
    {
        var seen = new List<(bool Held, bool Down, bool Up)>();
        var probe = new SceneObject("Probe").AddComponent<KeyProbe>();
        probe.Seen = seen;
        probe.Key = KeyCode.Space;
        // Runs one idle frame and drops its entry, so the list begins with the first frame of the
        // row.
        _host.Step();
        seen.Clear();

        foreach (var frame in frames.Split('|'))
        {
            // A dash matches none of the branches and leaves the frame without events.
            foreach (var word in frame.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (word == "down") _screen.Input.PressKey(KeyCode.Space);
                else if (word == "up") _screen.Input.ReleaseKey(KeyCode.Space);
                else if (word == "repeat") _screen.Input.QueueKeyEvent(KeyEvent.Down(KeyCode.Space, repeat: true));
            }
            _host.Step();
        }

        var shown = string.Join(" | ", seen.Select(s => $"{(s.Held ? 'H' : '-')}{(s.Down ? 'D' : '-')}{(s.Up ? 'U' : '-')}"));
        Assert.Equal(expected, shown);
    }

    [Fact]
    public void The_frames_key_stream_keeps_keys_and_text_in_order_and_the_next_frame_starts_empty()
    {
        var streams = new List<string>();
        new SceneObject("Probe").AddComponent<StreamProbe>().Streams = streams;
        _host.Step();

        _screen.Input.TapKey(KeyCode.A);
        _screen.Input.TypeText("a你");
        _screen.Input.PressKey(KeyCode.LeftShift);
        _host.Step(2);

        // The bar parts the events from the text; the frames before and after the input show
        // nothing on either side of it.
        Assert.Equal(["|", "A down, A up, text \"a\", text \"你\", LeftShift down|a你", "|"], streams);
        // The shift key was pressed and not released, so it stays held in the second frame without
        // being newly down.
        Assert.True(Vellmoor.Engine.Input.GetKey(KeyCode.LeftShift));
        Assert.True(Vellmoor.Engine.Input.AnyKey);
        Assert.False(Vellmoor.Engine.Input.AnyKeyDown);
    }

    [Fact]
    public void The_mouse_gives_its_position_and_buttons()
    {
        _host.Step();
        _screen.Input.PointerPosition = new Vector2(40, 30);
        _screen.Input.SetButton(PointerButton.Left, true);

        // No frame runs after the pointer is set, so these calls must see its new state at once.
        Assert.Equal(new Vector2(40, 30), Vellmoor.Engine.Input.MousePosition);
        Assert.True(Vellmoor.Engine.Input.GetMouseButton(0));
        Assert.True(Vellmoor.Engine.Input.GetMouseButtonDown(0));
        Assert.True(Vellmoor.Engine.Input.GetKey(KeyCode.Mouse0));
        Assert.False(Vellmoor.Engine.Input.GetMouseButton(1));
        Assert.True(Vellmoor.Engine.Input.AnyKey);
        Assert.Throws<ArgumentOutOfRangeException>(() => Vellmoor.Engine.Input.GetMouseButton(3));
    }

    [Fact]
    public void Key_codes_are_the_window_librarys_codes()
    {
        // Compared as numbers, so a renumbered key shows up here; Return is the library's Enter.
        Assert.Equal((int)Raylib_cs.KeyboardKey.A, (int)KeyCode.A);
        Assert.Equal((int)Raylib_cs.KeyboardKey.Escape, (int)KeyCode.Escape);
        Assert.Equal((int)Raylib_cs.KeyboardKey.Enter, (int)KeyCode.Return);
        Assert.Equal((int)Raylib_cs.KeyboardKey.F12, (int)KeyCode.F12);
        Assert.Equal((int)Raylib_cs.KeyboardKey.KpEnter, (int)KeyCode.KeypadEnter);
    }

    public sealed class StreamProbe : Behaviour
    {
        public List<string> Streams = [];

        protected internal override void Update() =>
            Streams.Add(string.Join(", ", Vellmoor.Engine.Input.KeyEvents) + "|" + Vellmoor.Engine.Input.InputString);
    }

    public sealed class KeyProbe : Behaviour
    {
        public List<(bool, bool, bool)> Seen = [];
        public KeyCode Key;

        protected internal override void Update() =>
            Seen.Add((Vellmoor.Engine.Input.GetKey(Key), Vellmoor.Engine.Input.GetKeyDown(Key), Vellmoor.Engine.Input.GetKeyUp(Key)));
    }
}

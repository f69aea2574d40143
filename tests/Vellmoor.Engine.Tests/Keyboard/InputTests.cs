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
        _screen.Input.KeysDown.Add((int)KeyCode.Space);
        _host.Step(2);
        _screen.Input.KeysDown.Clear();
        _host.Step(2);

        Assert.Equal([(false, false, false), (true, true, false), (true, false, false), (false, false, true), (false, false, false)], seen);
    }

    [Fact]
    public void The_mouse_gives_its_position_and_buttons()
    {
        _host.Step();
        _screen.Input.PointerPosition = new Vector2(40, 30);
        _screen.Input.SetButton(PointerButton.Left, true);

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
        Assert.Equal((int)Raylib_cs.KeyboardKey.A, (int)KeyCode.A);
        Assert.Equal((int)Raylib_cs.KeyboardKey.Escape, (int)KeyCode.Escape);
        Assert.Equal((int)Raylib_cs.KeyboardKey.Enter, (int)KeyCode.Return);
        Assert.Equal((int)Raylib_cs.KeyboardKey.F12, (int)KeyCode.F12);
        Assert.Equal((int)Raylib_cs.KeyboardKey.KpEnter, (int)KeyCode.KeypadEnter);
    }

    public sealed class KeyProbe : Behaviour
    {
        public List<(bool, bool, bool)> Seen = [];
        public KeyCode Key;

        protected internal override void Update() =>
            Seen.Add((Vellmoor.Engine.Input.GetKey(Key), Vellmoor.Engine.Input.GetKeyDown(Key), Vellmoor.Engine.Input.GetKeyUp(Key)));
    }
}

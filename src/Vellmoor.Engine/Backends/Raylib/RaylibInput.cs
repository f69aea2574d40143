using Raylib_cs;

namespace Vellmoor.Engine;

/// <summary>
/// The input face of raylib. Raylib keeps only each button's state at the end of its event poll, so a press and
/// a release in one poll (a quick click) vanish; the X server's button events, read on a connection of our own,
/// bring them back. Keys come from raylib's queue of presses in their order, with releases found against the keys
/// held before, so a tap within one frame is a down and an up like any other.
/// </summary>
internal sealed class RaylibInput : IInput, IDisposable
{
    private static readonly KeyboardKey[] WatchedKeys = [.. Enum.GetValues<KeyboardKey>().Where(k => k != KeyboardKey.Null)];

    private readonly List<KeyCode> _pressed = [];
    private readonly List<KeyCode> _released = [];
    private readonly HashSet<KeyCode> _held = [];
    private readonly Queue<System.Text.Rune> _typed = new();
    private X11ButtonEvents? _buttonEvents;

    public InputState State { get; } = new();

    public void Start() => _buttonEvents = X11ButtonEvents.TryOpen();

    public void Poll()
    {
        var wasDown = State.IsButtonDown(PointerButton.Left);
        QueueKeys();
        State.BeginFrame();
        State.PointerPosition = Raylib.GetMousePosition();
        State.Wheel = Raylib.GetMouseWheelMove();
        State.SetButton(PointerButton.Left, Raylib.IsMouseButtonDown(MouseButton.Left));
        State.SetButton(PointerButton.Right, Raylib.IsMouseButtonDown(MouseButton.Right));
        State.SetButton(PointerButton.Middle, Raylib.IsMouseButtonDown(MouseButton.Middle));
        if (_buttonEvents is { } events)
        {
            var clicks = events.TakeClicks();
            foreach (var button in Enum.GetValues<PointerButton>())
                if (State.IsButtonDown(button)) events.SawDown(button);
            // The events are the whole display's: only those with the pointer over the window are ours. Raylib may not
            // have seen the pointer arrive yet, so its place comes from the X server too.
            if (clicks.Count > 0 && events.PointerOnDisplay() is { } pointer)
            {
                var window = Raylib.GetWindowPosition();
                var local = new System.Numerics.Vector2(pointer.X - window.X, pointer.Y - window.Y);
                if (local.X >= 0 && local.Y >= 0 && local.X < Raylib.GetScreenWidth() && local.Y < Raylib.GetScreenHeight())
                {
                    foreach (var button in clicks)
                    {
                        if (State.IsButtonDown(button) || (button == PointerButton.Left && wasDown)) continue;
                        State.RecordClickWithinFrame(button);
                        State.PointerPosition = local;
                    }
                }
            }
        }
    }

    /// <summary>
    /// This poll's keys in order: releases of keys held before, then each press (a key pressed twice was released
    /// between), a tap's release right after its last press, repeats of held keys, and the typed characters. Raylib
    /// queues keys and characters apart, so each character goes right after the press (or repeat) of a key that types
    /// one: "6" then Enter within one poll stay in that order. Characters without such a key (an input method's) come last.
    /// </summary>
    private void QueueKeys()
    {
        _typed.Clear();
        for (var cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
            if (System.Text.Rune.IsValid(cp)) _typed.Enqueue(new System.Text.Rune(cp));
        _pressed.Clear();
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed()) _pressed.Add((KeyCode)key);
        _released.Clear();
        foreach (var key in _held)
            if (!_pressed.Contains(key) && !Raylib.IsKeyDown((KeyboardKey)key)) _released.Add(key);
        foreach (var key in _released) Up(key);
        for (var i = 0; i < _pressed.Count; i++)
        {
            var key = _pressed[i];
            if (_held.Contains(key)) Up(key);
            _held.Add(key);
            State.QueueKeyEvent(KeyEvent.Down(key));
            TypedBy(key);
            if (!Raylib.IsKeyDown((KeyboardKey)key) && _pressed.LastIndexOf(key) == i) Up(key);
        }
        foreach (var key in WatchedKeys)
        {
            if (!Raylib.IsKeyDown(key)) continue;
            var code = (KeyCode)key;
            // A press beyond raylib's queue is still a press.
            if (_held.Add(code)) State.QueueKeyEvent(KeyEvent.Down(code));
            else if (!_pressed.Contains(code) && Raylib.IsKeyPressedRepeat(key))
            {
                State.QueueKeyEvent(KeyEvent.Down(code, repeat: true));
                TypedBy(code);
            }
        }
        while (_typed.TryDequeue(out var rune)) State.QueueKeyEvent(KeyEvent.Text(rune));
    }

    // Keys from the space to the grave accent and the keypad's digits and signs type a character.
    private void TypedBy(KeyCode key)
    {
        var code = (int)key;
        if ((code is >= 32 and <= 96 || code is >= 320 and <= 336) && _typed.TryDequeue(out var rune))
            State.QueueKeyEvent(KeyEvent.Text(rune));
    }

    private void Up(KeyCode key)
    {
        _held.Remove(key);
        State.QueueKeyEvent(KeyEvent.Up(key));
    }

    public void Dispose() => _buttonEvents?.Dispose();
}

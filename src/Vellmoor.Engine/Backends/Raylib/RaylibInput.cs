using System.Text;
using Raylib_cs;

namespace Vellmoor.Engine;

/// <summary>
/// The input face of raylib. Raylib keeps only where the pointer and its buttons are at the end of its event poll, so
/// a press and a release in one poll (a quick click) vanish and a press in a slow frame lands where the pointer went
/// next; where there is an X server the pointer comes from its events instead, in order and each with its place.
/// Keys come from the X server the same way, and otherwise from raylib's queue of
/// presses in their order, with releases found against the keys held before, so a tap within one frame is a down and
/// an up like any other. Typed characters always come from raylib, whose window takes input-method text.
/// </summary>
internal sealed class RaylibInput : IInput, IDisposable
{
    private static readonly KeyboardKey[] WatchedKeys = [.. Enum.GetValues<KeyboardKey>().Where(k => k != KeyboardKey.Null)];

    private readonly List<KeyCode> _pressed = [];
    private readonly List<KeyCode> _released = [];
    private readonly HashSet<KeyCode> _held = [];
    private readonly Queue<System.Text.Rune> _typed = new();
    private readonly List<Pending> _waiting = [];
    private X11PointerEvents? _pointerEvents;
    private X11KeyEvents? _keyEvents;

    public InputState State { get; } = new();

    public void Start()
    {
        _pointerEvents = X11PointerEvents.TryOpen();
        _keyEvents = X11KeyEvents.TryOpen();
    }

    public void Poll()
    {
        if (_keyEvents is { } keys) QueueKeys(keys.Take());
        else QueueKeys();
        if (_pointerEvents is { } pointer)
            foreach (var e in pointer.Take(Raylib.GetScreenWidth(), Raylib.GetScreenHeight())) State.QueuePointerEvent(e);
        State.BeginFrame();
        State.Wheel = Raylib.GetMouseWheelMove();
        if (_pointerEvents is not null) return;
        State.PointerPosition = Raylib.GetMousePosition();
        State.SetButton(PointerButton.Left, Raylib.IsMouseButtonDown(MouseButton.Left));
        State.SetButton(PointerButton.Right, Raylib.IsMouseButtonDown(MouseButton.Right));
        State.SetButton(PointerButton.Middle, Raylib.IsMouseButtonDown(MouseButton.Middle));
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

    /// <summary>
    /// The X server's keys, each typing press followed by its character from raylib's queue. The two connections read
    /// the same events at slightly different moments, so a press read here before raylib has its character waits for
    /// it, with everything after it, for up to two frames: the stream keeps "6" before Enter. Characters that no press
    /// here types (an input method's) go where they came.
    /// </summary>
    private void QueueKeys(IReadOnlyList<KeyStroke> strokes)
    {
        // Raylib's copy of the same presses, fewer of them.
        while (Raylib.GetKeyPressed() != 0) { }
        foreach (var stroke in strokes)
        {
            if (stroke == KeyStroke.FocusLost)
            {
                foreach (var key in _held) _waiting.Add(new Pending(KeyEvent.Up(key)));
                _held.Clear();
            }
            else if (stroke.Kind == KeyEventKind.Up)
            {
                _held.Remove(stroke.Key);
                _waiting.Add(new Pending(KeyEvent.Up(stroke.Key)));
            }
            else
            {
                _held.Add(stroke.Key);
                _waiting.Add(new Pending(KeyEvent.Down(stroke.Key, stroke.IsRepeat)));
                if (stroke.Types is { } typed) _waiting.Add(new Pending(default, typed));
            }
        }
        var at = 0;
        for (var cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
        {
            if (!Rune.IsValid(cp)) continue;
            var rune = new Rune(cp);
            var slot = AwaitingAt(at, rune);
            if (slot >= 0) _waiting[slot] = new Pending(KeyEvent.Text(rune));
            else _waiting.Insert(slot = at, new Pending(KeyEvent.Text(rune)));
            at = slot + 1;
        }
        var sent = 0;
        for (; sent < _waiting.Count; sent++)
        {
            var pending = _waiting[sent];
            if (pending.Awaits is null) State.QueueKeyEvent(pending.Event);
            else if (pending.Frames < 2) break;
        }
        _waiting.RemoveRange(0, sent);
        for (var i = 0; i < _waiting.Count; i++)
            if (_waiting[i].Awaits is not null) _waiting[i] = _waiting[i] with { Frames = _waiting[i].Frames + 1 };
    }

    private int AwaitingAt(int from, Rune rune)
    {
        for (var i = from; i < _waiting.Count; i++)
            if (_waiting[i].Awaits == rune) return i;
        return -1;
    }

    private readonly record struct Pending(KeyEvent Event, Rune? Awaits = null, int Frames = 0);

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

    public void Dispose()
    {
        _pointerEvents?.Dispose();
        _keyEvents?.Dispose();
    }
}

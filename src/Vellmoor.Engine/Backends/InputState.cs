using System.Numerics;
using System.Text;

namespace Vellmoor.Engine;

/// <summary>
/// One frame's input: pointer in screen pixels, buttons, wheel, and the keyboard as an ordered stream of key and
/// text events. Besides whether a button is down at the end of the frame it keeps whether it went down and up
/// within the frame, so a press and a release that fall in one frame (a quick click, a tap on a touchpad) are not
/// lost; key taps are events of their own, so they are never lost either.
/// </summary>
public sealed class InputState
{
    private readonly bool[] _buttons = new bool[3];
    private readonly bool[] _pressedInFrame = new bool[3];
    private readonly bool[] _releasedInFrame = new bool[3];
    private readonly bool[] _clickQueued = new bool[3];
    private readonly List<KeyEvent> _queued = [];
    private readonly List<PointerEvent> _pointerQueued = [];
    private readonly List<PointerEvent> _pointerFrame = [];
    private readonly List<KeyEvent> _frameKeys = [];
    private readonly HashSet<KeyCode> _held = [];
    private readonly StringBuilder _typed = new();

    public Vector2 PointerPosition { get; set; }
    public float Wheel { get; set; }

    /// <summary>This frame's key and text events in the order they happened.</summary>
    public IReadOnlyList<KeyEvent> KeyEvents => _frameKeys;

    /// <summary>
    /// This frame's pointer moves, presses and releases in the order they happened, each where it happened; empty when
    /// the backend knows only where the pointer and its buttons are at the end of the frame.
    /// </summary>
    public IReadOnlyList<PointerEvent> PointerEvents => _pointerFrame;

    /// <summary>The keys held at the end of this frame's events.</summary>
    public IReadOnlySet<KeyCode> KeysHeld => _held;

    /// <summary>The characters typed in this frame.</summary>
    public string TypedText { get; private set; } = "";

    public bool IsButtonDown(PointerButton button) => _buttons[(int)button];
    public void SetButton(PointerButton button, bool down) => _buttons[(int)button] = down;

    /// <summary>True when the button went down and came up again within this frame and is up now.</summary>
    public bool WasClickedWithinFrame(PointerButton button) =>
        _pressedInFrame[(int)button] && _releasedInFrame[(int)button] && !_buttons[(int)button];

    /// <summary>Records that the button went down and up since the last frame (a backend's event queue reports it).</summary>
    public void RecordClickWithinFrame(PointerButton button)
    {
        _pressedInFrame[(int)button] = true;
        _releasedInFrame[(int)button] = true;
    }

    /// <summary>A press and a release that the next frame sees together, as a quick click does.</summary>
    public void Click(PointerButton button) => _clickQueued[(int)button] = true;

    /// <summary>Adds a key or text event to the stream of the next frame.</summary>
    public void QueueKeyEvent(KeyEvent keyEvent) => _queued.Add(keyEvent);

    /// <summary>Adds a pointer event to the stream of the next frame; the buttons follow it.</summary>
    public void QueuePointerEvent(PointerEvent pointerEvent) => _pointerQueued.Add(pointerEvent);

    /// <summary>The key goes down in the next frame and stays held.</summary>
    public void PressKey(KeyCode key) => QueueKeyEvent(KeyEvent.Down(key));

    public void ReleaseKey(KeyCode key) => QueueKeyEvent(KeyEvent.Up(key));

    /// <summary>A press and a release that the next frame sees together, as a quick tap does.</summary>
    public void TapKey(KeyCode key)
    {
        PressKey(key);
        ReleaseKey(key);
    }

    /// <summary>Characters typed for the next frame, one text event each.</summary>
    public void TypeText(string text)
    {
        foreach (var rune in text.EnumerateRunes()) QueueKeyEvent(KeyEvent.Text(rune));
    }

    /// <summary>
    /// Starts a frame: the events within the last frame are forgotten, queued clicks, pointer and key events take
    /// their place, and the buttons, the pointer and the held keys follow the new events.
    /// </summary>
    internal void BeginFrame()
    {
        for (var i = 0; i < _buttons.Length; i++)
        {
            _pressedInFrame[i] = _releasedInFrame[i] = _clickQueued[i];
            _clickQueued[i] = false;
        }
        _pointerFrame.Clear();
        _pointerFrame.AddRange(_pointerQueued);
        _pointerQueued.Clear();
        foreach (var e in _pointerFrame)
        {
            if (e.Kind == PointerEventKind.Move) continue;
            var down = e.Kind == PointerEventKind.Down;
            _buttons[(int)e.Button] = down;
            if (down) _pressedInFrame[(int)e.Button] = true;
            else _releasedInFrame[(int)e.Button] = true;
        }
        if (_pointerFrame.Count > 0) PointerPosition = _pointerFrame[^1].Position;
        _frameKeys.Clear();
        _frameKeys.AddRange(_queued);
        _queued.Clear();
        _typed.Clear();
        foreach (var e in _frameKeys)
        {
            if (e.Kind == KeyEventKind.Down) _held.Add(e.Key);
            else if (e.Kind == KeyEventKind.Up) _held.Remove(e.Key);
            else _typed.Append(e.Character.ToString());
        }
        if (_typed.Length > 0 || TypedText.Length > 0) TypedText = _typed.ToString();
    }
}

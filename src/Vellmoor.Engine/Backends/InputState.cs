using System.Numerics;

namespace Vellmoor.Engine;

/// <summary>
/// One frame's input: pointer in screen pixels, buttons, wheel, keys and typed text. Besides whether a button
/// is down at the end of the frame it keeps whether it went down and up within the frame, so a press and a
/// release that fall in one frame (a quick click, a tap on a touchpad) are not lost.
/// </summary>
public sealed class InputState
{
    private readonly bool[] _buttons = new bool[3];
    private readonly bool[] _pressedInFrame = new bool[3];
    private readonly bool[] _releasedInFrame = new bool[3];
    private readonly bool[] _clickQueued = new bool[3];

    public Vector2 PointerPosition { get; set; }
    public float Wheel { get; set; }
    public HashSet<int> KeysDown { get; } = [];
    public string TypedText { get; set; } = "";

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

    /// <summary>Starts a frame: the events within the last frame are forgotten and queued clicks take their place.</summary>
    internal void BeginFrame()
    {
        for (var i = 0; i < _buttons.Length; i++)
        {
            _pressedInFrame[i] = _releasedInFrame[i] = _clickQueued[i];
            _clickQueued[i] = false;
        }
    }
}

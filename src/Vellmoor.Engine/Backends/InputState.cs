using System.Numerics;

namespace Vellmoor.Engine;

/// <summary>One frame's input: pointer in screen pixels, buttons, wheel, keys and typed text.</summary>
public sealed class InputState
{
    private readonly bool[] _buttons = new bool[3];

    public Vector2 PointerPosition { get; set; }
    public float Wheel { get; set; }
    public HashSet<int> KeysDown { get; } = [];
    public string TypedText { get; set; } = "";

    public bool IsButtonDown(PointerButton button) => _buttons[(int)button];
    public void SetButton(PointerButton button, bool down) => _buttons[(int)button] = down;
}

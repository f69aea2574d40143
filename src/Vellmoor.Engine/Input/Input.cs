using System.Numerics;
using System.Runtime.CompilerServices;

namespace Vellmoor.Engine;

/// <summary>
/// The keyboard and the mouse as scripts ask for them: held now, pressed or released in this frame. Positions are in
/// screen pixels from the top-left corner. Without a window nothing is held. A key tapped within one frame is down
/// and up in that frame; components that need every key in order (a text field, a web view) read <see cref="KeyEvents"/>.
/// </summary>
public static class Input
{
    private static readonly ConditionalWeakTable<Runtime, ButtonEdges> Edges = [];

    public static Vector2 MousePosition => State?.PointerPosition ?? Vector2.Zero;
    public static float MouseScrollDelta => PointerTaken ? 0 : State?.Wheel ?? 0;

    /// <summary>Text typed in this frame.</summary>
    public static string InputString => KeyboardTaken ? "" : State?.TypedText ?? "";

    /// <summary>This frame's key downs (repeats marked), key ups and typed characters, in the order they happened.</summary>
    public static IReadOnlyList<KeyEvent> KeyEvents => KeyboardTaken ? [] : State?.KeyEvents ?? [];

    public static bool AnyKey => State is { } state && ((!KeyboardTaken && state.KeysHeld.Count > 0) || (!PointerTaken && AnyButton(state)));

    public static bool AnyKeyDown
    {
        get
        {
            if (State is null) return false;
            foreach (var e in KeyEvents)
                if (e is { Kind: KeyEventKind.Down, IsRepeat: false }) return true;
            return GetMouseButtonDown(0) || GetMouseButtonDown(1) || GetMouseButtonDown(2);
        }
    }

    /// <summary>Held now; false while something over the game (a web view) owns the keyboard, or the pointer for mouse buttons.</summary>
    public static bool GetKey(KeyCode key) => State is { } state && IsHeld(state, key) && !(IsMouse(key) ? PointerTaken : KeyboardTaken);

    public static bool GetKeyDown(KeyCode key) => IsMouse(key) ? GetKey(key) && !Previous.Contains(key) : HasEvent(key, KeyEventKind.Down);

    public static bool GetKeyUp(KeyCode key) => IsMouse(key) ? !GetKey(key) && Previous.Contains(key) : HasEvent(key, KeyEventKind.Up);

    /// <summary>0 the left button, 1 the right, 2 the middle.</summary>
    public static bool GetMouseButton(int button) => GetKey(MouseKey(button));
    public static bool GetMouseButtonDown(int button) => GetKeyDown(MouseKey(button));
    public static bool GetMouseButtonUp(int button) => GetKeyUp(MouseKey(button));

    private static InputState? State => Runtime.Current.Backend?.Input.State;
    private static bool PointerTaken => Runtime.Current.Services.TryGet<InputFocus>()?.PointerOwner is not null;
    private static bool KeyboardTaken => Runtime.Current.Services.TryGet<InputFocus>()?.KeyboardOwner is not null;

    // The buttons held at the end of the last frame, taken when it presented.
    private static HashSet<KeyCode> Previous => Edges.GetValue(Runtime.Current, runtime => new ButtonEdges(runtime)).Held;

    private static bool IsMouse(KeyCode key) => key is KeyCode.Mouse0 or KeyCode.Mouse1 or KeyCode.Mouse2;

    private static bool HasEvent(KeyCode key, KeyEventKind kind)
    {
        foreach (var e in KeyEvents)
            if (e.Kind == kind && e.Key == key && !e.IsRepeat) return true;
        return false;
    }

    private static KeyCode MouseKey(int button) => button is >= 0 and <= 2
        ? KeyCode.Mouse0 + button
        : throw new ArgumentOutOfRangeException(nameof(button), $"mouse button {button}: 0, 1 or 2");

    private static bool IsHeld(InputState state, KeyCode key) => key switch
    {
        KeyCode.Mouse0 => state.IsButtonDown(PointerButton.Left),
        KeyCode.Mouse1 => state.IsButtonDown(PointerButton.Right),
        KeyCode.Mouse2 => state.IsButtonDown(PointerButton.Middle),
        _ => state.KeysHeld.Contains(key),
    };

    private static bool AnyButton(InputState state) =>
        state.IsButtonDown(PointerButton.Left) || state.IsButtonDown(PointerButton.Right) || state.IsButtonDown(PointerButton.Middle);

    private sealed class ButtonEdges
    {
        public ButtonEdges(Runtime runtime) =>
            runtime.AddSystem(FrameStage.Present, Runtime.Order.Present + 1, new FrameSystem("input edges", Remember));

        public HashSet<KeyCode> Held { get; } = [];

        private void Remember(Runtime runtime)
        {
            Held.Clear();
            if (runtime.Backend?.Input.State is not { } state) return;
            for (var button = 0; button < 3; button++)
                if (IsHeld(state, KeyCode.Mouse0 + button)) Held.Add(KeyCode.Mouse0 + button);
        }
    }
}

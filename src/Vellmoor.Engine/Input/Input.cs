using System.Numerics;
using System.Runtime.CompilerServices;

namespace Vellmoor.Engine;

/// <summary>
/// The keyboard and the mouse as scripts ask for them: held now, pressed or released in this frame. Positions are in
/// screen pixels from the top-left corner. Without a window nothing is held.
/// </summary>
public static class Input
{
    private static readonly ConditionalWeakTable<Runtime, FrameEdges> Edges = [];

    public static Vector2 MousePosition => State?.PointerPosition ?? Vector2.Zero;
    public static float MouseScrollDelta => PointerTaken ? 0 : State?.Wheel ?? 0;

    /// <summary>Text typed in this frame.</summary>
    public static string InputString => KeyboardTaken ? "" : State?.TypedText ?? "";

    public static bool AnyKey => State is { } state && !KeyboardTaken && (state.KeysDown.Count > 0 || AnyButton(state));
    public static bool AnyKeyDown => Enum.GetValues<KeyCode>().Any(k => k != KeyCode.None && GetKeyDown(k));

    /// <summary>Held now; false while something over the game (a web view) owns the keyboard, or the pointer for mouse buttons.</summary>
    public static bool GetKey(KeyCode key) => State is { } state && IsHeld(state, key) && !(key is >= KeyCode.Mouse0 and <= KeyCode.Mouse2 ? PointerTaken : KeyboardTaken);
    public static bool GetKeyDown(KeyCode key) => GetKey(key) && !Previous.Contains(key);
    public static bool GetKeyUp(KeyCode key) => !GetKey(key) && Previous.Contains(key);

    /// <summary>0 the left button, 1 the right, 2 the middle.</summary>
    public static bool GetMouseButton(int button) => GetKey(MouseKey(button));
    public static bool GetMouseButtonDown(int button) => GetKeyDown(MouseKey(button));
    public static bool GetMouseButtonUp(int button) => GetKeyUp(MouseKey(button));

    private static InputState? State => Runtime.Current.Backend?.Input.State;
    private static bool PointerTaken => Runtime.Current.Services.TryGet<InputFocus>()?.PointerOwner is not null;
    private static bool KeyboardTaken => Runtime.Current.Services.TryGet<InputFocus>()?.KeyboardOwner is not null;

    // The keys held at the end of the last frame, taken when it presented.
    private static HashSet<KeyCode> Previous => Edges.GetValue(Runtime.Current, runtime => new FrameEdges(runtime)).Held;

    private static KeyCode MouseKey(int button) => button is >= 0 and <= 2
        ? KeyCode.Mouse0 + button
        : throw new ArgumentOutOfRangeException(nameof(button), $"mouse button {button}: 0, 1 or 2");

    private static bool IsHeld(InputState state, KeyCode key) => key switch
    {
        KeyCode.Mouse0 => state.IsButtonDown(PointerButton.Left),
        KeyCode.Mouse1 => state.IsButtonDown(PointerButton.Right),
        KeyCode.Mouse2 => state.IsButtonDown(PointerButton.Middle),
        _ => state.KeysDown.Contains((int)key),
    };

    private static bool AnyButton(InputState state) =>
        state.IsButtonDown(PointerButton.Left) || state.IsButtonDown(PointerButton.Right) || state.IsButtonDown(PointerButton.Middle);

    private sealed class FrameEdges
    {
        public FrameEdges(Runtime runtime) =>
            runtime.AddSystem(FrameStage.Present, Runtime.Order.Present + 1, new FrameSystem("input edges", Remember));

        public HashSet<KeyCode> Held { get; } = [];

        private void Remember(Runtime runtime)
        {
            Held.Clear();
            if (runtime.Backend?.Input.State is not { } state) return;
            foreach (var key in state.KeysDown) Held.Add((KeyCode)key);
            for (var button = 0; button < 3; button++)
                if (IsHeld(state, KeyCode.Mouse0 + button)) Held.Add(KeyCode.Mouse0 + button);
        }
    }
}

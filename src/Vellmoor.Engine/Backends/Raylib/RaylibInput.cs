using Raylib_cs;

namespace Vellmoor.Engine;

/// <summary>
/// The input face of raylib. Raylib keeps only each button's state at the end of its event poll, so a press and
/// a release in one poll (a quick click) vanish; the X server's button events, read on a connection of our own,
/// bring them back.
/// </summary>
internal sealed class RaylibInput : IInput, IDisposable
{
    private static readonly KeyboardKey[] WatchedKeys = [.. Enum.GetValues<KeyboardKey>().Where(k => k != KeyboardKey.Null)];

    private X11ButtonEvents? _buttonEvents;

    public InputState State { get; } = new();

    public void Start() => _buttonEvents = X11ButtonEvents.TryOpen();

    public void Poll()
    {
        var wasDown = State.IsButtonDown(PointerButton.Left);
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
        State.KeysDown.Clear();
        foreach (var key in WatchedKeys)
            if (Raylib.IsKeyDown(key)) State.KeysDown.Add((int)key);
        var typed = new System.Text.StringBuilder();
        for (var cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed()) typed.Append(char.ConvertFromUtf32(cp));
        State.TypedText = typed.ToString();
    }

    public void Dispose() => _buttonEvents?.Dispose();
}

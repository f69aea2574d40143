using System.Numerics;

namespace Vellmoor.Engine;

/// <summary>
/// Who owns the pointer and the keyboard this frame: a focus target while the pointer is over it (and while a button
/// pressed over it is held), else the game. While a target owns them the event system and <see cref="Input"/> see no
/// pointer, buttons or keys; the owner reads the backend's input itself.
/// </summary>
public sealed class InputFocus
{
    private readonly List<IInputFocusTarget> _targets = [];

    public IInputFocusTarget? PointerOwner { get; private set; }
    public IInputFocusTarget? KeyboardOwner { get; private set; }

    public static InputFocus Of(Runtime runtime) => runtime.Services.GetOrAdd(() => new InputFocus());

    /// <summary>Adds a target on top of the others; adding it again moves it to the top.</summary>
    public void Add(IInputFocusTarget target)
    {
        _targets.Remove(target);
        _targets.Add(target);
    }

    public void Remove(IInputFocusTarget target)
    {
        _targets.Remove(target);
        if (PointerOwner == target) PointerOwner = null;
        if (KeyboardOwner == target) KeyboardOwner = null;
    }

    /// <summary>Decides the owners from this frame's input, before the game's handlers read it.</summary>
    internal void Update(InputState state)
    {
        var held = state.IsButtonDown(PointerButton.Left) || state.IsButtonDown(PointerButton.Right) || state.IsButtonDown(PointerButton.Middle);
        // A drag that began over a target stays with it until the button comes up.
        if (!(held && PointerOwner is not null && _targets.Contains(PointerOwner))) PointerOwner = TopAt(state.PointerPosition);
        KeyboardOwner = PointerOwner;
    }

    private IInputFocusTarget? TopAt(Vector2 position)
    {
        for (var i = _targets.Count - 1; i >= 0; i--)
            if (_targets[i].TakesPointerAt(position)) return _targets[i];
        return null;
    }
}

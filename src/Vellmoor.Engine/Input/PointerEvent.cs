using System.Numerics;

namespace Vellmoor.Engine;

public enum PointerEventKind
{
    Move,
    Down,
    Up,
}

/// <summary>One entry of a frame's pointer stream: the pointer moved, or a button went down or up, at a place in screen pixels.</summary>
public readonly record struct PointerEvent(PointerEventKind Kind, PointerButton Button, Vector2 Position)
{
    public static PointerEvent Move(Vector2 position) => new(PointerEventKind.Move, PointerButton.Left, position);
    public static PointerEvent Down(PointerButton button, Vector2 position) => new(PointerEventKind.Down, button, position);
    public static PointerEvent Up(PointerButton button, Vector2 position) => new(PointerEventKind.Up, button, position);

    public override string ToString() => Kind == PointerEventKind.Move ? $"move {Position}" : $"{Button} {Kind.ToString().ToLowerInvariant()} {Position}";
}

/*
 * Names the pointer buttons, whose values index InputState's three-slot button arrays.
 */
namespace Vellmoor.Engine;

public enum PointerButton
{
    Left,
    Right,
    Middle,
}

/*
 * Tells whether a KeyEvent's Key (Down, Up) or its Character (Text) is meaningful.
 */
namespace Vellmoor.Engine;

public enum KeyEventKind
{
    Down,
    Up,
    Text,
}

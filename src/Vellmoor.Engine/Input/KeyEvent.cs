using System.Text;

namespace Vellmoor.Engine;

/// <summary>
/// One entry of a frame's keyboard stream: a key went down (again, when <see cref="IsRepeat"/>, as a held key
/// repeats), a key came up, or a character was typed.
/// </summary>
public readonly record struct KeyEvent(KeyEventKind Kind, KeyCode Key, bool IsRepeat, Rune Character)
{
    public static KeyEvent Down(KeyCode key, bool repeat = false) => new(KeyEventKind.Down, key, repeat, default);
    public static KeyEvent Up(KeyCode key) => new(KeyEventKind.Up, key, false, default);
    public static KeyEvent Text(Rune character) => new(KeyEventKind.Text, KeyCode.None, false, character);

    public override string ToString() => Kind switch
    {
        KeyEventKind.Down => IsRepeat ? $"{Key} repeat" : $"{Key} down",
        KeyEventKind.Up => $"{Key} up",
        _ => $"text \"{Character}\"",
    };
}

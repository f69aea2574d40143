namespace Vellmoor.Engine;

/// <summary>
/// A key as the page knows it: its DOM code, its Windows virtual-key number and, for keys that do something besides
/// typing, its DOM key name. A typing key's DOM key is the character it typed.
/// </summary>
internal sealed record DomKeys(string Code, int VirtualKey, string? Key = null, string? Text = null, string? Plain = null)
{
    public const int Alt = 1, Control = 2, Shift = 8;

    private static readonly Dictionary<KeyCode, DomKeys> ByKey = Build();

    public static DomKeys? For(KeyCode key) => ByKey.GetValueOrDefault(key);

    /// <summary>Keys that type a character when no modifier changes them.</summary>
    public bool Types => Key is null;

    /// <summary>The modifiers among the held keys, as DevTools numbers them.</summary>
    public static int Modifiers(IReadOnlySet<KeyCode> held)
    {
        var modifiers = 0;
        foreach (var key in held) modifiers |= ModifierOf(key);
        return modifiers;
    }

    /// <summary>The modifier a key is, or 0.</summary>
    public static int ModifierOf(KeyCode key) => key switch
    {
        KeyCode.LeftAlt or KeyCode.RightAlt => Alt,
        KeyCode.LeftControl or KeyCode.RightControl => Control,
        KeyCode.LeftShift or KeyCode.RightShift => Shift,
        _ => 0,
    };

    /// <summary>The key going down; <paramref name="typed"/> is the character it typed, if any.</summary>
    public object Down(string? typed, int modifiers)
    {
        var text = typed ?? Text;
        // A typing key that typed nothing (with Control held, say) is named by its unshifted character.
        var key = Key ?? typed ?? Plain ?? Code;
        return text is null
            ? new { type = "rawKeyDown", key, code = Code, windowsVirtualKeyCode = VirtualKey, nativeVirtualKeyCode = VirtualKey, modifiers }
            : new { type = "keyDown", key, code = Code, windowsVirtualKeyCode = VirtualKey, nativeVirtualKeyCode = VirtualKey, modifiers, text, unmodifiedText = text };
    }

    public object Up(int modifiers) =>
        new { type = "keyUp", key = Key ?? Plain ?? Code, code = Code, windowsVirtualKeyCode = VirtualKey, nativeVirtualKeyCode = VirtualKey, modifiers };

    private static Dictionary<KeyCode, DomKeys> Build()
    {
        var keys = new Dictionary<KeyCode, DomKeys>
        {
            [KeyCode.Return] = new("Enter", 13, "Enter", "\r"),
            [KeyCode.KeypadEnter] = new("NumpadEnter", 13, "Enter", "\r"),
            [KeyCode.Tab] = new("Tab", 9, "Tab"),
            [KeyCode.Backspace] = new("Backspace", 8, "Backspace"),
            [KeyCode.Delete] = new("Delete", 46, "Delete"),
            [KeyCode.LeftArrow] = new("ArrowLeft", 37, "ArrowLeft"),
            [KeyCode.UpArrow] = new("ArrowUp", 38, "ArrowUp"),
            [KeyCode.RightArrow] = new("ArrowRight", 39, "ArrowRight"),
            [KeyCode.DownArrow] = new("ArrowDown", 40, "ArrowDown"),
            [KeyCode.Home] = new("Home", 36, "Home"),
            [KeyCode.End] = new("End", 35, "End"),
            [KeyCode.PageUp] = new("PageUp", 33, "PageUp"),
            [KeyCode.PageDown] = new("PageDown", 34, "PageDown"),
            [KeyCode.LeftShift] = new("ShiftLeft", 16, "Shift"),
            [KeyCode.RightShift] = new("ShiftRight", 16, "Shift"),
            [KeyCode.LeftControl] = new("ControlLeft", 17, "Control"),
            [KeyCode.RightControl] = new("ControlRight", 17, "Control"),
            [KeyCode.LeftAlt] = new("AltLeft", 18, "Alt"),
            [KeyCode.RightAlt] = new("AltRight", 18, "Alt"),
            [KeyCode.Space] = new("Space", 32),
            [KeyCode.Quote] = new("Quote", 222),
            [KeyCode.Comma] = new("Comma", 188),
            [KeyCode.Minus] = new("Minus", 189),
            [KeyCode.Period] = new("Period", 190),
            [KeyCode.Slash] = new("Slash", 191),
            [KeyCode.Semicolon] = new("Semicolon", 186),
            [KeyCode.Equals] = new("Equal", 187),
            [KeyCode.LeftBracket] = new("BracketLeft", 219),
            [KeyCode.Backslash] = new("Backslash", 220),
            [KeyCode.RightBracket] = new("BracketRight", 221),
            [KeyCode.BackQuote] = new("Backquote", 192),
            [KeyCode.KeypadPeriod] = new("NumpadDecimal", 110),
            [KeyCode.KeypadDivide] = new("NumpadDivide", 111),
            [KeyCode.KeypadMultiply] = new("NumpadMultiply", 106),
            [KeyCode.KeypadMinus] = new("NumpadSubtract", 109),
            [KeyCode.KeypadPlus] = new("NumpadAdd", 107),
        };
        for (var c = 'A'; c <= 'Z'; c++) keys[(KeyCode)c] = new("Key" + c, c, Plain: char.ToLowerInvariant(c).ToString());
        for (var d = 0; d <= 9; d++)
        {
            keys[KeyCode.Alpha0 + d] = new("Digit" + d, '0' + d, Plain: d.ToString(System.Globalization.CultureInfo.InvariantCulture));
            keys[KeyCode.Keypad0 + d] = new("Numpad" + d, 96 + d, Plain: d.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        return keys;
    }
}

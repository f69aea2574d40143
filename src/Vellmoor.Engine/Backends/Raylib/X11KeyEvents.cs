using System.Runtime.InteropServices;
using System.Text;

namespace Vellmoor.Engine;

/// <summary>One key press, repeat or release as the X server reported it, with the character the press types if any.</summary>
internal readonly record struct KeyStroke(KeyEventKind Kind, KeyCode Key, bool IsRepeat, Rune? Types)
{
    /// <summary>The window lost the keyboard: every held key is up.</summary>
    public static readonly KeyStroke FocusLost = new(KeyEventKind.Up, KeyCode.None, false, null);
}

/// <summary>
/// The window's key presses and releases straight from the X server, read on a display connection of our own with the
/// events selected on the window itself, so the server routes them by focus exactly as it does raylib's. The window
/// library drops a press that carries the same server time as the previous press of that key and keeps one repeat per
/// frame; here every press, repeat (the server marks them: detectable auto-repeat) and release arrives. Absent (null)
/// where there is no X server or the window cannot be found on it.
/// </summary>
internal sealed partial class X11KeyEvents : IDisposable
{
    private const int KeyPress = 2;
    private const int KeyRelease = 3;
    private const int FocusOut = 10;
    private const int MappingNotify = 34;
    private const nint KeyPressMask = 1 << 0, KeyReleaseMask = 1 << 1, FocusChangeMask = 1 << 21;
    private const int NotifyUngrab = 1, NotifyGrab = 2;
    private const uint ControlMask = 1 << 2, Mod1Mask = 1 << 3;
    private const int EventBytes = 192;

    private readonly IntPtr _display;
    private readonly IntPtr _event = Marshal.AllocHGlobal(EventBytes);
    private readonly HashSet<uint> _down = [];
    private readonly List<KeyStroke> _strokes = [];

    private X11KeyEvents(IntPtr display) => _display = display;

    public static X11KeyEvents? TryOpen()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            var window = X11OwnWindow.Find(display);
            // Without detectable auto-repeat a held key would look like quick taps.
            if (window == IntPtr.Zero || !XkbSetDetectableAutoRepeat(display, true, out var detectable) || !detectable)
            {
                Log.Info("keys are read from raylib alone: " + (window == IntPtr.Zero ? "the window was not found on the X server" : "the X server cannot mark key repeats"));
                XCloseDisplay(display);
                return null;
            }
            XSelectInput(display, window, KeyPressMask | KeyReleaseMask | FocusChangeMask);
            XFlush(display);
            return new X11KeyEvents(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info($"keys are read from raylib alone: {e.Message}");
            return null;
        }
    }

    /// <summary>The key events that arrived since the last call, in the server's order.</summary>
    public IReadOnlyList<KeyStroke> Take()
    {
        _strokes.Clear();
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, _event);
            switch (Marshal.ReadInt32(_event))
            {
                case KeyPress:
                    Pressed();
                    break;
                case KeyRelease:
                    if (_down.Remove(KeycodeOf(_event)) && KeyOf(_event) is { } released)
                        _strokes.Add(new KeyStroke(KeyEventKind.Up, released, false, null));
                    break;
                case FocusOut when Marshal.ReadInt32(_event, 40) is not (NotifyGrab or NotifyUngrab):
                    _down.Clear();
                    _strokes.Add(KeyStroke.FocusLost);
                    break;
                case MappingNotify:
                    XRefreshKeyboardMapping(_event);
                    break;
            }
        }
        return _strokes;
    }

    private unsafe void Pressed()
    {
        var repeat = !_down.Add(KeycodeOf(_event));
        if (KeyOf(_event) is not { } key) return;
        var text = stackalloc byte[8];
        var count = XLookupString(_event, text, 8, out var keysym, IntPtr.Zero);
        var state = (uint)Marshal.ReadInt32(_event, 80);
        Rune? types = null;
        // As the window library does: no character while Control or Alt is held.
        if ((state & (ControlMask | Mod1Mask)) == 0)
        {
            var symbol = (long)keysym;
            // Symbols beyond Latin-1 name their Unicode scalar directly.
            if (symbol is >= 0x0100_0000 and <= 0x0110_FFFF && Rune.IsValid((int)(symbol - 0x0100_0000))) types = new Rune((int)(symbol - 0x0100_0000));
            else if (count == 1 && text[0] >= 0x20 && text[0] != 0x7F) types = new Rune(text[0]);
        }
        _strokes.Add(new KeyStroke(KeyEventKind.Down, key, repeat, types));
    }

    private static uint KeycodeOf(IntPtr keyEvent) => (uint)Marshal.ReadInt32(keyEvent, 84);

    // The key by its unshifted symbol; keypad keys by their digit symbol, whatever Num Lock says.
    private static KeyCode? KeyOf(IntPtr keyEvent)
    {
        var shifted = (long)XLookupKeysym(keyEvent, 1);
        if (shifted is >= 0xFFB0 and <= 0xFFB9) return KeyCode.Keypad0 + (int)(shifted - 0xFFB0);
        if (shifted is 0xFFAE or 0xFFAC) return KeyCode.KeypadPeriod;
        return KeyOfSymbol((long)XLookupKeysym(keyEvent, 0));
    }

    internal static KeyCode? KeyOfSymbol(long keysym) => keysym switch
    {
        0x20 or 0x27 or (>= 0x2C and <= 0x39) or 0x3B or 0x3D or (>= 0x5B and <= 0x5D) or 0x60 => (KeyCode)keysym,
        >= 0x61 and <= 0x7A => (KeyCode)(keysym - 0x20),
        0xFF1B => KeyCode.Escape,
        0xFF0D => KeyCode.Return,
        0xFF09 or 0xFE20 => KeyCode.Tab,
        0xFF08 => KeyCode.Backspace,
        0xFF63 => KeyCode.Insert,
        0xFFFF => KeyCode.Delete,
        0xFF53 => KeyCode.RightArrow,
        0xFF51 => KeyCode.LeftArrow,
        0xFF54 => KeyCode.DownArrow,
        0xFF52 => KeyCode.UpArrow,
        0xFF55 => KeyCode.PageUp,
        0xFF56 => KeyCode.PageDown,
        0xFF50 => KeyCode.Home,
        0xFF57 => KeyCode.End,
        0xFFE5 => KeyCode.CapsLock,
        0xFF14 => KeyCode.ScrollLock,
        0xFF7F => KeyCode.Numlock,
        0xFF61 => KeyCode.Print,
        0xFF13 => KeyCode.Pause,
        >= 0xFFBE and <= 0xFFD6 => KeyCode.F1 + (int)(keysym - 0xFFBE),
        0xFFAF => KeyCode.KeypadDivide,
        0xFFAA => KeyCode.KeypadMultiply,
        0xFFAD => KeyCode.KeypadMinus,
        0xFFAB => KeyCode.KeypadPlus,
        0xFF8D => KeyCode.KeypadEnter,
        0xFFBD => KeyCode.KeypadEquals,
        0xFFE1 => KeyCode.LeftShift,
        0xFFE2 => KeyCode.RightShift,
        0xFFE3 => KeyCode.LeftControl,
        0xFFE4 => KeyCode.RightControl,
        0xFFE9 or 0xFFE7 => KeyCode.LeftAlt,
        0xFFEA or 0xFFE8 or 0xFE03 or 0xFF7E => KeyCode.RightAlt,
        0xFFEB => KeyCode.LeftCommand,
        0xFFEC => KeyCode.RightCommand,
        0xFF67 => KeyCode.Menu,
        _ => null,
    };

    public void Dispose()
    {
        XCloseDisplay(_display);
        Marshal.FreeHGlobal(_event);
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XSelectInput(IntPtr display, IntPtr window, nint mask);

    [LibraryImport("libX11.so.6")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XkbSetDetectableAutoRepeat(IntPtr display, [MarshalAs(UnmanagedType.Bool)] bool detectable, [MarshalAs(UnmanagedType.Bool)] out bool supported);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XPending(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XNextEvent(IntPtr display, IntPtr ev);

    [LibraryImport("libX11.so.6")]
    private static partial int XRefreshKeyboardMapping(IntPtr mappingEvent);

    [LibraryImport("libX11.so.6")]
    private static unsafe partial int XLookupString(IntPtr keyEvent, byte* buffer, int length, out nuint keysym, IntPtr status);

    [LibraryImport("libX11.so.6")]
    private static partial nuint XLookupKeysym(IntPtr keyEvent, int index);
}

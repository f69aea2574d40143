using System.Runtime.InteropServices;

namespace Vellmoor.Engine;

/// <summary>
/// The pointer buttons' raw press and release events from the X server (XInput 2), read on a display
/// connection of our own so raylib's is untouched. A release whose press raylib never reported as down is a
/// click raylib lost. Absent (null) where there is no X server or no XInput 2.
/// </summary>
internal sealed partial class X11ButtonEvents : IDisposable
{
    private const int GenericEvent = 35;
    private const int RawButtonPress = 15;
    private const int RawButtonRelease = 16;
    private const int AllDevices = 0;
    private const int EventBytes = 192;
    // A press and release further apart than this are a hold or a drag, not a tap; when raylib saw neither, its frame
    // stalled meanwhile and where the press was is unknown, so it is no click.
    private const ulong LongestTapMilliseconds = 300;

    private readonly IntPtr _display;
    private readonly int _opcode;
    private readonly bool[] _pressPending = new bool[3];
    private readonly ulong[] _pressTime = new ulong[3];
    private readonly List<PointerButton> _clicks = [];
    private readonly IntPtr _event = Marshal.AllocHGlobal(EventBytes);

    private X11ButtonEvents(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    public static X11ButtonEvents? TryOpen()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            if (!XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) || !SelectRawButtons(display))
            {
                XCloseDisplay(display);
                return null;
            }
            return new X11ButtonEvents(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info($"quick clicks are read from raylib alone: {e.Message}");
            return null;
        }
    }

    private static unsafe bool SelectRawButtons(IntPtr display)
    {
        int major = 2, minor = 0;
        if (XIQueryVersion(display, ref major, ref minor) != 0) return false;
        var bits = stackalloc byte[4];
        bits[RawButtonPress >> 3] |= 1 << (RawButtonPress & 7);
        bits[RawButtonRelease >> 3] |= 1 << (RawButtonRelease & 7);
        var mask = new XIEventMask { DeviceId = AllDevices, MaskLength = 4, Mask = (IntPtr)bits };
        var status = XISelectEvents(display, XDefaultRootWindow(display), ref mask, 1);
        XFlush(display);
        return status == 0;
    }

    /// <summary>Raylib reported the button down: its press is not lost.</summary>
    public void SawDown(PointerButton button) => _pressPending[(int)button] = false;

    /// <summary>Reads the events that arrived since the last call; answers the buttons pressed and released unseen.</summary>
    public IReadOnlyList<PointerButton> TakeClicks()
    {
        _clicks.Clear();
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, _event);
            if (Marshal.ReadInt32(_event) != GenericEvent || Marshal.ReadInt32(_event, 32) != _opcode) continue;
            if (!XGetEventData(_display, _event)) continue;
            try
            {
                var kind = Marshal.ReadInt32(_event, 36);
                var data = Marshal.ReadIntPtr(_event, 48);
                if (ButtonOf(Marshal.ReadInt32(data, 56)) is not { } button) continue;
                var time = (ulong)Marshal.ReadInt64(data, 40);
                if (kind == RawButtonPress)
                {
                    _pressPending[(int)button] = true;
                    _pressTime[(int)button] = time;
                }
                else if (kind == RawButtonRelease && _pressPending[(int)button])
                {
                    _pressPending[(int)button] = false;
                    if (time - _pressTime[(int)button] <= LongestTapMilliseconds) _clicks.Add(button);
                }
            }
            finally
            {
                XFreeEventData(_display, _event);
            }
        }
        return _clicks;
    }

    /// <summary>Where the pointer is now, in pixels of the whole display.</summary>
    public (int X, int Y)? PointerOnDisplay()
    {
        var root = XDefaultRootWindow(_display);
        return XQueryPointer(_display, root, out _, out _, out var x, out var y, out _, out _, out _) ? (x, y) : null;
    }

    private static PointerButton? ButtonOf(int detail) => detail switch
    {
        1 => PointerButton.Left,
        2 => PointerButton.Middle,
        3 => PointerButton.Right,
        _ => null,
    };

    public void Dispose()
    {
        XCloseDisplay(_display);
        Marshal.FreeHGlobal(_event);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public IntPtr Mask;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XPending(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XNextEvent(IntPtr display, IntPtr ev);

    [LibraryImport("libX11.so.6")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XGetEventData(IntPtr display, IntPtr cookie);

    [LibraryImport("libX11.so.6")]
    private static partial void XFreeEventData(IntPtr display, IntPtr cookie);

    [LibraryImport("libX11.so.6")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XQueryPointer(IntPtr display, IntPtr window, out IntPtr root, out IntPtr child,
        out int rootX, out int rootY, out int windowX, out int windowY, out uint mask);

    [LibraryImport("libXi.so.6")]
    private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport("libXi.so.6")]
    private static partial int XISelectEvents(IntPtr display, IntPtr window, ref XIEventMask masks, int count);
}

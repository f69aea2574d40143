using System.Numerics;
using System.Runtime.InteropServices;

namespace Vellmoor.Engine;

/// <summary>
/// The pointer's moves and button presses and releases in the order the X server handled them, each with its place,
/// recorded (the server's record extension, pointer events only) on display connections of our own so raylib's is
/// untouched. Raylib keeps only where the pointer and its buttons are at the end of its event poll: a quick click
/// vanishes, and a press in a slow frame is placed where the pointer went afterwards. The window's own pointer events
/// cannot be read beside raylib (the server gives a button press to one client, and a drag's moves to it alone), so
/// the server's record of them is used, kept to presses over this window and what follows them. Absent (null) where
/// there is no X server, no record extension or no window of ours on it.
/// </summary>
internal sealed unsafe partial class X11PointerEvents : IDisposable
{
    private const byte ButtonPress = 4, ButtonRelease = 5, MotionNotify = 6, EnterNotify = 7, LeaveNotify = 8;
    private const int FromServer = 0;
    private const nuint AllClients = 3;

    private readonly IntPtr _control;
    private readonly IntPtr _data;
    private readonly IntPtr _window;
    private readonly IntPtr _topLevel;
    private readonly nuint _context;
    private readonly GCHandle _self;
    private readonly List<(byte Type, byte Detail, short X, short Y, IntPtr Window)> _recorded = [];
    private readonly List<PointerEvent> _events = [];
    // A button pressed over the window: its moves and its release are ours wherever they happen.
    private readonly bool[] _ours = new bool[3];
    // Whether the pointer is over the part of the window that shows: the window gets crossing events as another
    // covers or uncovers the pointer, and the record has them.
    private bool _inside = true;

    private X11PointerEvents(IntPtr control, IntPtr data, IntPtr window, nuint context)
    {
        _control = control;
        _data = data;
        _window = window;
        _topLevel = X11OwnWindow.TopLevel(control, window);
        _context = context;
        _self = GCHandle.Alloc(this);
    }

    public static X11PointerEvents? TryOpen()
    {
        if (!OperatingSystem.IsLinux()) return null;
        IntPtr control = IntPtr.Zero, data = IntPtr.Zero;
        try
        {
            control = XOpenDisplay(IntPtr.Zero);
            data = control == IntPtr.Zero ? IntPtr.Zero : XOpenDisplay(IntPtr.Zero);
            if (data == IntPtr.Zero) return Fail("no X display");
            if (!XRecordQueryVersion(control, out _, out _)) return Fail("the X server has no record extension");
            var window = X11OwnWindow.Find(control);
            if (window == IntPtr.Zero) return Fail("the window was not found on the X server");
            var range = XRecordAllocRange();
            // The device events from ButtonPress to MotionNotify: the pointer's, no keys; and the crossing events
            // delivered to windows, of which ours are kept.
            Marshal.WriteByte(range, 16, EnterNotify);
            Marshal.WriteByte(range, 17, LeaveNotify);
            Marshal.WriteByte(range, 18, ButtonPress);
            Marshal.WriteByte(range, 19, MotionNotify);
            var clients = AllClients;
            var context = XRecordCreateContext(control, 0, &clients, 1, &range, 1);
            XFree(range);
            XSync(control, false);
            if (context == 0) return Fail("the X server refused to record");
            var events = new X11PointerEvents(control, data, window, context);
            delegate* unmanaged<IntPtr, IntPtr, void> intercept = &Intercept;
            if (!XRecordEnableContextAsync(data, context, (IntPtr)intercept, GCHandle.ToIntPtr(events._self)))
            {
                events.Dispose();
                Log.Info("the pointer is read from raylib alone: the X server refused to record");
                return null;
            }
            return events;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return Fail(e.Message);
        }

        X11PointerEvents? Fail(string why)
        {
            Log.Info("the pointer is read from raylib alone: " + why);
            if (data != IntPtr.Zero) XCloseDisplay(data);
            if (control != IntPtr.Zero) XCloseDisplay(control);
            return null;
        }
    }

    [UnmanagedCallersOnly]
    private static void Intercept(IntPtr closure, IntPtr recorded)
    {
        try
        {
            var data = Marshal.ReadIntPtr(recorded, 32);
            if (Marshal.ReadInt32(recorded, 24) == FromServer && data != IntPtr.Zero && GCHandle.FromIntPtr(closure).Target is X11PointerEvents self)
            {
                var type = (byte)(Marshal.ReadByte(data) & 0x7F);
                if (type is >= ButtonPress and <= LeaveNotify)
                    self._recorded.Add((type, Marshal.ReadByte(data, 1), Marshal.ReadInt16(data, 20), Marshal.ReadInt16(data, 22), (IntPtr)(uint)Marshal.ReadInt32(data, 12)));
            }
        }
        finally
        {
            XRecordFreeData(recorded);
        }
    }

    /// <summary>
    /// The pointer events since the last call that belong to the window (width by height pixels): presses over it and
    /// not under another window, the moves and the releases that follow them, and moves over its uncovered part.
    /// Places are in window pixels; a run of moves is kept as its last.
    /// </summary>
    public IReadOnlyList<PointerEvent> Take(int width, int height)
    {
        _events.Clear();
        _recorded.Clear();
        XRecordProcessReplies(_data);
        if (_recorded.Count == 0) return _events;
        var root = X11OwnWindow.XDefaultRootWindow(_control);
        XTranslateCoordinates(_control, root, _window, 0, 0, out var originX, out var originY, out _);
        foreach (var (type, detail, rootX, rootY, window) in _recorded)
        {
            if (type is EnterNotify or LeaveNotify)
            {
                if (window == _window) _inside = type == EnterNotify;
                continue;
            }
            var at = new Vector2(rootX + originX, rootY + originY);
            var over = at.X >= 0 && at.Y >= 0 && at.X < width && at.Y < height;
            if (type == MotionNotify)
            {
                if (!(over && _inside) && !_ours[0] && !_ours[1] && !_ours[2]) continue;
                if (_events.Count > 0 && _events[^1].Kind == PointerEventKind.Move) _events[^1] = PointerEvent.Move(at);
                else _events.Add(PointerEvent.Move(at));
            }
            else if (ButtonOf(detail) is { } button)
            {
                if (type == ButtonPress && !_ours[(int)button] && over && TopLevelAt(root, rootX, rootY) == _topLevel)
                {
                    _ours[(int)button] = true;
                    _events.Add(PointerEvent.Down(button, at));
                }
                else if (type == ButtonRelease && _ours[(int)button])
                {
                    _ours[(int)button] = false;
                    _events.Add(PointerEvent.Up(button, at));
                }
            }
        }
        return _events;
    }

    private IntPtr TopLevelAt(IntPtr root, int x, int y) =>
        XTranslateCoordinates(_control, root, root, x, y, out _, out _, out var child) ? child : IntPtr.Zero;

    private static PointerButton? ButtonOf(byte detail) => detail switch
    {
        1 => PointerButton.Left,
        2 => PointerButton.Middle,
        3 => PointerButton.Right,
        _ => null,
    };

    public void Dispose()
    {
        XRecordDisableContext(_control, _context);
        XRecordFreeContext(_control, _context);
        XSync(_control, false);
        XCloseDisplay(_data);
        XCloseDisplay(_control);
        _self.Free();
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(IntPtr display, [MarshalAs(UnmanagedType.Bool)] bool discard);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);

    [LibraryImport("libX11.so.6")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XTranslateCoordinates(IntPtr display, IntPtr from, IntPtr to, int x, int y, out int toX, out int toY, out IntPtr child);

    [LibraryImport("libXtst.so.6")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XRecordQueryVersion(IntPtr display, out int major, out int minor);

    [LibraryImport("libXtst.so.6")]
    private static partial IntPtr XRecordAllocRange();

    [LibraryImport("libXtst.so.6")]
    private static partial nuint XRecordCreateContext(IntPtr display, int datumFlags, nuint* clients, int clientCount, IntPtr* ranges, int rangeCount);

    [LibraryImport("libXtst.so.6")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XRecordEnableContextAsync(IntPtr display, nuint context, IntPtr callback, IntPtr closure);

    [LibraryImport("libXtst.so.6")]
    private static partial void XRecordProcessReplies(IntPtr display);

    [LibraryImport("libXtst.so.6")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XRecordDisableContext(IntPtr display, nuint context);

    [LibraryImport("libXtst.so.6")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XRecordFreeContext(IntPtr display, nuint context);

    [LibraryImport("libXtst.so.6")]
    private static partial void XRecordFreeData(IntPtr data);
}

using System.Runtime.InteropServices;

namespace Vellmoor.Engine;

/// <summary>Finds this process's window on an X connection of its own, to read the window's events beside raylib.</summary>
internal static partial class X11OwnWindow
{
    // The window library names its window with our process id; a window manager may have wrapped it in frames.
    public static unsafe IntPtr Find(IntPtr display)
    {
        var pidAtom = XInternAtom(display, "_NET_WM_PID", true);
        if (pidAtom == IntPtr.Zero) return IntPtr.Zero;
        // Other clients' windows may vanish while the tree is walked; Xlib's own handler would end the process on
        // the error that brings. Nothing else talks to the server meanwhile, so the errors are all the walk's.
        delegate* unmanaged<IntPtr, IntPtr, int> ignore = &IgnoreError;
        var previous = XSetErrorHandler((IntPtr)ignore);
        try
        {
            return Find(display, XDefaultRootWindow(display), pidAtom, Environment.ProcessId, depth: 0);
        }
        finally
        {
            XSync(display, false);
            XSetErrorHandler(previous);
        }
    }

    [UnmanagedCallersOnly]
    private static int IgnoreError(IntPtr display, IntPtr error) => 0;

    private static unsafe IntPtr Find(IntPtr display, IntPtr window, IntPtr pidAtom, int pid, int depth)
    {
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, false, (IntPtr)6, out _, out var format, out var items, out _, out var data) == 0 && data != IntPtr.Zero)
        {
            var found = format == 32 && items == 1 && Marshal.ReadInt64(data) == pid;
            XFree(data);
            if (found) return window;
        }
        if (depth >= 3 || XQueryTree(display, window, out _, out _, out var children, out var count) == 0) return IntPtr.Zero;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var match = Find(display, ((IntPtr*)children)[i], pidAtom, pid, depth + 1);
                if (match != IntPtr.Zero) return match;
            }
            return IntPtr.Zero;
        }
        finally
        {
            if (children != IntPtr.Zero) XFree(children);
        }
    }

    /// <summary>The window's top-level ancestor (itself without a window manager), the one stacked among others.</summary>
    public static IntPtr TopLevel(IntPtr display, IntPtr window)
    {
        var root = XDefaultRootWindow(display);
        for (var depth = 0; depth < 8; depth++)
        {
            if (XQueryTree(display, window, out _, out var parent, out var children, out _) == 0) return window;
            if (children != IntPtr.Zero) XFree(children);
            if (parent == root || parent == IntPtr.Zero) return window;
            window = parent;
        }
        return window;
    }

    [LibraryImport("libX11.so.6")]
    internal static partial IntPtr XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XInternAtom(IntPtr display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowProperty(IntPtr display, IntPtr window, IntPtr property, nint offset, nint length,
        [MarshalAs(UnmanagedType.Bool)] bool delete, IntPtr type, out IntPtr actualType, out int actualFormat, out nuint items,
        out nuint bytesAfter, out IntPtr data);

    [LibraryImport("libX11.so.6")]
    private static partial int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XSetErrorHandler(IntPtr handler);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(IntPtr display, [MarshalAs(UnmanagedType.Bool)] bool discard);
}

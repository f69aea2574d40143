using System.Runtime.InteropServices;

namespace Vellmoor.Engine;

/// <summary>
/// Checks for an X display before a window is opened: raylib's window set-up ends the whole
/// process when there is none, so the caller must know beforehand.
/// </summary>
public static partial class X11Display
{
    public static bool IsAvailable()
    {
        using var connection = Connect();
        return connection is not null;
    }

    /// <summary>
    /// What keeps a window from opening, found with one connection: no display, or a display without OpenGL (GLX),
    /// where raylib's set-up goes on with no GL functions loaded and the process dies of a segmentation fault.
    /// Null when a window can open (and always off Linux).
    /// </summary>
    public static WindowProblem? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return WindowProblem.NoDisplay;
            try { return XQueryExtension(display, "GLX", out _, out _, out _) ? null : WindowProblem.NoOpenGl; }
            finally { XCloseDisplay(display); }
        }
        catch (DllNotFoundException)
        {
            return WindowProblem.NoDisplay;
        }
    }

    /// <summary>
    /// A connection to the display, or null when there is none. A window opened while it is held cannot lose its own
    /// connection to a server that resets when its last client leaves (as the probe's closing would make it do).
    /// </summary>
    public static IDisposable? Connect()
    {
        if (!OperatingSystem.IsLinux()) return new Connection(IntPtr.Zero);
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            return display == IntPtr.Zero ? null : new Connection(display);
        }
        catch (DllNotFoundException)
        {
            return null;
        }
    }

    private sealed class Connection(IntPtr display) : IDisposable
    {
        private IntPtr _display = display;

        public void Dispose()
        {
            if (_display != IntPtr.Zero) XCloseDisplay(_display);
            _display = IntPtr.Zero;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);
}

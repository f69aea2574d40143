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
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return false;
            XCloseDisplay(display);
            return true;
        }
        catch (DllNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}

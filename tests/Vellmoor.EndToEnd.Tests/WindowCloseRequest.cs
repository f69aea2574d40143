/*
 * Builds one X11 client message by hand and posts it to a window through direct libX11 calls. Send
 * opens its own connection for each request, looks up the two atoms on it, sends and flushes the
 * event, then closes the connection even when a step in between throws. A display that can't be
 * opened or an event that can't be sent ends in an InvalidOperationException; how the window
 * reacts is up to the program that owns it.
 */
using System.Runtime.InteropServices;

namespace Vellmoor.EndToEnd.Tests;

/// <summary>
/// Asks a window to close the way a window manager's close button does: a WM_DELETE_WINDOW client message.
/// (Xvfb runs no window manager, and destroying the window is not a close request.)
/// </summary>
internal static partial class WindowCloseRequest
{
    private const int ClientMessage = 33;

    /// <summary>
    /// Native code reads this memory as an XEvent, so field order and widths must stay as they are:
    /// on 64-bit Linux the data longs start at byte 56 and the padding brings the size to 192
    /// bytes, 24 times 8.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct ClientMessageEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public nuint Window;
        public nuint MessageType;
        public int Format;
        public long Data0, Data1, Data2, Data3, Data4;
        // XEvent is 24 longs; the rest is padding.
        public long Pad0, Pad1, Pad2, Pad3, Pad4, Pad5, Pad6, Pad7, Pad8, Pad9, Pad10, Pad11;
    }

    public static void Send(string display, string window)
    {
        var connection = XOpenDisplay(display);
        if (connection == IntPtr.Zero) throw new InvalidOperationException($"display {display} could not be opened");
        try
        {
            var message = new ClientMessageEvent
            {
                Type = ClientMessage,
                Window = nuint.Parse(window, System.Globalization.CultureInfo.InvariantCulture),
                MessageType = XInternAtom(connection, "WM_PROTOCOLS", 0),
                Format = 32,
                Data0 = (long)XInternAtom(connection, "WM_DELETE_WINDOW", 0),
            };
            // With no propagation and an empty event mask, X delivers the event to the client that
            // created the window.
            if (XSendEvent(connection, message.Window, 0, 0, ref message) == 0) throw new InvalidOperationException("the close request was not sent");
            XFlush(connection);
        }
        finally { XCloseDisplay(connection); }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XSendEvent(IntPtr display, nuint window, int propagate, long eventMask, ref ClientMessageEvent message);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}

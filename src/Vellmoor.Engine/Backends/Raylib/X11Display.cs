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

    // The probe's connection when it found the display fit, kept for the window that follows (see Connect).
    private static Connection? _probed;

    /// <summary>
    /// What keeps a window from opening, found with one connection: no display, or a display without OpenGL (GLX),
    /// where raylib's set-up goes on with no GL functions loaded and the process dies of a segmentation fault.
    /// Null when a window can open (and always off Linux); the connection is then kept open for the next
    /// <see cref="Connect"/>, so a start opens one display connection and asks for GLX once.
    /// </summary>
    public static WindowProblem? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return WindowProblem.NoDisplay;
            if (!XQueryExtension(display, "GLX", out _, out _, out _))
            {
                XCloseDisplay(display);
                return WindowProblem.NoOpenGl;
            }
            var probed = new Connection(display) { HasGlx = true };
            probed.CheckContextAhead();
            Interlocked.Exchange(ref _probed, probed)?.Dispose();
            return null;
        }
        catch (DllNotFoundException)
        {
            return WindowProblem.NoDisplay;
        }
    }

    /// <summary>
    /// A connection to the display (the one <see cref="Problem"/> kept, if any), or null when there is none. A window
    /// opened while it is held cannot lose its own connection to a server that resets when its last client leaves (as
    /// a probe's closing would make it do).
    /// </summary>
    public static Connection? Connect()
    {
        if (!OperatingSystem.IsLinux()) return new Connection(IntPtr.Zero);
        if (Interlocked.Exchange(ref _probed, null) is { } probed) return probed;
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

    public sealed class Connection(IntPtr display) : IDisposable
    {
        private IntPtr _display = display;

        /// <summary>Xlib's Display pointer (zero off Linux).</summary>
        internal IntPtr Handle => _display;

        /// <summary>The display was already found to offer GLX on this connection.</summary>
        internal bool HasGlx { get; init; }

        // The OpenGL context check takes tens of milliseconds (a software renderer starts up for it): a probe starts it
        // on another thread, where it runs while the app reads its settings; nothing else uses Xlib until the window.
        private Task<string?>? _contextCheck;

        internal void CheckContextAhead()
        {
            var display = _display;
            var name = DisplayName;
            _contextCheck = Task.Run(() => GlxCheck.Problem(display, name, glxKnown: true));
        }

        /// <summary>What keeps a window from opening on this connection (no GLX, no OpenGL 3.3), or null.</summary>
        internal string? OpenGlProblem() =>
            _contextCheck is { } ahead ? ahead.GetAwaiter().GetResult() : GlxCheck.Problem(_display, DisplayName, HasGlx);

        private static string DisplayName => Environment.GetEnvironmentVariable("DISPLAY") ?? "(unset)";

        public void Dispose()
        {
            // Never closed under a check still running on it.
            try { _contextCheck?.Wait(); }
            catch (AggregateException) { }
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

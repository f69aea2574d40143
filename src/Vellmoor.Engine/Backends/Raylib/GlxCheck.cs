/*
 * Finds out by trial whether an OpenGL 3.3 core context can be made on a display, and reports a
 * failure, missing libraries included, as text. Problem asks for GLX, then ContextProblem makes a
 * throwaway context on a one-pixel pbuffer and reads its version. When that trial fails,
 * OfferedVersion repeats it with a context of no stated version, to name what the display has.
 * Meanwhile CountError stands in as Xlib's error handler and counts into _errors, which both
 * trials reset first and read after XSync. The display connection stays open and remains the
 * caller's.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vellmoor.Engine;

/// <summary>
/// Asks the display for what raylib's renderer needs (GLX and an OpenGL 3.3 core context) before the window opens:
/// raylib does not check, and without them it crashes inside its own set-up.
/// </summary>
internal static unsafe partial class GlxCheck
{
    private const string Gl = "libGL.so.1";
    private const string X11 = "libX11.so.6";

    private const int GlxDrawableType = 0x8010, GlxPbufferBit = 0x4, GlxRenderType = 0x8011, GlxRgbaBit = 0x1, GlxRgbaType = 0x8014;
    private const int GlxPbufferWidth = 0x8041, GlxPbufferHeight = 0x8040;
    private const int ContextMajor = 0x2091, ContextMinor = 0x2092, ContextProfileMask = 0x9126, CoreProfileBit = 0x1;
    private const uint GlVersion = 0x1F02;

    /// <summary>
    /// Refusals since the last reset. X errors arrive asynchronously, so the count says something
    /// about a request once XSync has returned.
    /// </summary>
    private static int _errors;

    /// <summary>
    /// What is missing on <paramref name="display"/> (an open Xlib connection), or null when a window can open;
    /// <paramref name="glxKnown"/> when the connection already answered that GLX is there.
    /// </summary>
    public static string? Problem(IntPtr display, string displayName, bool glxKnown = false)
    {
        // The imports bind at their first call, so a missing library or export surfaces as an
        // exception from the calls in here.
        try
        {
            if (!glxKnown && !glXQueryExtension(display, out _, out _)) return $"display {displayName} has no GLX (the window needs OpenGL 3.3)";
            return ContextProblem(display);
        }
        catch (DllNotFoundException e)
        {
            return $"OpenGL is not installed (the window needs OpenGL 3.3): {LoaderReason(e.Message)}";
        }
        catch (EntryPointNotFoundException e)
        {
            return $"OpenGL is not installed (the window needs OpenGL 3.3): {e.Message}";
        }
    }

    // The loader's message lists every place it looked; worth showing is the one line where it found the library
    // (or one it depends on) and could not load it.
    internal static string LoaderReason(string message)
    {
        // A line such as "/usr/lib/libGL.so.1: wrong ELF class" is kept, as the file was found but
        // refused; one that ends in "No such file or directory" for libGL itself is a place
        // without it and is passed over.
        var refused = message.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .FirstOrDefault(line => line.Contains(Gl + ": ") && !Absent().IsMatch(line));
        return refused is null ? $"{Gl} was not found" : $"{Gl} could not be loaded ({refused})";
    }

    [System.Text.RegularExpressions.GeneratedRegex(@"^\S*libGL\.so\.1(\.so)?: cannot open shared object file: No such file or directory$")]
    private static partial System.Text.RegularExpressions.Regex Absent();

    private static string? ContextProblem(IntPtr display)
    {
        // GLX attribute lists are name and value pairs closed by a 0; without the 0 the library
        // would read past the end.
        int* configAttributes = stackalloc int[] { GlxDrawableType, GlxPbufferBit, GlxRenderType, GlxRgbaBit, 0 };
        var configs = glXChooseFBConfig(display, XDefaultScreen(display), configAttributes, out var count);
        if (configs == IntPtr.Zero || count == 0) return "OpenGL 3.3 is not available (this display offers no OpenGL framebuffer)";
        // A refused context comes back as an X error, which Xlib's default handler answers by ending the process.
        var previous = XSetErrorHandler(&CountError);
        // Reset after the handler is in place, so that the count covers this trial alone.
        _errors = 0;
        IntPtr context = IntPtr.Zero, pbuffer = IntPtr.Zero;
        try
        {
            // The result is an array of config pointers; the first one serves for the whole trial.
            var config = Marshal.ReadIntPtr(configs);
            // The function belongs to a GLX extension, so it is looked up at run time; a null
            // leaves context at zero and leads to the fallback message below.
            var create = (delegate* unmanaged<IntPtr, IntPtr, IntPtr, int, int*, IntPtr>)glXGetProcAddressARB("glXCreateContextAttribsARB"u8);
            if (create != null)
            {
                int* contextAttributes = stackalloc int[] { ContextMajor, 3, ContextMinor, 3, ContextProfileMask, CoreProfileBit, 0 };
                context = create(display, config, IntPtr.Zero, 1, contextAttributes);
                // Waits until the server has handled the request, so that a refusal is in _errors
                // before it is tested.
                XSync(display, 0);
            }
            int* pbufferAttributes = stackalloc int[] { GlxPbufferWidth, 1, GlxPbufferHeight, 1, 0 };
            if (context != IntPtr.Zero && _errors == 0)
            {
                // A context needs a drawable to become current; a 1 by 1 pbuffer gives it one
                // without showing a window.
                pbuffer = glXCreatePbuffer(display, config, pbufferAttributes);
                XSync(display, 0);
                if (pbuffer != IntPtr.Zero && _errors == 0 && glXMakeContextCurrent(display, pbuffer, pbuffer, context))
                {
                    // glGetString answers for the current context, so the text is read, and copied
                    // into a managed string, before the context is let go.
                    var version = Marshal.PtrToStringUTF8(glGetString(GlVersion));
                    glXMakeContextCurrent(display, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero);
                    if (AtLeast33(version)) return null;
                    return $"OpenGL 3.3 is not available (this display offers {version ?? "no version"})";
                }
            }
            // The message is built before the finally block runs, so OfferedVersion still has a
            // live config and the counting handler.
            return $"OpenGL 3.3 is not available (this display offers {OfferedVersion(display, config, pbufferAttributes)})";
        }
        finally
        {
            if (pbuffer != IntPtr.Zero) glXDestroyPbuffer(display, pbuffer);
            if (context != IntPtr.Zero) glXDestroyContext(display, context);
            // Brings in errors from the destroy calls while CountError still takes them; with the
            // old handler back, a late one could end the process.
            XSync(display, 0);
            XSetErrorHandler(previous);
            // Xlib allocated the array, so Xlib frees it, after the last use of config.
            XFree(configs);
        }
    }

    // Only asked when 3.3 failed, so that the message says what the display has instead.
    private static string OfferedVersion(IntPtr display, IntPtr config, int* pbufferAttributes)
    {
        // Drops the errors of the failed 3.3 trial, which would otherwise make this one look
        // refused too.
        _errors = 0;
        // Asks for no version, so the driver picks what it gives by default.
        var context = glXCreateNewContext(display, config, GlxRgbaType, IntPtr.Zero, 1);
        var pbuffer = context == IntPtr.Zero ? IntPtr.Zero : glXCreatePbuffer(display, config, pbufferAttributes);
        XSync(display, 0);
        try
        {
            // The order matters: the context is made current after the pbuffer exists and no error
            // was counted.
            if (pbuffer == IntPtr.Zero || _errors != 0 || !glXMakeContextCurrent(display, pbuffer, pbuffer, context)) return "no usable OpenGL context";
            var version = Marshal.PtrToStringUTF8(glGetString(GlVersion));
            glXMakeContextCurrent(display, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero);
            return version is null ? "no OpenGL version" : "OpenGL " + version;
        }
        finally
        {
            if (pbuffer != IntPtr.Zero) glXDestroyPbuffer(display, pbuffer);
            if (context != IntPtr.Zero) glXDestroyContext(display, context);
            XSync(display, 0);
        }
    }

    /// <summary>Whether a GL_VERSION string ("4.5 (Core Profile) Mesa 24.2.8", "3.3.0 NVIDIA ...") is 3.3 or above.</summary>
    internal static bool AtLeast33(string? version)
    {
        if (version is null) return false;
        // "3.3.0 NVIDIA" is cut to "3.3.0" and gives 3 and 3, which passes; "2.1 Mesa" gives 2 and
        // 1, which fails. Text that does not start with two dotted numbers also counts as too old.
        var parts = version.Split(' ', 2)[0].Split('.');
        return parts.Length >= 2 && int.TryParse(parts[0], out var major) && int.TryParse(parts[1], out var minor)
            && (major > 3 || (major == 3 && minor >= 3));
    }

    /// <summary>
    /// Xlib calls this from native code, hence the unmanaged entry and the C calling convention.
    /// Returning lets the program go on after the error.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CountError(IntPtr display, IntPtr errorEvent)
    {
        _errors++;
        return 0;
    }

    [LibraryImport(Gl)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool glXQueryExtension(IntPtr display, out int errorBase, out int eventBase);

    [LibraryImport(Gl)]
    private static partial IntPtr glXChooseFBConfig(IntPtr display, int screen, int* attributes, out int count);

    /// <summary>
    /// The native side reads the name up to a zero byte, which a u8 literal carries after its last
    /// character.
    /// </summary>
    [LibraryImport(Gl)]
    private static partial IntPtr glXGetProcAddressARB(ReadOnlySpan<byte> name);

    [LibraryImport(Gl)]
    private static partial IntPtr glXCreateNewContext(IntPtr display, IntPtr config, int renderType, IntPtr share, int direct);

    [LibraryImport(Gl)]
    private static partial IntPtr glXCreatePbuffer(IntPtr display, IntPtr config, int* attributes);

    [LibraryImport(Gl)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool glXMakeContextCurrent(IntPtr display, IntPtr draw, IntPtr read, IntPtr context);

    [LibraryImport(Gl)]
    private static partial void glXDestroyPbuffer(IntPtr display, IntPtr pbuffer);

    [LibraryImport(Gl)]
    private static partial void glXDestroyContext(IntPtr display, IntPtr context);

    [LibraryImport(Gl)]
    private static partial IntPtr glGetString(uint name);

    [LibraryImport(X11)]
    private static partial int XDefaultScreen(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport(X11)]
    private static partial int XFree(IntPtr data);

    [LibraryImport(X11)]
    private static partial IntPtr XSetErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> handler);

    /// <summary>
    /// Puts back the handler address that the other overload returned.
    /// </summary>
    [LibraryImport(X11)]
    private static partial IntPtr XSetErrorHandler(IntPtr handler);
}

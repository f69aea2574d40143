/*
 * Turns one compressed frame into a tightly packed RGBA array with its width and height. The first
 * use of the class probes for the native library and keeps the answer, and Decode sends frames
 * down that path from then on. The native path opens a decompressor for each call, reads the
 * header for the size, decodes into a managed array and releases the decompressor. Both paths
 * report unreadable bytes as InvalidDataException.
 */
using System.Runtime.InteropServices;
using StbImageSharp;

namespace Vellmoor.Engine;

/// <summary>
/// Decodes the browser's JPEG frames to RGBA: through the system's libjpeg-turbo where it is installed (a 1000×600
/// frame in a few milliseconds), else through the managed decoder (several times slower, same pixels).
/// </summary>
internal static class JpegFrames
{
    private const int PixelFormatRgba = 7;
    private const int FastDct = 2048;
    private static readonly bool HasTurbo = Probe();

    /// <summary>Which decoder frames go through, for the log and the benchmark.</summary>
    public static string Decoder => HasTurbo ? "libjpeg-turbo" : "managed";

    /// <exception cref="InvalidDataException">The bytes are not a JPEG image.</exception>
    public static (byte[] Rgba, int Width, int Height) Decode(byte[] jpeg)
    {
        // A frame that the native decoder rejects is not tried again with the managed one; its
        // exception goes to the caller.
        if (HasTurbo) return DecodeTurbo(jpeg);
        try
        {
            var image = ImageResult.FromMemory(jpeg, ColorComponents.RedGreenBlueAlpha);
            return (image.Data, image.Width, image.Height);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"not a readable JPEG frame: {e.Message}", e);
        }
    }

    private static unsafe (byte[], int, int) DecodeTurbo(byte[] jpeg)
    {
        var handle = Native.tjInitDecompress();
        if (handle == IntPtr.Zero) throw new InvalidDataException("libjpeg-turbo could not start a decompressor");
        try
        {
            fixed (byte* source = jpeg)
            {
                // The header comes first because the output array can only be sized from the width
                // and height it gives.
                if (Native.tjDecompressHeader3(handle, source, (nuint)jpeg.Length, out var width, out var height, out _, out _) != 0)
                    throw new InvalidDataException("not a readable JPEG frame: " + Error(handle));
                // Four bytes a pixel and no padding between rows, so a 1000×600 frame takes
                // 2,400,000 bytes and the row pitch passed below is 4000.
                var rgba = new byte[width * height * 4];
                fixed (byte* target = rgba)
                    if (Native.tjDecompress2(handle, source, (nuint)jpeg.Length, target, width, width * 4, height, PixelFormatRgba, FastDct) != 0)
                        throw new InvalidDataException("not a readable JPEG frame: " + Error(handle));
                return (rgba, width, height);
            }
        }
        finally
        {
            Native.tjDestroy(handle);
        }
    }

    /// <summary>
    /// Needs a live handle: the callers build their message before the finally block destroys it.
    /// </summary>
    private static string Error(IntPtr handle) => Marshal.PtrToStringUTF8(Native.tjGetErrorStr2(handle)) ?? "unknown error";

    /// <summary>
    /// Creates and destroys a decompressor, which makes the runtime load the library. A missing
    /// library or entry point means the managed decoder, not a failure of the type's initialiser.
    /// </summary>
    private static bool Probe()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            var handle = Native.tjInitDecompress();
            if (handle == IntPtr.Zero) return false;
            Native.tjDestroy(handle);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    /// <summary>
    /// The method names are the entry points the runtime looks up, so renaming one breaks its
    /// binding.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "the library's own names")]
    private static unsafe class Native
    {
        private const string Library = "libturbojpeg.so.0";

        [DllImport(Library)] public static extern IntPtr tjInitDecompress();
        [DllImport(Library)] public static extern int tjDecompressHeader3(IntPtr handle, byte* jpeg, nuint size, out int width, out int height, out int subsampling, out int colourspace);
        [DllImport(Library)] public static extern int tjDecompress2(IntPtr handle, byte* jpeg, nuint size, byte* target, int width, int pitch, int height, int pixelFormat, int flags);
        [DllImport(Library)] public static extern int tjDestroy(IntPtr handle);
        [DllImport(Library)] public static extern IntPtr tjGetErrorStr2(IntPtr handle);
    }
}

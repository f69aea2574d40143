using System.Runtime.InteropServices;

namespace Vellmoor.Engine;

/// <summary>
/// Reads a rectangle of the bound framebuffer straight into the caller's buffer with OpenGL's own call, where raylib's
/// read-back would allocate the whole screen twice (once to read, once to flip) before a copy of the rectangle.
/// </summary>
internal static partial class GlReadBack
{
    private const int PackAlignment = 0x0D05;
    private const int Rgb = 0x1907;
    private const int Rgba = 0x1908;
    private const int UnsignedByte = 0x1401;

    private static readonly Lazy<bool> Available = new(() =>
    {
        try { return NativeLibrary.TryGetExport(NativeLibrary.Load("libGL.so.1"), "glReadPixels", out _); }
        catch (DllNotFoundException) { return false; }
    });

    /// <summary>Whether this system's OpenGL library can be called directly; raylib's read-back serves otherwise.</summary>
    public static bool IsAvailable => OperatingSystem.IsLinux() && Available.Value;

    /// <summary>
    /// The rectangle whose lower-left corner is (x, y) in OpenGL's frame, as 3- or 4-byte pixels packed row after row
    /// into <paramref name="into"/>, top row first.
    /// </summary>
    public static unsafe void Read(int x, int y, int width, int height, int bytesPerPixel, Span<byte> into)
    {
        var rowBytes = width * bytesPerPixel;
        if (bytesPerPixel is not (3 or 4) || into.Length != rowBytes * height) throw new ArgumentException("the buffer does not match the rectangle", nameof(into));
        glPixelStorei(PackAlignment, 1);
        fixed (byte* pixels = into) glReadPixels(x, y, width, height, bytesPerPixel == 3 ? Rgb : Rgba, UnsignedByte, pixels);
        glPixelStorei(PackAlignment, 4);
        // OpenGL's rows run bottom up.
        Span<byte> swap = rowBytes <= 16384 ? stackalloc byte[rowBytes] : new byte[rowBytes];
        for (int top = 0, bottom = height - 1; top < bottom; top++, bottom--)
        {
            var upper = into.Slice(top * rowBytes, rowBytes);
            var lower = into.Slice(bottom * rowBytes, rowBytes);
            upper.CopyTo(swap);
            lower.CopyTo(upper);
            swap.CopyTo(lower);
        }
    }

    [LibraryImport("libGL.so.1")]
    private static partial void glPixelStorei(int name, int value);

    [LibraryImport("libGL.so.1")]
    private static unsafe partial void glReadPixels(int x, int y, int width, int height, int format, int type, byte* pixels);
}

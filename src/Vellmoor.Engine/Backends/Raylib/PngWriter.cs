using Raylib_cs;

namespace Vellmoor.Engine;

/// <summary>Writes RGBA pixels as a PNG through raylib's CPU image export (no window needed).</summary>
internal static class PngWriter
{
    public static unsafe void Write(string path, byte[] rgba, int width, int height)
    {
        RaylibSetup.Once();
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        fixed (byte* data = rgba)
        {
            var image = new Raylib_cs.Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            if (!Raylib.ExportImage(image, path)) throw new IOException($"could not write the screenshot {path}");
        }
    }
}

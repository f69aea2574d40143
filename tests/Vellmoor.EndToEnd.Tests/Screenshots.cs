using StbImageSharp;
using Vellmoor.Engine;

namespace Vellmoor.EndToEnd.Tests;

/// <summary>Reading the app's screenshots.</summary>
internal static class Screenshots
{
    public static ImageResult Load(string path) => ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);

    /// <summary>The most common colour in the rectangle, and how many pixels are far from it.</summary>
    public static ((int R, int G, int B) Mode, int Differing) Analyse(ImageResult image, Rect rect)
    {
        var counts = new Dictionary<(int, int, int), int>();
        var pixels = new List<(int, int, int)>();
        for (var y = (int)rect.Y; y < (int)rect.YMax; y++)
            for (var x = (int)rect.X; x < (int)rect.XMax; x++)
            {
                var p = Pixel(image, x, y);
                pixels.Add(p);
                counts[p] = counts.GetValueOrDefault(p) + 1;
            }
        var mode = counts.MaxBy(c => c.Value).Key;
        return (mode, pixels.Count(p => Distance(p, mode) > 60));
    }

    /// <summary>
    /// How many pixels of the rows from <paramref name="top"/> to <paramref name="bottom"/> differ between two images,
    /// leaving out those inside <paramref name="except"/>.
    /// </summary>
    public static int DifferingPixels(ImageResult a, ImageResult b, int top, int bottom, Rect? except = null)
    {
        var count = 0;
        for (var y = top; y < bottom; y++)
            for (var x = 0; x < a.Width; x++)
            {
                if (except is { } r && x >= r.X && x < r.XMax && y >= r.Y && y < r.YMax) continue;
                if (Distance(Pixel(a, x, y), Pixel(b, x, y)) > 60) count++;
            }
        return count;
    }

    public static (int R, int G, int B) Pixel(ImageResult image, int x, int y)
    {
        var i = (y * image.Width + x) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    public static int Distance((int R, int G, int B) a, (int R, int G, int B) b) =>
        Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
}

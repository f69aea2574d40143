using System.Diagnostics;
using Vellmoor.Engine;

namespace Vellmoor.Bench.Rendering;

/// <summary>
/// What an asynchronous load of a big picture from a bundle costs the frame loop: the longest frame (wall) while a
/// 4096×4096 PNG loads, against the same loads of a 1×1 PNG (the floor: the frame loop and the request themselves),
/// on the headless backend. Medians over the runs.
///
///     dotnet run -c Release -- --image-load-frames [--runs 9]
/// </summary>
internal static class ImageLoadFramesScenario
{
    public static int Run(string[] args)
    {
        var runs = ScenarioOptions.IntOption(args, "--runs", 9);
        Log.EchoToConsole = false;
        using var host = new HeadlessHost();
        var big = Png(4096, 4096);
        var small = Png(1, 1);
        var (bigFrames, smallFrames) = (new List<double>(), new List<double>());
        for (var run = 0; run < runs; run++)
        {
            bigFrames.Add(LongestFrame(host, big, "big" + run));
            smallFrames.Add(LongestFrame(host, small, "small" + run));
        }
        Console.WriteLine($"longest frame while a 4096x4096 PNG ({big.Length} bytes) loads: median {Median(bigFrames):0.00} ms; 1x1 PNG floor: median {Median(smallFrames):0.00} ms ({runs} runs each, alternating)");
        return 0;
    }

    private static double LongestFrame(HeadlessHost host, byte[] png, string name)
    {
        var writer = new BundleWriter(name + ".assetbundle");
        writer.Add("Assets/Resources/UI/picture.png", AssetKind.Texture, png);
        var bundle = ResourceBundle.LoadFromMemory(writer.ToBytes(), name) ?? throw new InvalidOperationException("the bundle did not open");
        var request = bundle.LoadAssetAsync<Texture2D>("picture");
        var longest = 0.0;
        var watch = new Stopwatch();
        while (!request.IsDone)
        {
            watch.Restart();
            host.Step();
            longest = Math.Max(longest, watch.Elapsed.TotalMilliseconds);
        }
        if (request.Asset is not Texture2D) throw new InvalidOperationException("the picture did not load");
        bundle.Unload(true);
        return longest;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    // A patterned picture, so that inflating and unfiltering it is real work.
    private static byte[] Png(int width, int height)
    {
        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var i = (y * width + x) * 4;
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = ((byte)(x * 7 ^ y), (byte)(y * 13 ^ x), (byte)(x + y), 255);
            }
        return new Texture2D(width, height, pixels).EncodeToPNG();
    }
}

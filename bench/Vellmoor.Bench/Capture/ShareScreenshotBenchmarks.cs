using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using SkiaSharp;
using Vellmoor.Engine;

namespace Vellmoor.Bench.Capture;

/// <summary>
/// The whole share screenshot on a 1920×1080 screen: read the frame back, scale it to 800×450 and write it
/// as JPEG at quality 40, scale it again to the 160×90 thumbnail and write that. The floor (the baseline) does the
/// same the cheapest known way: the backend's own read-back of the frame (raylib's in the window, one copy of the
/// frame buffer headless), then SkiaSharp's linear resize and JPEG encode (libjpeg-turbo) and the write, twice.
/// The older reference, SkiaSharp from pixels already in memory, is kept. The windowed case needs an X display
/// large enough for the window (xvfb-run -s "-screen 0 1920x1080x24").
/// </summary>
[MemoryDiagnoser]
[MinColumn, MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 10)]
public class ShareScreenshotBenchmarks
{
    private const int Width = 1920, Height = 1080;

    private HeadlessHost? _host;
    private IBackend? _backend;
    private SKBitmap? _bitmap;
    private string _folder = "";

    [Params("headless", "windowed")]
    public string Backend { get; set; } = "headless";

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToConsole = false;
        _folder = Directory.CreateTempSubdirectory("vellmoor-bench-share-").FullName;
        _host = new HeadlessHost(Path.Combine(_folder, "data"), Path.Combine(_folder, "package"));
        Directory.CreateDirectory(App.DataPath);
        if (Backend == "windowed" && !X11Display.IsAvailable())
            throw new InvalidOperationException("the windowed case needs an X display: run the benchmarks under xvfb-run");
        _backend = Backend == "windowed" ? new RaylibBackend(Width, Height, "bench", limitFrameRate: false) : new HeadlessBackend(Width, Height);
        _host.Runtime.AttachGraphics(_backend);
        if (Screen.width != Width || Screen.height != Height)
            throw new InvalidOperationException($"the screen is {Screen.width}x{Screen.height}, not {Width}x{Height}: give the X display room for the window");

        // A frame worth reading: a full-screen picture drawn on the canvas.
        var rgba = SamplePixels.Rgba(Width, Height);
        var picture = new SceneObject("Picture");
        picture.AddComponent<Canvas>();
        picture.AddComponent<Image>().Sprite = Sprite.Whole(new Texture2D(Width, Height, rgba));
        _host.Step();

        _bitmap = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        Marshal.Copy(rgba, 0, _bitmap.GetPixels(), rgba.Length);
        ShareScreenshot();
        if (new FileInfo(Path.Combine(App.DataPath, ScreenCapture.ThumbnailFileName)).Length == 0) throw new InvalidOperationException("no thumbnail written");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _bitmap?.Dispose();
        _host?.Dispose();
        _backend?.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public unsafe long ReadBackAndSkia()
    {
        if (Backend == "windowed")
        {
            var screen = Raylib_cs.Rlgl.ReadScreenPixels(Width, Height);
            try { return SkiaResizeAndEncode((IntPtr)screen); }
            finally { Raylib_cs.Raylib.MemFree(screen); }
        }
        var frame = ((HeadlessRenderer)_backend!.Renderer).ActiveImage.Pixels;
        var copy = GC.AllocateUninitializedArray<byte>(frame.Length);
        frame.CopyTo(copy, 0);
        fixed (byte* pixels = copy) return SkiaResizeAndEncode((IntPtr)pixels);
    }

    private long SkiaResizeAndEncode(IntPtr pixels)
    {
        using var frame = new SKPixmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Unpremul), pixels);
        long bytes = 0;
        foreach (var (w, h, name) in new[] { (800, 450, "Screenshot.png"), (160, 90, ScreenCapture.ThumbnailFileName) })
        {
            using var scaled = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
            using (var target = scaled.PeekPixels())
                if (!frame.ScalePixels(target, new SKSamplingOptions(SKFilterMode.Linear))) throw new InvalidOperationException("SkiaSharp did not scale");
            using var data = scaled.Encode(SKEncodedImageFormat.Jpeg, 40);
            File.WriteAllBytes(Path.Combine(App.DataPath, name), data.ToArray());
            bytes += data.Size;
        }
        return bytes;
    }

    [Benchmark]
    public long SkiaResizeAndEncode()
    {
        long bytes = 0;
        foreach (var (w, h, name) in new[] { (800, 450, "Screenshot.png"), (160, 90, ScreenCapture.ThumbnailFileName) })
        {
            using var scaled = _bitmap!.Resize(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul), new SKSamplingOptions(SKFilterMode.Linear));
            using var data = scaled.Encode(SKEncodedImageFormat.Jpeg, 40);
            File.WriteAllBytes(Path.Combine(App.DataPath, name), data.ToArray());
            bytes += data.Size;
        }
        return bytes;
    }

    [Benchmark]
    public int ShareScreenshot()
    {
        var texture = ScreenCapture.ReadScreen();
        try
        {
            ScreenCapture.WriteSharePictures(texture, Path.Combine(App.DataPath, "Screenshot.png"), (800, 450), (160, 90));
            return texture.Width;
        }
        finally
        {
            texture.Destroy();
        }
    }
}

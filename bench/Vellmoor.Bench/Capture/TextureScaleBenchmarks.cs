using BenchmarkDotNet.Attributes;
using SkiaSharp;
using Vellmoor.Engine;

namespace Vellmoor.Bench.Capture;

/// <summary>
/// The share screenshot's scale, 1920×1080 to 800×450 bilinear: the threaded scaler against SkiaSharp's
/// linear resize of the same pixels, and against itself on one thread.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class TextureScaleBenchmarks
{
    private const int Width = 1920, Height = 1080, NewWidth = 800, NewHeight = 450;

    private Color[] _colors = [];
    private SKBitmap? _bitmap;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(7);
        var bytes = new byte[Width * Height * 4];
        random.NextBytes(bytes);
        for (var i = 3; i < bytes.Length; i += 4) bytes[i] = 255;
        _colors = new Color[Width * Height];
        for (var i = 0; i < _colors.Length; i++) _colors[i] = Color.FromBytes(bytes[i * 4], bytes[i * 4 + 1], bytes[i * 4 + 2], bytes[i * 4 + 3]);
        _bitmap = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        System.Runtime.InteropServices.Marshal.Copy(bytes, 0, _bitmap.GetPixels(), bytes.Length);
    }

    [GlobalCleanup]
    public void Cleanup() => _bitmap?.Dispose();

    [Benchmark(Baseline = true)]
    public int SkiaLinearResize()
    {
        using var scaled = _bitmap!.Resize(new SKImageInfo(NewWidth, NewHeight, SKColorType.Rgba8888, SKAlphaType.Unpremul), new SKSamplingOptions(SKFilterMode.Linear));
        return scaled.Width;
    }

    [Benchmark]
    public int ThreadedBilinear()
    {
        TextureScale.ProcessorCountOverride = null;
        return TextureScale.Scale(_colors, Width, Height, NewWidth, NewHeight, useBilinear: true).Length;
    }

    [Benchmark]
    public int OneThreadBilinear()
    {
        TextureScale.ProcessorCountOverride = 1;
        try { return TextureScale.Scale(_colors, Width, Height, NewWidth, NewHeight, useBilinear: true).Length; }
        finally { TextureScale.ProcessorCountOverride = null; }
    }
}

using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using SkiaSharp;
using Vellmoor.Engine;

namespace Vellmoor.Bench.Capture;

/// <summary>
/// The share screenshot's scale, 1920×1080 to 800×450 bilinear. The one-threaded rows compare with SkiaSharp's
/// linear resize of the same pixels (one thread, the baseline); the threaded row (one range per processor) compares
/// with the best of the fixed thread counts below it, since more threads than pay is the thing to see. Also the
/// in-place scale of a texture as the capture calls it (reading the texture's pixels as colours and storing back).
/// </summary>
[MemoryDiagnoser]
[MinColumn, MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15, invocationCount: 8)]
public class TextureScaleBenchmarks
{
    private const int Width = 1920, Height = 1080, NewWidth = 800, NewHeight = 450;

    private byte[] _rgba = [];
    private readonly byte[] _scaledBytes = new byte[NewWidth * NewHeight * 4];
    private Color[] _colors = [];
    private SKBitmap? _bitmap;
    private readonly Queue<Texture2D> _textures = new();

    [GlobalSetup]
    public void Setup()
    {
        _rgba = SamplePixels.Rgba(Width, Height);
        _colors = new Texture2D(Width, Height, (byte[])_rgba.Clone()).GetPixels();
        _bitmap = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        Marshal.Copy(_rgba, 0, _bitmap.GetPixels(), _rgba.Length);
        using var check = SkiaResize();
        if (check.Width != NewWidth) throw new InvalidOperationException("SkiaSharp did not resize");
    }

    // Every invocation scales a texture of its own, since the scale is in place; making them is not timed.
    [IterationSetup(Target = nameof(TextureInPlace))]
    public void MakeTextures()
    {
        _textures.Clear();
        for (var i = 0; i < 8; i++) _textures.Enqueue(new Texture2D(Width, Height, (byte[])_rgba.Clone()));
    }

    [GlobalCleanup]
    public void Cleanup() => _bitmap?.Dispose();

    [Benchmark(Baseline = true)]
    public int SkiaLinearResize()
    {
        using var scaled = SkiaResize();
        return scaled.Width;
    }

    [Benchmark]
    public int ThreadedScale()
    {
        TextureScale.ProcessorCountOverride = null;
        return TextureScale.Scale(_colors, Width, Height, NewWidth, NewHeight, useBilinear: true).Length;
    }

    [Benchmark]
    public int OneThreadScale() => ScaleOn(1);

    [Benchmark]
    [Arguments(2)]
    [Arguments(4)]
    [Arguments(8)]
    public int ScaleOn(int threads)
    {
        TextureScale.ProcessorCountOverride = threads;
        try { return TextureScale.Scale(_colors, Width, Height, NewWidth, NewHeight, useBilinear: true).Length; }
        finally { TextureScale.ProcessorCountOverride = null; }
    }

    // The capture's path: the same pixels from bytes to bytes, one thread.
    [Benchmark]
    public int BytesOneThread()
    {
        ByteScale.Bilinear(_rgba, Width, Height, _scaledBytes, NewWidth, NewHeight, 4);
        return _scaledBytes.Length;
    }

    [Benchmark]
    public int TextureInPlace()
    {
        var texture = _textures.Dequeue();
        TextureScale.Bilinear(texture, NewWidth, NewHeight);
        if (texture.Width != NewWidth) throw new InvalidOperationException("the texture was not scaled");
        return texture.Width;
    }

    private SKBitmap SkiaResize() =>
        _bitmap!.Resize(new SKImageInfo(NewWidth, NewHeight, SKColorType.Rgba8888, SKAlphaType.Unpremul), new SKSamplingOptions(SKFilterMode.Linear));
}

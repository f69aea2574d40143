using System.Text;
using BenchmarkDotNet.Attributes;
using Vellmoor.Engine;
using Vellmoor.Engine.Tests.Resources;

namespace Vellmoor.Bench;

/// <summary>
/// Opening 250 bundles and loading every asset in them, against reading the same files' bytes raw:
/// the ratio is what the bundle format and decoding add to the disk reads the boot cannot avoid.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 8)]
public class BundleLoadingBenchmark
{
    private const int BundleCount = 250;
    private const int Scripts = 3;
    private const int AssetsPerBundle = Scripts + 1;
    private string _folder = "";
    private string[] _files = [];
    private HeadlessHost? _host;

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToConsole = false;
        _folder = Directory.CreateTempSubdirectory("vellmoor-bench-bundles").FullName;
        var script = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, 200).Select(i => $"local value{i} = {{ name = 'item {i}', count = {i} }}\n")));
        var image = TestPng.Encode(32, 32, (x, y) => ((byte)(x * 8), (byte)(y * 8), 128, 255));
        _files = [.. Enumerable.Range(0, BundleCount).Select(i =>
        {
            var name = $"ui/panel{i:000}.assetbundle";
            var writer = new BundleWriter(name);
            for (var k = 0; k < Scripts; k++)
                writer.Add($"Assets/Resources/UI/Panel{i:000}/script{k}.lua.txt", AssetKind.Text, script, BundleCompression.Deflate);
            writer.Add($"Assets/Resources/UI/Panel{i:000}/icon.png", AssetKind.Texture, image);
            var path = Path.Combine(_folder, $"panel{i:000}.assetbundle");
            File.WriteAllBytes(path, writer.ToBytes());
            return path;
        })];
        _host = new HeadlessHost();
        // A bundle that fails to load would be timed as a cheap one: every asset must come back.
        if (OpenAndLoadAll() != BundleCount * AssetsPerBundle) throw new InvalidOperationException("not every asset of the bundles loaded");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public long RawRead()
    {
        long total = 0;
        foreach (var file in _files) total += File.ReadAllBytes(file).Length;
        return total;
    }

    /// <summary>Opening alone: the header and index reads.</summary>
    [Benchmark]
    public int OpenOnly()
    {
        var entries = 0;
        foreach (var file in _files)
        {
            var bundle = ResourceBundle.LoadFromFile(file)!;
            entries += bundle.AllAssetNames.Length;
            bundle.Unload(unloadAllLoadedObjects: true);
        }
        return entries;
    }

    [Benchmark]
    public int OpenAndLoadAll()
    {
        var loaded = 0;
        foreach (var file in _files)
        {
            var bundle = ResourceBundle.LoadFromFile(file)!;
            foreach (var name in bundle.AllAssetNames)
                if (bundle.LoadAsset(name) is not null) loaded++;
            bundle.Unload(unloadAllLoadedObjects: true);
        }
        return loaded;
    }
}

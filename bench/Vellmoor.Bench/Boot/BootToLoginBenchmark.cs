using System.Text;
using BenchmarkDotNet.Attributes;
using Vellmoor.Engine;
using Vellmoor.Engine.Tests.Resources;
using Vellmoor.Shell.Tests.boot;

namespace Vellmoor.Bench.Boot;

/// <summary>
/// A start with hot update on whose local files are current (the version check finds nothing to fetch), from the
/// start of the boot to the login scene with 250 bundles. The floor (the baseline) is what the boot cannot avoid, done
/// the cheapest way in the same process: reading the same bundle files raw, making one Lua environment, and the boot's
/// two loopback requests (the version-name request and the version file) from a warm in-process HTTP client. The older
/// floor with the requests from a curl process is kept; most of it is curl's own start.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
[MinColumn, MedianColumn]
public class BootToLoginBenchmark
{
    private const int BundleCount = 250;
    private BootBench? _bench;
    private string[] _bundleFiles = [];
    private string _versionFileUrl = "";
    private readonly HttpClient _client = new();

    [GlobalSetup]
    public void Setup()
    {
        var content = ContentSet.Sample("package content");
        var script = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, 200).Select(i => $"local value{i} = {{ name = 'item {i}', count = {i} }}\n")));
        var image = TestPng.Encode(32, 32, (x, y) => ((byte)(x * 8), (byte)(y * 8), 128, 255));
        var extra = BundleCount - content.Files.Keys.Count(n => n.EndsWith(".assetbundle", StringComparison.Ordinal));
        for (var i = 0; i < extra; i++)
        {
            var index = i;
            content.Bundle($"ui/panel{index:000}.assetbundle", w =>
            {
                for (var k = 0; k < 3; k++) w.Add($"Assets/Resources/UI/Panel{index:000}/script{k}.lua.txt", AssetKind.Text, script, BundleCompression.Deflate);
                w.Add($"Assets/Resources/UI/Panel{index:000}/icon.png", AssetKind.Texture, image);
            });
        }
        _bench = new BootBench(content, content);
        _versionFileUrl = $"{_bench.BaseAddress}/tavo/AssetsBundle/{ContentSet.Platform}/{ContentSet.VersionServerName(ContentSet.VersionText(content.Record(_bench.BaseAddress)))}";
        _bundleFiles = [.. content.Files.Keys.Where(n => n.EndsWith(".assetbundle", StringComparison.Ordinal))
            .Select(n => Path.Combine(_bench.PackagePath, "AssetBundles", n))];
        RawReadOneLuaEnvAndRequests();
        // The first start seeds the data folder; every measured start after it finds the local files current.
        Console.WriteLine($"// the first start took {_bench.BootToLogin()} frames");
        if (Directory.GetFiles(Path.Combine(_bench.DataPath, "AssetBundles")).Length != 2)
            throw new InvalidOperationException("the data folder should hold only the version record and the patch list");
        Console.WriteLine($"// a start with current files takes {_bench.BootToLogin()} frames");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _client.Dispose();
        _bench?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public long RawReadOneLuaEnvAndRequests()
    {
        var total = RawReadAndOneLuaEnv();
        using var version = new StringContent(VersionCommand, System.Text.Encoding.UTF8, "application/json");
        using var answer = _client.PostAsync(_bench!.BaseAddress + "/php.action", version).GetAwaiter().GetResult();
        total += answer.EnsureSuccessStatusCode().Content.ReadAsByteArrayAsync().GetAwaiter().GetResult().Length;
        total += _client.GetByteArrayAsync(_versionFileUrl).GetAwaiter().GetResult().Length;
        return total;
    }

    private const string VersionCommand = "{\"cmd\":\"version\",\"args\":{\"platform\":\"windows\",\"gameid\":\"tavo_online\"}}";

    [Benchmark]
    public long RawReadOneLuaEnvAndCurl()
    {
        var total = RawReadAndOneLuaEnv();
        var start = new System.Diagnostics.ProcessStartInfo("/usr/bin/curl") { RedirectStandardOutput = true };
        foreach (var argument in (string[])["--silent", "--fail", "-d", VersionCommand,
                     _bench!.BaseAddress + "/php.action", "--next", "--silent", "--fail", _versionFileUrl])
            start.ArgumentList.Add(argument);
        using var curl = System.Diagnostics.Process.Start(start)!;
        total += curl.StandardOutput.ReadToEnd().Length;
        curl.WaitForExit();
        if (curl.ExitCode != 0) throw new InvalidOperationException($"curl failed ({curl.ExitCode})");
        return total;
    }

    [Benchmark]
    public long RawReadAndOneLuaEnv()
    {
        long total = 0;
        foreach (var file in _bundleFiles) total += File.ReadAllBytes(file).Length;
        using var lua = new LuaEnv();
        return total;
    }

    [Benchmark]
    public int StartToLoadScene() => _bench!.BootToLogin();
}

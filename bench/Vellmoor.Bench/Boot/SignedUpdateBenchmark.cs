using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Vellmoor.Engine;
using Vellmoor.Shell.Tests.boot;
using Vento_Framework;

namespace Vellmoor.Bench.Boot;

/// <summary>
/// What checking a release's signature adds to a first start: the same update of 200 changed files (16 KB each) from
/// the content server on loopback to the login scene, frames back to back, by a build with the publisher's key
/// (`Signed`: fetches the signature file, checks the record and the list) and by one without (`Unsigned`, the floor:
/// the same update with no check at all).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 40)]
[MinColumn, MedianColumn]
public class SignedUpdateBenchmark
{
    private const int FileCount = 200;
    private readonly ECDsa _publisher = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private BootBench? _bench;
    private DeploymentSettings _unsigned = null!;
    private DeploymentSettings _signed = null!;

    [GlobalSetup]
    public void Setup()
    {
        var package = ContentSet.Sample("package content");
        var served = package.Clone();
        served.SigningKey = _publisher;
        var random = new Random(19);
        for (var i = 0; i < FileCount; i++)
        {
            var bytes = new byte[16 * 1024];
            random.NextBytes(bytes);
            served.Bundle($"update/part{i:000}.assetbundle", w => w.Add($"Assets/Resources/Update/part{i:000}.bytes", AssetKind.Text, bytes));
        }
        _bench = new BootBench(package, served);
        _unsigned = DeploymentSettings.Current;
        _signed = _unsigned with { ContentPublicKey = Convert.ToBase64String(_publisher.ExportSubjectPublicKeyInfo()) };
        // Both cases must really update, and the signed one must really check.
        foreach (var settings in new[] { _unsigned, _signed })
        {
            Fresh();
            GameConfig.Initialise(settings);
            _bench.BootToLogin();
            var fetched = served.Files.Count(f => f.Key.StartsWith("update/", StringComparison.Ordinal) && File.Exists(_bench.LocalPath(f.Key)));
            if (fetched != FileCount) throw new InvalidOperationException($"the update fetched {fetched} of {FileCount} files");
        }
        if (GameConfig.ContentKey is null) throw new InvalidOperationException("the signed case runs without a key");
    }

    [GlobalCleanup]
    public void Cleanup() => _bench?.Dispose();

    [IterationSetup]
    public void Fresh() => _bench!.ResetData();

    [Benchmark(Baseline = true)]
    public int Unsigned()
    {
        GameConfig.Initialise(_unsigned);
        return _bench!.BootToLogin();
    }

    [Benchmark]
    public int Signed()
    {
        GameConfig.Initialise(_signed);
        return _bench!.BootToLogin();
    }
}

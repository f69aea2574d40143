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

    /// <summary>
    /// The same two cases in pairs, one right after the other in alternating order, so that the machine's drift hits
    /// both alike; prints the median of the pairs' ratios ("dotnet run -c Release -- --signed-pairs [--pairs 40]").
    /// </summary>
    public static int Pairs(string[] args)
    {
        var pairs = args.SkipWhile(a => a != "--pairs").Skip(1).Select(int.Parse).FirstOrDefault(40);
        var bench = new SignedUpdateBenchmark();
        bench.Setup();
        try
        {
            var ratios = new List<double>();
            var signedTimes = new List<double>();
            var unsignedTimes = new List<double>();
            for (var i = 0; i < pairs; i++)
            {
                double Time(Func<int> run)
                {
                    bench.Fresh();
                    var clock = System.Diagnostics.Stopwatch.StartNew();
                    run();
                    return clock.Elapsed.TotalMilliseconds;
                }
                double signed, unsigned;
                if (i % 2 == 0)
                {
                    signed = Time(bench.Signed);
                    unsigned = Time(bench.Unsigned);
                }
                else
                {
                    unsigned = Time(bench.Unsigned);
                    signed = Time(bench.Signed);
                }
                signedTimes.Add(signed);
                unsignedTimes.Add(unsigned);
                ratios.Add(signed / unsigned);
            }
            static double Median(List<double> v) { var o = v.Order().ToList(); return o.Count % 2 == 1 ? o[o.Count / 2] : (o[o.Count / 2 - 1] + o[o.Count / 2]) / 2; }
            Console.WriteLine($"signed: min {signedTimes.Min():0.0} ms, median {Median(signedTimes):0.0} ms; unsigned: min {unsignedTimes.Min():0.0} ms, median {Median(unsignedTimes):0.0} ms");
            Console.WriteLine($"median of {pairs} paired ratios signed/unsigned: {Median(ratios):0.000}; ratio of mins {signedTimes.Min() / unsignedTimes.Min():0.000}");
            return 0;
        }
        finally
        {
            bench.Cleanup();
        }
    }
}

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
    // Where the paired run works; BenchmarkDotNet's run uses the system's temporary folder.
    private string? _under;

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
        _bench = new BootBench(package, served, _under);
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
    /// both alike; prints the median of the pairs' ratios with a 95 % interval ("dotnet run -c Release --
    /// --signed-pairs [--pairs 200] [--on-disk] [--paced]"). The install folders are on a memory file system unless
    /// --on-disk: the flushes of 200 files to a shared disk vary by far more than the check costs, and taking them
    /// out only makes the unsigned time smaller, so the ratio stricter.
    /// </summary>
    public static int Pairs(string[] args)
    {
        var pairs = args.SkipWhile(a => a != "--pairs").Skip(1).Select(int.Parse).FirstOrDefault(200);
        // Paced, frames start 1/60 s apart as in the app's window: a request that waits for the one before it costs a frame.
        var paced = args.Contains("--paced");
        var bench = new SignedUpdateBenchmark { _under = args.Contains("--on-disk") || !Directory.Exists("/dev/shm") ? null : "/dev/shm" };
        bench.Setup();
        try
        {
            Console.WriteLine($"// install folders under {bench._under ?? Path.GetTempPath()}; {pairs} pairs after 10 discarded; frames {(paced ? "paced at 60 a second" : "back to back")}");
            var signed = new List<Run>();
            var unsigned = new List<Run>();
            Run Time(DeploymentSettings settings)
            {
                bench.Fresh();
                GC.Collect();
                GC.WaitForPendingFinalizers();
                var clock = System.Diagnostics.Stopwatch.StartNew();
                GameConfig.Initialise(settings);
                var frames = bench._bench!.BootToLogin(paced, TransfersStart, clock);
                return new Run(clock.Elapsed.TotalMilliseconds, frames, bench._bench.MarkedAt ?? throw new InvalidOperationException("the update fetched nothing"));
            }
            for (var i = -10; i < pairs; i++)
            {
                Run s, u;
                if ((i & 1) == 0)
                {
                    s = Time(bench._signed);
                    u = Time(bench._unsigned);
                }
                else
                {
                    u = Time(bench._unsigned);
                    s = Time(bench._signed);
                }
                if (i < 0) continue;
                signed.Add(s);
                unsigned.Add(u);
            }
            var ratios = signed.Zip(unsigned, (s, u) => s.Ms / u.Ms).ToList();
            var differences = signed.Zip(unsigned, (s, u) => s.Ms - u.Ms).ToList();
            // The interval of the median ratio by resampling the pairs (fixed seed, so a run can be repeated).
            var random = new Random(19);
            var medians = Enumerable.Range(0, 2000)
                .Select(_ => Median(Enumerable.Range(0, ratios.Count).Select(_ => ratios[random.Next(ratios.Count)])))
                .Order().ToList();
            Console.WriteLine($"signed: min {signed.Min(t => t.Ms):0.0} ms, median {Median(signed.Select(t => t.Ms)):0.0} ms, median {Median(signed.Select(t => (double)t.Frames)):0} frames");
            Console.WriteLine($"unsigned (floor): min {unsigned.Min(t => t.Ms):0.0} ms, median {Median(unsigned.Select(t => t.Ms)):0.0} ms, median {Median(unsigned.Select(t => (double)t.Frames)):0} frames");
            Console.WriteLine($"ratio of medians {Median(signed.Select(t => t.Ms)) / Median(unsigned.Select(t => t.Ms)):0.000}; ratio of mins {signed.Min(t => t.Ms) / unsigned.Min(t => t.Ms):0.000}");
            Console.WriteLine($"median of {pairs} paired ratios {Median(ratios):0.000} (95 % interval {medians[50]:0.000}-{medians[1949]:0.000}); median paired difference {Median(differences):+0.0;-0.0;0.0} ms");
            // Everything the signature adds happens before the transfers start; from there on both run the same code.
            var before = signed.Zip(unsigned, (s, u) => s.BeforeTransfers - u.BeforeTransfers).ToList();
            var beforeMedians = Enumerable.Range(0, 2000)
                .Select(_ => Median(Enumerable.Range(0, before.Count).Select(_ => before[random.Next(before.Count)])))
                .Order().ToList();
            Console.WriteLine($"until the transfers start: signed median {Median(signed.Select(t => t.BeforeTransfers)):0.00} ms, unsigned {Median(unsigned.Select(t => t.BeforeTransfers)):0.00} ms; "
                + $"median paired difference {Median(before):+0.00;-0.00;0.00} ms (95 % interval {beforeMedians[50]:+0.00;-0.00;0.00} to {beforeMedians[1949]:+0.00;-0.00;0.00}), "
                + $"{Median(before) / Median(unsigned.Select(t => t.Ms)):0.0%} of the unsigned update's median");
            // Paced, a run takes whole frames, so a small cost shows as an extra frame now and then: the mean counts those.
            var frames = signed.Zip(unsigned, (s, u) => (double)(s.Frames - u.Frames)).ToList();
            var means = Enumerable.Range(0, 2000)
                .Select(_ => Enumerable.Range(0, ratios.Count).Select(_ => ratios[random.Next(ratios.Count)]).Average())
                .Order().ToList();
            Console.WriteLine($"paired difference in frames: median {Median(frames):+0;-0;0}, mean {frames.Average():+0.00;-0.00;0.00}; "
                + $"mean paired ratio {ratios.Average():0.000} (95 % interval {means[50]:0.000}-{means[1949]:0.000})");
            // Were the one that ran second in a pair favoured, these two would lie on either side of the whole.
            Console.WriteLine($"signed first: {Median(ratios.Where((_, i) => (i & 1) == 0)):0.000}; unsigned first: {Median(ratios.Where((_, i) => (i & 1) == 1)):0.000}");
            return 0;
        }
        finally
        {
            bench.Cleanup();
        }
    }

    private const string TransfersStart = "Update resource count";

    private readonly record struct Run(double Ms, int Frames, double BeforeTransfers);

    private static double Median(IEnumerable<double> values)
    {
        var o = values.Order().ToList();
        return o.Count % 2 == 1 ? o[o.Count / 2] : (o[o.Count / 2 - 1] + o[o.Count / 2]) / 2;
    }
}

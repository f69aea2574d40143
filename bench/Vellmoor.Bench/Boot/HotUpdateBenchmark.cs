using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Vellmoor.Engine;
using Vellmoor.Shell.Tests.boot;

namespace Vellmoor.Bench.Boot;

/// <summary>
/// A first start whose update fetches 200 changed bundles (100 MB) from the content server on loopback, from the
/// start of the boot to the login scene with the app's frame pacing (60 frames a second). The floor (the baseline)
/// is the same transfers and the same durability with nothing else: a warm in-process HTTP client fetching the same
/// files as many at a time as the app does (4), each file flushed to disk as soon as it is written, while the others
/// are still on their way. The curl rows stay for reference: one file after another, 4 at a time, and 4 at a time
/// followed by a `sync` of the file system or of each file (durability after the transfers rather than during them,
/// which costs more than the app pays).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
[MinColumn, MedianColumn]
public class HotUpdateBenchmark
{
    private const int FileCount = 200;
    private const int FileBytes = 100 * 1024 * 1024 / FileCount;
    private BootBench? _bench;
    private ContentSet? _served;
    private string _curlFolder = "";
    private List<string> _curlArguments = [];
    private List<string> _parallelCurlArguments = [];
    private List<string> _urls = [];
    private readonly HttpClient _client = new();

    [GlobalSetup]
    public void Setup()
    {
        var package = ContentSet.Sample("package content");
        _served = package.Clone();
        var random = new Random(200);
        for (var i = 0; i < FileCount; i++)
        {
            var bytes = new byte[FileBytes];
            random.NextBytes(bytes);
            _served.Bundle($"update/part{i:000}.assetbundle", w => w.Add($"Assets/Resources/Update/part{i:000}.bytes", AssetKind.Text, bytes));
        }
        _bench = new BootBench(package, _served);
        _curlFolder = Path.Combine(_bench.ServerRoot, "..", "curl");
        var platformUrl = $"{_bench.BaseAddress}/tavo/AssetsBundle/{ContentSet.Platform}/";
        var record = _served.Record(_bench.BaseAddress);
        var versionName = ContentSet.VersionServerName(ContentSet.VersionText(record));
        // The same files the update fetches: the version file, the patch list and every changed bundle.
        var names = new List<string> { versionName, record.md5file };
        names.AddRange(_served.Files.Where(f => f.Key.StartsWith("update/", StringComparison.Ordinal)).Select(f => ContentSet.ServerFileName(f.Key, f.Value)));
        _urls = [.. names.Select(n => platformUrl + n)];
        _curlArguments = ["--silent", "--show-error", "--fail"];
        for (var i = 0; i < names.Count; i++) _curlArguments.AddRange(["-o", Path.Combine(_curlFolder, i.ToString()), platformUrl + names[i]]);
        _parallelCurlArguments = ["--parallel", "--parallel-max", "4", .. _curlArguments];

        Console.WriteLine($"// the first update took {_bench.BootToLogin(paced: true)} frames");
        var fetched = _served.Files.Count(f => f.Key.StartsWith("update/", StringComparison.Ordinal) && File.Exists(_bench.LocalPath(f.Key)));
        if (fetched != FileCount) throw new InvalidOperationException($"the update fetched {fetched} of {FileCount} files");
        foreach (var floor in (Action[])[Curl, ClientFourAtATimeWithFlushes])
        {
            Fresh();
            floor();
            if (Directory.GetFiles(_curlFolder).Sum(f => new FileInfo(f).Length) < (long)FileCount * FileBytes)
                throw new InvalidOperationException("the floor fetched less than the update");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _client.Dispose();
        _bench?.Dispose();
    }

    [IterationSetup]
    public void Fresh()
    {
        _bench!.ResetData();
        if (Directory.Exists(_curlFolder)) Directory.Delete(_curlFolder, recursive: true);
        Directory.CreateDirectory(_curlFolder);
    }

    [Benchmark]
    public void Curl() => RunCurl(_curlArguments);

    [Benchmark]
    public void CurlFourAtATime() => RunCurl(_parallelCurlArguments);

    [Benchmark(Baseline = true)]
    public void ClientFourAtATimeWithFlushes()
    {
        Directory.CreateDirectory(_curlFolder);
        var flushes = new List<Task>();
        using var flushGate = new SemaphoreSlim(4);
        Parallel.ForEachAsync(_urls.Select((url, i) => (url, i)), new ParallelOptions { MaxDegreeOfParallelism = 4 }, async (item, token) =>
        {
            var path = Path.Combine(_curlFolder, item.i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            await using (var body = await _client.GetStreamAsync(item.url, token))
            await using (var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite, 1 << 16, useAsync: true))
                await body.CopyToAsync(file, token);
            lock (flushes) flushes.Add(Task.Run(async () =>
            {
                await flushGate.WaitAsync(token);
                try
                {
                    using var file = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite, 1);
                    file.Flush(flushToDisk: true);
                }
                finally { flushGate.Release(); }
            }, token));
        }).GetAwaiter().GetResult();
        Task.WaitAll([.. flushes]);
    }

    [Benchmark]
    public void CurlFourAtATimeAndSyncFileSystem()
    {
        RunCurl(_parallelCurlArguments);
        Run("/bin/sync", ["--file-system", _curlFolder]);
    }

    [Benchmark]
    public void CurlFourAtATimeAndSyncEachFile()
    {
        RunCurl(_parallelCurlArguments);
        Run("/bin/sync", Directory.GetFiles(_curlFolder));
    }

    private void RunCurl(List<string> arguments)
    {
        Directory.CreateDirectory(_curlFolder);
        Run("/usr/bin/curl", arguments);
    }

    private static void Run(string program, IEnumerable<string> arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{program} failed ({process.ExitCode}): {errors}");
    }

    [Benchmark]
    public int HotUpdateToLogin() => _bench!.BootToLogin(paced: true);

    /// <summary>
    /// The update and its floor in pairs, one right after the other in alternating order, so that the machine's
    /// drift hits both alike ("dotnet run -c Release -- --hot-update-pairs [--pairs 20] [--timeline]"). With
    /// --timeline, one more update prints what each frame did: its start, its length, the transfers running after
    /// it and the log lines it delivered.
    /// </summary>
    public static int Pairs(string[] args)
    {
        var pairs = ScenarioOptions.IntOption(args, "--pairs", 20);
        var bench = new HotUpdateBenchmark();
        bench.Setup();
        try
        {
            var app = new List<double>();
            var floor = new List<double>();
            var frames = new List<double>();
            double Time(Action run)
            {
                bench.Fresh();
                GC.Collect();
                GC.WaitForPendingFinalizers();
                var clock = Stopwatch.StartNew();
                run();
                return clock.Elapsed.TotalMilliseconds;
            }
            // The frames and milliseconds before the transfers start and after the last file came: the update's own
            // steps, which the transfers' drift does not touch.
            var before = new List<(double Ms, int Frame)>();
            var after = new List<(double Ms, int Frame)>();
            var run = Stopwatch.StartNew();
            (double Ms, int Frame)? started = null, lastFile = null;
            void Heard(string text, string stack, LogKind kind)
            {
                if (text == $"Update resource count = {FileCount}") started ??= (run.Elapsed.TotalMilliseconds, Runtime.Current.Time.FrameCount);
                else if (text == "Update resource count = 0") lastFile ??= (run.Elapsed.TotalMilliseconds, Runtime.Current.Time.FrameCount);
            }
            void App()
            {
                started = lastFile = null;
                run.Restart();
                var total = bench.HotUpdateToLogin();
                var end = run.Elapsed.TotalMilliseconds;
                frames.Add(total);
                before.Add(started ?? throw new InvalidOperationException("no transfer started"));
                var last = lastFile ?? throw new InvalidOperationException("no last file");
                after.Add((end - last.Ms, total - last.Frame));
            }
            Log.MessageReceived += Heard;
            for (var i = -2; i < pairs; i++)
            {
                double a, f;
                if ((i & 1) == 0) { a = Time(App); f = Time(bench.ClientFourAtATimeWithFlushes); }
                else { f = Time(bench.ClientFourAtATimeWithFlushes); a = Time(App); }
                if (i < 0)
                {
                    frames.Clear();
                    before.Clear();
                    after.Clear();
                    continue;
                }
                app.Add(a);
                floor.Add(f);
            }
            Log.MessageReceived -= Heard;
            var ratios = app.Zip(floor, (a, f) => a / f).ToList();
            Console.WriteLine($"update: min {app.Min():0.0} ms, median {Median(app):0.0} ms, frames min {frames.Min()} median {Median(frames)}");
            Console.WriteLine($"floor:  min {floor.Min():0.0} ms, median {Median(floor):0.0} ms");
            Console.WriteLine($"  before the first transfer: median {Median(before.Select(b => b.Ms)):0.0} ms, {Median(before.Select(b => (double)b.Frame))} frames; "
                + $"after the last file: median {Median(after.Select(a => a.Ms)):0.0} ms, {Median(after.Select(a => (double)a.Frame))} frames");
            Console.WriteLine($"ratio of mins {app.Min() / floor.Min():0.000}, of medians {Median(app) / Median(floor):0.000}; median of {pairs} paired ratios {Median(ratios):0.000}");
            // The frames the boot's steps wait, which the floor does not: one after the boot builds its screens, one
            // before the version file is looked at (a download's delay of 0), one before the last step reads the
            // list, one after bundles 1, 101, 201 ...; and one for each of the three requests that wait for the one
            // before (version name, version file, list), whose answers the frame loop hands over on a later frame.
            var bundles = bench._served!.Files.Keys.Count(n => n.EndsWith(".assetbundle", StringComparison.Ordinal));
            var stepFrames = 3 + (bundles - 1) / 100 + 1 + 3;
            var withFrames = floor.Select(f => f + stepFrames * 1000.0 / 60).ToList();
            Console.WriteLine($"against the floor plus the {stepFrames} frames the steps wait ({stepFrames * 1000.0 / 60:0} ms): ratio of mins {app.Min() / withFrames.Min():0.000}, of medians {Median(app) / Median(withFrames):0.000}");
            if (args.Contains("--timeline")) bench.Timeline();
            return 0;
        }
        finally
        {
            bench.Cleanup();
        }
    }

    private void Timeline()
    {
        Fresh();
        var lines = new List<string>();
        void Heard(string text, string stack, LogKind kind) { lock (lines) lines.Add(text[..Math.Min(text.Length, 70)]); }
        var rows = new List<string>();
        _bench!.AfterFrame = (host, start, length) =>
        {
            var running = Vento_Framework.WWWManager.Instance.FileBatch?.Running.Length ?? 0;
            string[] heard;
            lock (lines) { heard = [.. lines]; lines.Clear(); }
            rows.Add($"{host.Runtime.Time.FrameCount,4} {start,8:0.0} {length,6:0.0} ms  {running} running  {host.Runtime.Scenes.Active?.Name,-10} {string.Join(" | ", heard)}");
        };
        Log.MessageReceived += Heard;
        try { _bench.BootToLogin(paced: true); }
        finally
        {
            Log.MessageReceived -= Heard;
            _bench.AfterFrame = null;
        }
        Console.WriteLine("frame    start  length         transfers  scene      log lines");
        foreach (var row in rows) Console.WriteLine(row);
    }

    private static double Median(IEnumerable<double> values)
    {
        var o = values.Order().ToList();
        return o.Count % 2 == 1 ? o[o.Count / 2] : (o[o.Count / 2 - 1] + o[o.Count / 2]) / 2;
    }
}

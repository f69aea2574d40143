/*
 * Times the MD5 helper against the md5sum command on one temporary file. Setup writes the file and
 * stops the run if the two digests differ, so both rows are known to do the same work.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Vento_Framework;

namespace Vellmoor.Bench;

/// <summary>The MD5 helper on a 1 GB file (in the page cache after the first read) against md5sum on the same file.</summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
[MedianColumn]
public class Md5Benchmark
{
    private const long FileBytes = 1L << 30;
    private string _file = "";
    private string _expected = "";

    [GlobalSetup]
    public void Setup()
    {
        _file = Path.Combine(Path.GetTempPath(), "vellmoor-md5-bench-" + Guid.NewGuid().ToString("N"));
        var block = new byte[1 << 20];
        new Random(1).NextBytes(block);
        // One random block written 1,024 times (2^30 / 2^20); the stream must be closed before
        // md5sum opens the file.
        using (var stream = File.Create(_file))
            for (long written = 0; written < FileBytes; written += block.Length) stream.Write(block);
        _expected = Md5Sum();
        if (GameUtility.MD5FileByPath(_file) != _expected) throw new InvalidOperationException("the helper and md5sum disagree");
    }

    [GlobalCleanup]
    public void Cleanup() => File.Delete(_file);

    [Benchmark(Baseline = true)]
    public string Md5Sum()
    {
        var start = new ProcessStartInfo("md5sum") { RedirectStandardOutput = true };
        start.ArgumentList.Add(_file);
        using var process = Process.Start(start)!;
        // Reading to the end comes before the wait, since a child blocked on a full pipe would not
        // exit.
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        // md5sum prints 32 hex digits first, then the file name.
        return output[..32];
    }

    [Benchmark]
    public string Md5FileByPath() => GameUtility.MD5FileByPath(_file);
}

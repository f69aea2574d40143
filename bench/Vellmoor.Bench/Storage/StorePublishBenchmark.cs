using Amazon.Runtime;
using Amazon.S3;
using Amazon.S3.Model;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Vellmoor.Content;
using Vellmoor.Tests.Storage;

namespace Vellmoor.Bench.Storage;

/// <summary>
/// A publish of 250 bundles (100 MB) into an S3-compatible store (s3rver on loopback), each iteration into an empty
/// prefix: the tool's upload (files eight at a time after one listing, then the version file, then the marker)
/// against the floor, a plain SDK loop putting the same files eight at a time with the same client settings and
/// nothing else (no listing, no order). `SdkLoopOneAtATime` is the plainest loop, for reference. The set-up checks
/// that a re-publish of unchanged content uploads 0 bytes.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
[MinColumn, MedianColumn]
public class StorePublishBenchmark
{
    private const int BundleCount = 250;
    private S3rverProcess? _s3;
    private string _root = "";
    private string _built = "";
    private BuildResult? _result;
    private List<string> _names = [];
    private int _run;
    private string _prefix = "";
    private AmazonS3Client? _client;

    [GlobalSetup]
    public void Setup()
    {
        _s3 = new S3rverProcess("bench");
        _root = Directory.CreateTempSubdirectory("vellmoor-bench-store").FullName;
        var content = Path.Combine(_root, "content");
        var random = new Random(250);
        for (var i = 0; i < BundleCount; i++)
        {
            var bytes = new byte[100 * 1024 * 1024 / BundleCount];
            random.NextBytes(bytes);
            var path = Path.Combine(content, "Resources", $"Part{i:000}", "data.bytes");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
        var staging = Path.Combine(_root, "built");
        _result = new ContentBuilder(new BuildOptions(content) { ResDownloadUrl = "http://cdn.invalid" }, TextWriter.Null).Build(staging);
        _built = ContentBuilder.ServerPlatformDirectory(staging, "Windows");
        _names = [.. Directory.EnumerateFiles(_built, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(_built, f).Replace('\\', '/'))];
        _client = new AmazonS3Client(new AmazonS3Config
        {
            ServiceURL = _s3.Endpoint,
            ForcePathStyle = true,
            AuthenticationRegion = "us-east-1",
            RequestChecksumCalculation = RequestChecksumCalculation.WHEN_REQUIRED,
            ResponseChecksumValidation = ResponseChecksumValidation.WHEN_REQUIRED,
        });

        NextPrefix();
        var first = Publish();
        var again = Publish();
        if (first.Uploaded < BundleCount || again.UploadedBytes != 0)
            throw new InvalidOperationException($"first publish uploaded {first.Uploaded} files, the unchanged one {again.UploadedBytes} bytes");
        Console.WriteLine($"// publish: {first.Uploaded} files, {first.UploadedBytes} bytes; re-publish unchanged: {again.Uploaded} files, {again.UploadedBytes} bytes uploaded");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _client?.Dispose();
        _s3?.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [IterationSetup]
    public void NextPrefix() => _prefix = $"run{_run++}";

    private StorePublish.Outcome Publish()
    {
        using var store = ObjectStore.Open($"s3://bench/{_prefix}", _s3!.Endpoint);
        return StorePublish.Upload(store, _built, "Windows", _result!).GetAwaiter().GetResult();
    }

    [Benchmark]
    public int PublishToStore() => Publish().Uploaded;

    [Benchmark(Baseline = true)]
    public void SdkLoopEightAtATime() =>
        Parallel.ForEachAsync(_names, new ParallelOptions { MaxDegreeOfParallelism = 8 }, async (name, token) => await Put(name, token)).GetAwaiter().GetResult();

    [Benchmark]
    public void SdkLoopOneAtATime()
    {
        foreach (var name in _names) Put(name, default).GetAwaiter().GetResult();
    }

    private async Task Put(string name, CancellationToken token) =>
        await _client!.PutObjectAsync(new PutObjectRequest
        {
            BucketName = "bench",
            Key = $"{_prefix}/tavo/AssetsBundle/Windows/{name}",
            FilePath = Path.Combine(_built, name),
            UseChunkEncoding = false,
        }, token);
}

using System.Net;
using Amazon.Runtime;
using Amazon.S3;
using Amazon.S3.Model;

namespace Vellmoor.Content;

/// <summary>
/// A folder of an S3-compatible object store ("s3://bucket/prefix"), laid out as a served folder is, so that a CDN or
/// any static file server in front of it answers the same addresses. Endpoint, region and credentials come from the
/// usual AWS environment and profile chain; a store named by an endpoint address is addressed path-style.
/// </summary>
internal sealed class ObjectStore : IDisposable
{
    /// <summary>Content-named files never change under their name.</summary>
    public const string ImmutableCache = "public, max-age=31536000, immutable";
    /// <summary>The marker (and a signature, which a new key replaces) is looked at again soon.</summary>
    public const string ShortCache = "public, max-age=5";

    private readonly IAmazonS3 _client;

    private ObjectStore(IAmazonS3 client, string bucket, string prefix)
    {
        _client = client;
        Bucket = bucket;
        Prefix = prefix;
    }

    public string Bucket { get; }

    /// <summary>The key prefix, empty or ending in "/".</summary>
    public string Prefix { get; }

    /// <summary>The store an "s3://bucket/prefix" address names; <paramref name="endpoint"/> (else AWS_ENDPOINT_URL_S3 or AWS_ENDPOINT_URL) for a compatible store.</summary>
    /// <exception cref="ArgumentException">Not an s3:// address.</exception>
    public static ObjectStore Open(string address, string? endpoint)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme != "s3" || uri.Host.Length == 0)
            throw new ArgumentException($"wants s3://BUCKET[/PREFIX], not '{address}'");
        var prefix = uri.AbsolutePath.Trim('/');
        endpoint ??= Environment.GetEnvironmentVariable("AWS_ENDPOINT_URL_S3") ?? Environment.GetEnvironmentVariable("AWS_ENDPOINT_URL");
        var config = new AmazonS3Config
        {
            // Compatible stores and their test stand-ins want neither the newer checksums nor chunked signing.
            RequestChecksumCalculation = RequestChecksumCalculation.WHEN_REQUIRED,
            ResponseChecksumValidation = ResponseChecksumValidation.WHEN_REQUIRED,
        };
        if (!string.IsNullOrEmpty(endpoint))
        {
            config.ServiceURL = endpoint;
            config.ForcePathStyle = true;
            config.AuthenticationRegion = Environment.GetEnvironmentVariable("AWS_REGION") ?? "us-east-1";
        }
        return new ObjectStore(new AmazonS3Client(config), uri.Host, prefix.Length == 0 ? "" : prefix + "/");
    }

    /// <summary>Every object below <paramref name="folder"/> (relative to the prefix) with its size and ETag (the MD5 of a single-part upload).</summary>
    public async Task<Dictionary<string, (long Size, string ETag)>> ListAsync(string folder, CancellationToken token = default)
    {
        var found = new Dictionary<string, (long, string)>(StringComparer.Ordinal);
        var request = new ListObjectsV2Request { BucketName = Bucket, Prefix = Prefix + folder };
        while (true)
        {
            var page = await _client.ListObjectsV2Async(request, token);
            foreach (var item in page.S3Objects ?? []) found[item.Key[Prefix.Length..]] = (item.Size ?? 0, item.ETag.Trim('"'));
            if (page.IsTruncated != true) return found;
            request.ContinuationToken = page.NextContinuationToken;
        }
    }

    public async Task PutFileAsync(string key, string path, string cacheControl, CancellationToken token = default)
    {
        var request = new PutObjectRequest
        {
            BucketName = Bucket,
            Key = Prefix + key,
            FilePath = path,
            ContentType = ContentTypeOf(key),
            UseChunkEncoding = false,
        };
        request.Headers.CacheControl = cacheControl;
        await _client.PutObjectAsync(request, token);
    }

    /// <summary>An object's text, or none when it is not there.</summary>
    public async Task<string?> ReadTextAsync(string key, CancellationToken token = default)
    {
        try
        {
            using var response = await _client.GetObjectAsync(Bucket, Prefix + key, token);
            using var reader = new StreamReader(response.ResponseStream);
            return await reader.ReadToEndAsync(token);
        }
        catch (AmazonS3Exception e) when (e.StatusCode == HttpStatusCode.NotFound)
        {
            return null;
        }
    }

    private static string ContentTypeOf(string key) => key.EndsWith(".txt", StringComparison.Ordinal) || key.EndsWith(".bytes", StringComparison.Ordinal) || key.EndsWith(".sig", StringComparison.Ordinal)
        ? "text/plain; charset=utf-8"
        : "application/octet-stream";

    public void Dispose() => _client.Dispose();
}

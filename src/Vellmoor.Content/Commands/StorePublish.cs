using System.Diagnostics;
using System.Security.Cryptography;
using Amazon.Runtime;

namespace Vellmoor.Content;

/// <summary>
/// "publish --to s3://...": builds into a temporary folder and uploads the server layout into an object store. Files
/// go first (those already there with the same size and checksum are skipped), then the version file, then the
/// marker "current.txt", so that a client in the middle of an update, and one starting now, finds every file its
/// version names. An unchanged re-publish uploads nothing.
/// </summary>
internal static class StorePublish
{
    private const int UploadsAtOnce = 8;

    /// <summary>What one publish uploaded.</summary>
    public sealed record Outcome(int Uploaded, long UploadedBytes, int Kept);

    public static int Run(string[] args, string store, string? endpoint, TextWriter output, TextWriter errors)
    {
        var positional = args.TakeWhile(a => !a.StartsWith("--", StringComparison.Ordinal)).ToList();
        if (positional.Count != 1)
        {
            errors.WriteLine("vellmoor-content publish: with --to, give the content folder alone");
            return 2;
        }
        var temporary = Directory.CreateTempSubdirectory("vellmoor-publish").FullName;
        try
        {
            ObjectStore objects;
            try { objects = ObjectStore.Open(store, endpoint); }
            catch (ArgumentException e)
            {
                errors.WriteLine($"vellmoor-content publish: --to {e.Message}");
                return 2;
            }
            using (objects)
            {
                return StagedBuild.Run("publish", PublishCommand.Usage, "nothing was uploaded", [positional[0], temporary, .. args.Skip(1)], output, errors,
                    RequireAddress, (options, result, staging, _) =>
                    {
                        var clock = Stopwatch.StartNew();
                        var outcome = Upload(objects, ContentBuilder.ServerPlatformDirectory(staging, options.Platform), options.Platform, result).GetAwaiter().GetResult();
                        output.WriteLine($"published version {result.VersionName} to {store}: {outcome.Uploaded} files uploaded ({outcome.UploadedBytes / 1024.0:0.#} KB), {outcome.Kept} already there, in {clock.ElapsedMilliseconds} ms");
                        output.WriteLine($"  current version file {result.VersionServerName}, files downloaded from {options.ResDownloadUrl}");
                    });
            }
        }
        finally
        {
            try { Directory.Delete(temporary, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private static BuildOptions? RequireAddress(BuildOptions options, string target, out string? error)
    {
        error = options.ResDownloadUrl is null
            ? "publishing into object storage needs --res-download-url, the address clients download the files from (the CDN or web server in front of the store)"
            : null;
        return error is null ? options : null;
    }

    /// <summary>Uploads the built server layout of one platform; files, then the version file, then the marker.</summary>
    public static async Task<Outcome> Upload(ObjectStore objects, string built, string platform, BuildResult result)
    {
        var folder = $"{ContentBuilder.ServerBundleFolder}/{platform}/";
        try
        {
            var there = await objects.ListAsync(folder);
            var uploaded = 0;
            long bytes = 0;
            var kept = 0;
            async Task Put(string name, string cache, bool always = false)
            {
                var path = Path.Combine(built, name);
                var key = folder + name;
                var size = new FileInfo(path).Length;
                if (!always && there.TryGetValue(key, out var known) && known.Size == size && string.Equals(known.ETag, Md5Of(path), StringComparison.OrdinalIgnoreCase))
                {
                    Interlocked.Increment(ref kept);
                    return;
                }
                await objects.PutFileAsync(key, path, cache);
                Interlocked.Increment(ref uploaded);
                Interlocked.Add(ref bytes, size);
            }
            var files = result.Files.Select(f => f.ServerName).Append(result.PatchListServerName).ToList();
            await Parallel.ForEachAsync(files, new ParallelOptions { MaxDegreeOfParallelism = UploadsAtOnce }, async (name, _) => await Put(name, ObjectStore.ImmutableCache));
            if (result.SignatureServerName is { } signature)
            {
                // Signatures differ each time they are made; one by the same key for this (content-named) record is as good.
                var existing = there.ContainsKey(folder + signature) ? await objects.ReadTextAsync(folder + signature) : null;
                if (existing is not null && KeyLine(existing) == KeyLine(File.ReadAllText(Path.Combine(built, signature)))) kept++;
                else await Put(signature, ObjectStore.ShortCache, always: true);
            }
            await Put(result.VersionServerName, ObjectStore.ImmutableCache);
            await Put(ContentBuilder.CurrentMarkerName, ObjectStore.ShortCache);
            return new Outcome(uploaded, bytes, kept);
        }
        catch (Exception e) when (e is AmazonClientException or HttpRequestException)
        {
            // The marker goes last, so a failure here leaves clients on the version they had.
            throw new IOException($"the upload to s3://{objects.Bucket}/{objects.Prefix} failed: {e.Message}", e);
        }
    }

    private static string? KeyLine(string signature) =>
        signature.Split('\n').FirstOrDefault(l => l.StartsWith("key ", StringComparison.Ordinal));

    private static string Md5Of(string path)
    {
        using var file = File.OpenRead(path);
        return Convert.ToHexStringLower(MD5.HashData(file));
    }
}

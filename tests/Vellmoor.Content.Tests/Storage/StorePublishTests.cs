/*
 * Runs the publish command against a live s3rver and reads the result back over plain HTTP, as a
 * client would. Publish sends the content folder to the bucket under "game", and Get fetches one
 * object from the platform folder there. The tests follow the chain a client follows: current.txt
 * names a version file, the version file names a file list, and the list names the content files.
 * xUnit builds a new instance for each test, so each starts with an empty store and its own
 * content folder.
 */
using System.Collections.Concurrent;
using Vellmoor.Content.Tests.Build;
using Vellmoor.Tests.Storage;

namespace Vellmoor.Content.Tests.Storage;

public sealed class StorePublishTests : IDisposable
{
    /// <summary>
    /// Get puts "game/" and this prefix before a key, so the tests pass bare names such as
    /// "current.txt".
    /// </summary>
    private const string Folder = "tavo/AssetsBundle/Windows/";
    private readonly S3rverProcess _s3 = new();
    private readonly ContentFolder _content = new();
    private readonly HttpClient _http = new();

    public void Dispose()
    {
        _http.Dispose();
        _content.Dispose();
        _s3.Dispose();
    }

    private string Publish()
    {
        // The download address is only recorded in the version file. Its host is under .invalid,
        // which never resolves, so a test that used it in place of the s3rver endpoint would fail.
        var (code, output, errors) = _content.Run("publish", _content.Content, "--to", $"s3://{_s3.Bucket}/game", "--s3-endpoint", _s3.Endpoint,
            "--res-download-url", "http://cdn.invalid/game");
        Assert.True(code == 0, errors);
        return output;
    }

    private async Task<HttpResponseMessage> Get(string key) => await _http.GetAsync(_s3.ObjectUrl("game/" + Folder + key));

    [Fact]
    public async Task A_publish_uploads_the_release_with_its_cache_headers_and_an_unchanged_one_uploads_nothing()
    {
        var first = Publish();
        Assert.Matches(@"published version \w+ to s3://content/game: \d+ files uploaded", first);
        // The pattern above matches "0 files uploaded" as well, so zero has to be ruled out
        // separately.
        Assert.DoesNotContain(": 0 files uploaded", first);

        using var marker = await Get("current.txt");
        var versionName = (await marker.Content.ReadAsStringAsync()).Trim();
        // The marker is overwritten by later publishes and may be cached for 5 seconds only, while
        // the version file it names is marked immutable.
        Assert.Equal("public, max-age=5", marker.Headers.CacheControl?.ToString());
        using var version = await Get(versionName);
        Assert.True(version.IsSuccessStatusCode);
        Assert.Contains("immutable", version.Headers.CacheControl?.ToString());
        var record = System.Text.Json.JsonDocument.Parse(await version.Content.ReadAsStringAsync()).RootElement;
        Assert.Equal("http://cdn.invalid/game", record.GetProperty("res_download_url").GetString());

        // No content was written since the first publish, so the second must find everything
        // already in the store.
        var again = Publish();
        Assert.Contains(": 0 files uploaded (0 KB)", again);
    }

    [Fact]
    public async Task A_reader_polling_during_a_publish_never_sees_a_marker_whose_files_are_missing()
    {
        // A first release has to be in place before the reader starts, so that there is a marker
        // to poll from the beginning.
        Publish();
        var problems = new ConcurrentQueue<string>();
        // Used as a set: the keys are the distinct version names the reader met, and the value
        // carries nothing.
        var seen = new ConcurrentDictionary<string, bool>();
        using var stop = new CancellationTokenSource();
        var reader = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                // s3rver rewrites an object in place, so a read racing the marker's write can find it empty, cut, or
                // ending mid-answer; a real store's put is atomic. Such a read names no version, so there is nothing
                // of it to check. (Every other object is written once, before the marker names it.)
                string name;
                try
                {
                    using var marker = await Get("current.txt");
                    name = (await marker.Content.ReadAsStringAsync()).Trim();
                }
                catch (HttpRequestException) { continue; }
                // "!version.txt" is 12 characters, so a whole name has 32 before it. A marker cut
                // short fails one of the two tests and is read again.
                if (name.Length != 44 || !name.EndsWith("!version.txt", StringComparison.Ordinal)) continue;
                seen[name] = true;
                using var version = await Get(name);
                if (!version.IsSuccessStatusCode) { problems.Enqueue($"{name}: {version.StatusCode}"); continue; }
                var list = System.Text.Json.JsonDocument.Parse(await version.Content.ReadAsStringAsync()).RootElement.GetProperty("md5file").GetString()!;
                using var rows = await Get(list);
                if (!rows.IsSuccessStatusCode) { problems.Enqueue($"{list}: {rows.StatusCode}"); continue; }
                // The first two fields of a row give the object's name in the store. A HEAD
                // request is enough to learn whether it is there, without downloading the body.
                foreach (var row in (await rows.Content.ReadAsStringAsync()).Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(r => r.Split('|')))
                {
                    using var head = await _http.SendAsync(new HttpRequestMessage(HttpMethod.Head, _s3.ObjectUrl("game/" + Folder + BuiltFile.ServerNameOf(row[0], row[1]))));
                    if (!head.IsSuccessStatusCode) problems.Enqueue($"{row[0]} of {name}: {head.StatusCode}");
                }
            }
        });

        for (var i = 0; i < 3; i++)
        {
            // Both files differ in every round, so each of the three publishes makes a new
            // version. The padding grows from 20,000 to 60,000 characters.
            _content.Write("UI/Login/notes.txt", "version " + i + new string('n', 20_000 * (i + 1)));
            _content.Write("LuaScripts/Main.lua.txt", $"return {i}\n");
            Publish();
        }
        // The pause gives the reader time to meet the last marker. Awaiting the task afterwards
        // rethrows whatever ended it early, such as a parse error, which would otherwise go
        // unseen.
        await Task.Delay(300);
        stop.Cancel();
        await reader;

        Assert.Empty(problems);
        // An empty problem list proves nothing if the reader met only one release, so at least two
        // names must have been seen.
        Assert.True(seen.Count >= 2, "the reader saw " + string.Join(", ", seen.Keys));
    }

    [Fact]
    public void Publishing_into_the_store_needs_the_address_clients_download_from()
    {
        var (code, _, errors) = _content.Run("publish", _content.Content, "--to", $"s3://{_s3.Bucket}/game", "--s3-endpoint", _s3.Endpoint);

        // The command must refuse with exit code 2 and name the missing option in its error text.
        Assert.Equal(2, code);
        Assert.Contains("--res-download-url", errors);
    }
}

using System.Net;
using System.Text;
using Vellmoor.Engine;

namespace Vellmoor.Content.Tests.Server;

public sealed class ContentServerTests : IDisposable
{
    private readonly LoopbackServer _loopback = new();
    private readonly HttpClient _client = new();
    private string _base = "";
    private ServedFolderFixture _fixture => _loopback.Fixture;

    private void Start(Func<ContentServerOptions, ContentServerOptions>? adjust = null) => _base = _loopback.Start(adjust).Base;

    public void Dispose()
    {
        _client.Dispose();
        _loopback.Dispose();
    }

    private const string VersionRequest = "{\"cmd\":\"version\",\"args\":{\"platform\":\"windows\",\"gameid\":\"tavo_online\"}}";

    private Task<(HttpStatusCode Status, string Body)> PostVersionRequest(string body) => PostVersionRequest(Encoding.UTF8.GetBytes(body));

    private async Task<(HttpStatusCode Status, string Body)> PostVersionRequest(byte[] body)
    {
        using var response = await _client.PostAsync(_base + "/php.action", new ByteArrayContent(body));
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task The_version_service_names_the_current_version_file_its_own_address_and_the_set_versions()
    {
        Start(o => o with { MinimumVer = 33, PermissionsVer = 31 });

        var (status, body) = await PostVersionRequest(VersionRequest);

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Matches("^http://127\\.0\\.0\\.1:[0-9]+$", _base);
        Assert.Equal($"{{\"ok\":true,\"version\":\"{ServedFolderFixture.VersionName}\",\"url\":\"{_base}\",\"minimumVer\":33,\"permissionsVer\":31}}", body);
    }

    [Fact]
    public async Task A_version_published_while_running_is_named_at_once_and_the_marker_decides_among_several()
    {
        Start();
        var older = "11111111111111111111111111111111!version.txt";
        File.SetLastWriteTimeUtc(_fixture.Write(older, "{}"), DateTime.UtcNow.AddHours(-1));
        File.SetLastWriteTimeUtc(Path.Combine(_fixture.Platform, ServedFolderFixture.VersionName), DateTime.UtcNow.AddHours(-2));
        var newest = "22222222222222222222222222222222!version.txt";
        _fixture.Write(newest, "{}");
        Assert.Contains(newest, (await PostVersionRequest(VersionRequest)).Body);

        _fixture.Write(ServedFolder.CurrentMarkerName, older + "\n");
        Assert.Contains(older, (await PostVersionRequest(VersionRequest)).Body);

        _fixture.Write(ServedFolder.CurrentMarkerName, "33333333333333333333333333333333!version.txt");
        Assert.Contains(newest, (await PostVersionRequest(VersionRequest)).Body);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1]")]
    [InlineData("{\"cmd\":\"login\",\"args\":{\"platform\":\"windows\",\"gameid\":\"x\"}}")]
    [InlineData("{\"cmd\":\"version\"}")]
    [InlineData("{\"cmd\":\"version\",\"args\":{\"platform\":1,\"gameid\":\"x\"}}")]
    [InlineData("{\"cmd\":\"version\",\"args\":{\"platform\":\"windows\"")]
    public async Task A_malformed_version_request_gets_400(string body)
    {
        Start();
        Assert.Equal(HttpStatusCode.BadRequest, (await PostVersionRequest(body)).Status);
    }

    [Theory]
    [InlineData("value", "FF")]
    [InlineData("value", "80")]
    [InlineData("value", "C0AF")]
    [InlineData("value", "EDA080")]
    [InlineData("value", "E4B8")]
    [InlineData("name", "FE")]
    [InlineData("cmd", "F8888080")]
    public async Task A_version_request_with_invalid_utf8_gets_400(string where, string hex)
    {
        Start();
        var bad = Encoding.Latin1.GetString(Convert.FromHexString(hex));
        var text = where switch
        {
            "value" => VersionRequest.Replace("windows", "win" + bad),
            "name" => VersionRequest.Replace("gameid", "game" + bad + "id"),
            _ => VersionRequest.Replace("\"version\"", "\"vers" + bad + "\""),
        };
        var (status, body) = await PostVersionRequest(Encoding.Latin1.GetBytes(text));
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal("the request is not valid UTF-8", body);
    }

    [Fact]
    public async Task A_version_request_announcing_a_huge_body_is_refused_without_it()
    {
        Start();
        var (status, text) = await _loopback.Raw(Encoding.ASCII.GetBytes(
            "POST /php.action HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Length: 1000000000\r\n\r\n{\"cmd\""));
        Assert.Equal(413, status);
        Assert.Contains("Connection: close", text);
    }

    [Fact]
    public async Task A_version_request_with_a_broken_chunked_body_gets_400()
    {
        Start();
        var (status, _) = await _loopback.Raw(Encoding.ASCII.GetBytes(
            "POST /php.action HTTP/1.1\r\nHost: 127.0.0.1\r\nTransfer-Encoding: chunked\r\n\r\nzz\r\n{}\r\n"));
        Assert.Equal(400, status);
    }

    [Fact]
    public async Task Without_a_published_version_the_service_is_unavailable()
    {
        File.Delete(Path.Combine(_fixture.Platform, ServedFolderFixture.VersionName));
        Start();
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await PostVersionRequest(VersionRequest)).Status);
    }

    [Theory]
    [InlineData(0L)]
    [InlineData(400_000L)]
    public async Task A_resource_file_is_served_intact_with_its_length(long bandwidth)
    {
        Start(o => o with { BandwidthBytesPerSecond = bandwidth });

        using var response = await _client.GetAsync($"{_base}/tavo/AssetsBundle/Windows/{ServedFolderFixture.BundlePath}");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(_fixture.Bundle.Length, response.Content.Headers.ContentLength);
        Assert.Equal(_fixture.Bundle, await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task A_missing_resource_file_is_404()
    {
        Start();
        using var response = await _client.GetAsync(_base + "/tavo/AssetsBundle/Windows/ffff!missing.assetbundle");
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Theory]
    [InlineData("/tavo/AssetsBundle/Windows/../../../secret.txt")]
    [InlineData("/tavo/AssetsBundle/Windows/%2e%2e/%2e%2e/%2e%2e/secret.txt")]
    [InlineData("/tavo/AssetsBundle/Windows/..%2f..%2f..%2fsecret.txt")]
    [InlineData("/tavo/AssetsBundle/Windows/..%5c..%5c..%5csecret.txt")]
    [InlineData("/tavo/AssetsBundle/..%2F..%2Fsecret.txt")]
    public async Task A_path_leaving_the_resource_folder_is_refused(string target)
    {
        Start();
        var (status, body) = await RawGet(target);
        Assert.NotEqual(200, status);
        Assert.DoesNotContain(ServedFolderFixture.SecretText, body);
    }

    [Theory]
    [InlineData("Windows/link!passwd.assetbundle", "/etc/passwd", "Windows/link!passwd.assetbundle", 404)]
    [InlineData("Windows/link!secret.assetbundle", "{root}/secret.txt", "Windows/link!secret.assetbundle", 404)]
    [InlineData("Windows/relative!secret.assetbundle", "../../../secret.txt", "Windows/relative!secret.assetbundle", 404)]
    [InlineData("Windows/outside", "{root}", "Windows/outside/secret.txt", 404)]
    [InlineData("Windows/up", "../../..", "Windows/up/secret.txt", 404)]
    [InlineData("Windows/loop", "loop", "Windows/loop", 404)]
    [InlineData("Windows/alias!patch.assetbundle", "ui/fedcba9876543210fedcba9876543210!patch.assetbundle", "Windows/alias!patch.assetbundle", 200)]
    [InlineData("Windows/shared", "ui", "Windows/shared/fedcba9876543210fedcba9876543210!patch.assetbundle", 200)]
    public async Task A_symbolic_link_is_followed_only_to_a_file_inside_the_resource_folder(string link, string target, string request, int expected)
    {
        var linkPath = Path.Combine(_fixture.Folder.BundleRoot, link);
        var targetPath = target.Replace("{root}", _fixture.Root);
        File.CreateSymbolicLink(linkPath, targetPath);
        Start();

        var (status, text) = await RawGet("/tavo/AssetsBundle/" + request);

        Assert.Equal(expected, status);
        Assert.DoesNotContain(ServedFolderFixture.SecretText, text);
        Assert.DoesNotContain("root:", text);
        if (expected == 200) Assert.Contains($"Content-Length: {_fixture.Bundle.Length}", text);
    }

    [Fact]
    public async Task A_served_folder_reached_through_a_symbolic_link_is_served()
    {
        var alias = _fixture.Root + "-alias";
        File.CreateSymbolicLink(alias, _fixture.Root);
        try
        {
            using var server = new ContentServer();
            var address = server.Start(new ContentServerOptions { Folder = alias });
            using var response = await _client.GetAsync($"{address}/tavo/AssetsBundle/Windows/{ServedFolderFixture.BundlePath}");
            Assert.Equal(_fixture.Bundle, await response.Content.ReadAsByteArrayAsync());
        }
        finally
        {
            File.Delete(alias);
        }
    }

    [Fact]
    public async Task The_request_log_has_one_short_line_per_request_whatever_the_request_holds()
    {
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        Start(o => o with { RequestLog = lines.Enqueue });

        (await _client.GetAsync(_base + "/error?err=" + Uri.EscapeDataString("Error: x\nforged line\n" + new string('y', 100_000)))).Dispose();
        // A line is written once its answer has gone, so it may follow the answer by a moment, and a later request's
        // line may come first: each request waits for the line before it.
        Assert.True(SpinWait.SpinUntil(() => lines.Count == 1, TimeSpan.FromSeconds(10)));
        await RawGet("/tavo/AssetsBundle/Windows/a%0d%0aGET%20/forged%20200");

        Assert.True(SpinWait.SpinUntil(() => lines.Count == 2, TimeSpan.FromSeconds(10)));
        Assert.All(lines, line =>
        {
            Assert.True(line.Length < ContentServer.MaxLoggedTargetChars + 40, line);
            Assert.DoesNotContain('\n', line);
            Assert.DoesNotContain('\r', line);
        });
        Assert.StartsWith("GET /error?err=Error%3A%20x%0Aforged", lines.First());
        Assert.EndsWith("chars) 200", lines.First());
    }

    [Fact]
    public async Task The_servers_own_warm_up_is_answered_and_left_out_of_the_log_but_a_request_that_copies_its_header_is_not()
    {
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        Start(o => o with { RequestLog = lines.Enqueue });

        Assert.True(await _loopback.Server.WarmUpAsync());
        using var forged = new HttpRequestMessage(HttpMethod.Post, _base + "/php.action") { Content = new StringContent(VersionRequest) };
        forged.Headers.Add("X-Vellmoor-Warm-Up", "00000000000000000000000000000000");
        (await _client.SendAsync(forged)).Dispose();

        Assert.True(SpinWait.SpinUntil(() => lines.Count == 1, TimeSpan.FromSeconds(10)));
        // A line follows its answer by a moment; the warm-up's would have come by now.
        Assert.False(SpinWait.SpinUntil(() => lines.Count > 1, TimeSpan.FromMilliseconds(500)), string.Join(" | ", lines));
        Assert.Equal(["POST /php.action 200"], lines);
    }

    [Theory]
    [InlineData("../secret.txt")]
    [InlineData("Windows/../../secret.txt")]
    [InlineData("Windows/./x")]
    [InlineData("Windows/x/")]
    [InlineData("Windows\\..\\..\\secret.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("C:/x")]
    [InlineData("")]
    public void The_folder_resolves_no_path_that_is_malformed_or_leaves_it(string path) =>
        Assert.Null(_fixture.Folder.Resolve(path));

    // A second server on the folder used to take over the address record and delete it when it stopped.
    [Fact]
    public void A_folder_has_one_server_at_a_time_and_its_address_record_stays_with_it()
    {
        Start();
        using var second = new ContentServer();

        var error = Assert.Throws<IOException>(() => second.Start(new ContentServerOptions { Folder = _fixture.Root }));
        var recorded = _fixture.Folder.RecordedServerAddress();
        _loopback.Server.Stop();
        var after = _fixture.Folder.RecordedServerAddress();
        var next = second.Start(new ContentServerOptions { Folder = _fixture.Root });

        Assert.Contains("already served by another content server at " + _base, error.Message);
        Assert.Equal(_base, recorded);
        Assert.Null(after);
        Assert.Equal(next, _fixture.Folder.RecordedServerAddress());
    }

    // A long path under the request size cap once took a minute of CPU per request: it is refused after a bounded count.
    [Fact]
    public async Task A_path_of_very_many_components_is_refused_at_once()
    {
        Start();
        var deep = string.Concat(Enumerable.Repeat("a/", 120_000));

        var (status, _) = await RawGet("/tavo/AssetsBundle/" + deep + "x.bytes");

        Assert.Equal(400, status);
        Assert.Null(ServedFolder.RealPath("/" + deep + "x"));
        Assert.Null(_fixture.Folder.Resolve(deep + "x"));
        Assert.Equal("/tmp", ServedFolder.RealPath("/tmp/" + string.Concat(Enumerable.Repeat("a/../", 100))));
    }

    [Theory]
    [InlineData("Windows//a.bytes", "Windows/a.bytes")]
    [InlineData("Windows/c:d.bytes", "Windows/c:d.bytes")]
    public void The_folder_resolves_names_a_patch_list_may_use(string path, string file) =>
        Assert.Equal(Path.Combine(_fixture.Folder.BundleRoot, file), _fixture.Folder.Resolve(path));

    /// <summary>A request sent as raw bytes, so the path reaches the server exactly as written.</summary>
    private Task<(int Status, string Text)> RawGet(string target) =>
        _loopback.Raw(Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"));
}

using System.Net;
using System.Net.Sockets;
using System.Text;
using Vellmoor.Engine;

namespace Vellmoor.Content.Tests.Server;

public sealed class ContentServerTests : IDisposable
{
    private readonly ServedFolderFixture _fixture = new();
    private readonly ContentServer _server = new();
    private readonly HttpClient _client = new();
    private string _base = "";

    private void Start(Func<ContentServerOptions, ContentServerOptions>? adjust = null)
    {
        var options = new ContentServerOptions { Folder = _fixture.Root };
        _base = _server.Start(adjust?.Invoke(options) ?? options);
    }

    public void Dispose()
    {
        _client.Dispose();
        _server.Dispose();
        _fixture.Dispose();
    }

    private const string VersionRequest = "{\"cmd\":\"version\",\"args\":{\"platform\":\"windows\",\"gameid\":\"tavo_online\"}}";

    private async Task<(HttpStatusCode Status, string Body)> PostVersionRequest(string body)
    {
        using var response = await _client.PostAsync(_base + "/php.action", new ByteArrayContent(Encoding.UTF8.GetBytes(body)));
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
    [InlineData("../secret.txt")]
    [InlineData("Windows/../../secret.txt")]
    [InlineData("Windows/./x")]
    [InlineData("Windows//x")]
    [InlineData("Windows\\..\\..\\secret.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("C:/x")]
    [InlineData("")]
    public void The_folder_resolves_no_path_that_is_malformed_or_leaves_it(string path) =>
        Assert.Null(_fixture.Folder.Resolve(path));

    [Fact]
    public async Task An_error_report_is_decoded_and_appended_to_the_error_log()
    {
        Start();
        var first = "Error: boom & x=1 + 2%\nstack trace: 在 Patch.Boot()";
        var second = "Exception: again\nstack trace: ";

        foreach (var report in new[] { first, second })
        {
            using var response = await _client.GetAsync(_base + "/error?err=" + Uri.EscapeDataString(report));
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }

        Assert.Equal(first + "\n" + second + "\n", await File.ReadAllTextAsync(_fixture.Folder.ErrorLogPath));
    }

    [Fact]
    public async Task A_long_error_report_with_its_stack_trace_is_accepted()
    {
        Start();
        var report = "Error: long\nstack trace: " + string.Concat(Enumerable.Repeat("在 某个方法 (at Assets/Scripts/X.cs:12)\n", 400));
        using var response = await _client.GetAsync(_base + "/error?err=" + Uri.EscapeDataString(report));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(report + "\n", await File.ReadAllTextAsync(_fixture.Folder.ErrorLogPath));
    }

    [Fact]
    public async Task An_error_request_without_a_report_is_400()
    {
        Start();
        using var response = await _client.GetAsync(_base + "/error");
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.False(File.Exists(_fixture.Folder.ErrorLogPath));
    }

    [Fact]
    public void A_picture_posted_by_the_engine_loader_is_stored_under_uploads()
    {
        Start();
        byte[] picture = [0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10, 0x4A, 0x46, 0x49, 0x46, 0x00, 0xFF, 0xD9];
        var form = new WebForm();
        form.AddBinaryData("user_zzimg", picture, "u42.jpg");
        using var host = new HeadlessHost();
        using var loader = new WebLoader(_base + "/UploadPlayerZZImg", form);

        Assert.True(host.StepUntilReal(() => loader.IsDone, TimeSpan.FromSeconds(20)));

        Assert.Null(loader.Error);
        Assert.Equal("ok", loader.Text);
        var stored = Assert.Single(Directory.GetFiles(_fixture.Folder.UploadsDirectory));
        Assert.EndsWith("-u42.jpg", stored);
        Assert.Equal(picture, File.ReadAllBytes(stored));
    }

    [Fact]
    public async Task An_upload_without_the_picture_part_is_400()
    {
        Start();
        using var form = new MultipartFormDataContent { { new ByteArrayContent([1, 2]), "other", "a.jpg" } };
        using var response = await _client.PostAsync(_base + "/UploadPlayerZZImg", form);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.False(Directory.Exists(_fixture.Folder.UploadsDirectory));
    }

    [Theory]
    [InlineData("u42.jpg", "-u42.jpg")]
    [InlineData("../../evil.jpg", "-evil.jpg")]
    [InlineData("..\\..\\evil.jpg", "-evil.jpg")]
    [InlineData("/etc/cron.d/x", "-x")]
    [InlineData("..", "-picture")]
    [InlineData("", "-picture")]
    public void An_upload_is_stored_under_a_fresh_name_keeping_only_harmless_letters(string sent, string ending)
    {
        var name = ContentServer.UploadName(sent);
        Assert.EndsWith(ending, name);
        Assert.Matches("^[0-9]{8}-[0-9]{6}-[0-9a-f]{32}-[A-Za-z0-9._-]+$", name);
        Assert.NotEqual(name, ContentServer.UploadName(sent));
    }

    /// <summary>A request sent as raw bytes, so the path reaches the server exactly as written.</summary>
    private async Task<(int Status, string Body)> RawGet(string target)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, _server.Port);
        await using var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"));
        using var reader = new StreamReader(stream, Encoding.UTF8);
        var text = await reader.ReadToEndAsync();
        var status = int.Parse(text.Split(' ', 3)[1]);
        return (status, text);
    }
}

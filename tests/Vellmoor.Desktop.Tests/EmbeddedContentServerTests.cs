/*
 * Starts the embedded content server over a temporary data folder and checks what it leaves in
 * three places: the deployment settings, the published files and its HTTP replies. Start takes the
 * settings by ref and fills in the addresses the launch did not name, so the tests read them after
 * the call. The data folder outlives a single server, which is how a second start in the same test
 * can find the port and version of the first. Each server is disposed inside its test, before the
 * folder is deleted.
 */
using System.Net;
using System.Net.Sockets;
using Vellmoor.Desktop;
using Vellmoor.Engine;
using Vento_Framework;

namespace Vellmoor.Desktop.Tests;

/// <summary>The app's own content server: published once per address, on the port of the last run when it is free.</summary>
public sealed class EmbeddedContentServerTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("vellmoor-embedded-").FullName;

    public EmbeddedContentServerTests() => Log.EchoToConsole = false;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    private string PlatformFolder => Path.Combine(_data, EmbeddedContentServer.FolderName, "tavo", "AssetsBundle", "Windows");

    /// <summary>
    /// Reads in two steps, as a client does: current.txt holds the name of the version file,
    /// trimmed of any line end, and that file holds the JSON.
    /// </summary>
    private string CurrentVersionText()
    {
        var name = File.ReadAllText(Path.Combine(PlatformFolder, "current.txt")).Trim();
        return File.ReadAllText(Path.Combine(PlatformFolder, name));
    }

    [Fact]
    public void It_points_the_unnamed_servers_at_itself_and_its_version_names_its_own_address()
    {
        var settings = DeploymentSettings.FromLaunch(["--error-server", "10.1.2.3:81"], new Dictionary<string, string>());
        using var server = EmbeddedContentServer.Start(_data, null, ref settings);

        Assert.Equal(("127.0.0.1", ":" + server.Port), (settings.VersionServerHost, settings.VersionServerPort));
        Assert.Equal(("10.1.2.3", ":81"), (settings.ErrorLogServerHost, settings.ErrorLogServerPort));
        var version = JsonRecord.FromJson<AppVersion>(CurrentVersionText())!;
        Assert.Equal(server.BaseAddress, version.res_download_url);
    }

    /// <summary>
    /// A WeChat address given at launch stays in the settings. The request goes to the embedded
    /// server in both cases, so its authorisation service must answer even when the settings point
    /// elsewhere.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task It_is_the_WeChat_open_platform_of_the_start_unless_the_launch_named_another(bool named)
    {
        string[] args = named ? ["--wechat-api", "https://api.weixin.qq.com"] : [];
        var settings = DeploymentSettings.FromLaunch(args, new Dictionary<string, string>());
        using var server = EmbeddedContentServer.Start(_data, null, ref settings);

        Assert.Equal(named ? "https://api.weixin.qq.com" : server.BaseAddress, settings.WeChatApi);
        using var http = new HttpClient();
        var reply = await http.GetAsync($"{server.BaseAddress}/sns/dev/authorize?appid={settings.WeChatAppId}");
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        Assert.Contains("\"code\"", await reply.Content.ReadAsStringAsync());
    }

    // The picture address followed the deployments' port-8080 rule, where nothing listens in the embedded default.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Player_pictures_go_to_its_own_server_unless_the_launch_named_a_game_server(bool named)
    {
        string[] args = named ? ["--game-server", "10.1.2.3"] : [];
        var settings = DeploymentSettings.FromLaunch(args, new Dictionary<string, string>());
        using var server = EmbeddedContentServer.Start(_data, null, ref settings);

        // Naming a game server leaves the upload address empty, so there is nothing to post to and
        // that case ends here.
        Assert.Equal(named ? "" : server.BaseAddress + "/UploadPlayerZZImg", settings.PictureUploadAddress);
        if (named) return;
        using var http = new HttpClient();
        using var form = new MultipartFormDataContent();
        // The upload is a real 4 by 4 PNG, declared as image/png although its file name ends in
        // .jpg, and the server must accept that combination.
        var picture = new ByteArrayContent(new Texture2D(4, 4).EncodeToPNG());
        picture.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("image/png");
        form.Add(picture, "user_zzimg", "player42.jpg");
        var reply = await http.PostAsync(settings.PictureUploadAddress, form);
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
    }

    [Fact]
    public void A_later_start_keeps_the_port_and_the_version_and_a_taken_port_gives_a_new_one_with_a_new_version()
    {
        // The same settings go through all three starts and so carry the addresses written by the
        // one before. A start must replace those and not take them for addresses named at launch.
        var settings = DeploymentSettings.ShippedDefaults();
        int port;
        string first;
        // The version text is read while the server runs, and leaving the using block frees the
        // port for the next start.
        using (var server = EmbeddedContentServer.Start(_data, null, ref settings)) (port, first) = (server.Port, CurrentVersionText());

        using (var again = EmbeddedContentServer.Start(_data, null, ref settings))
        {
            Assert.Equal(port, again.Port);
            // The whole version text is compared, so even one changed field in the second start
            // would show.
            Assert.Equal(first, CurrentVersionText());
        }

        // Holding the old port forces the third start onto another. The version names the server's
        // address, port included, so the old one would send clients to the wrong place and a new
        // one must be published.
        var squatter = new TcpListener(IPAddress.Loopback, port);
        squatter.Start();
        try
        {
            using var moved = EmbeddedContentServer.Start(_data, null, ref settings);
            Assert.NotEqual(port, moved.Port);
            Assert.Equal(":" + moved.Port, settings.VersionServerPort);
            Assert.Equal(moved.BaseAddress, JsonRecord.FromJson<AppVersion>(CurrentVersionText())!.res_download_url);
        }
        finally
        {
            squatter.Stop();
        }
    }
}

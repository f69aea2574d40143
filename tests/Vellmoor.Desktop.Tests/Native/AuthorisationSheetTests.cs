/*
 * Plays a WeChat login through the desktop SDK's sheet, with a content server on loopback as the
 * open platform. Open builds the SDK fixture, calls weChatLogin and lets the sheet settle; a test
 * then clicks a button and looks at the messages sent and the text on the sheet. The log is
 * collected all the while, because some tests check what must not appear in it. Answers from the
 * service arrive in real time, so tests that expect one step the host until it shows or 10 seconds
 * pass.
 */
using Vellmoor.Content;
using Vellmoor.Engine;

namespace Vellmoor.Desktop.Tests.Native;

/// <summary>The WeChat authorisation sheet against the content server's development authorisation service on loopback.</summary>
public sealed class AuthorisationSheetTests : IDisposable
{
    private const string AppId = "wx-test-app";
    private const string AppSecret = "test-secret";
    private readonly string _folder = Directory.CreateTempSubdirectory("vellmoor-auth-").FullName;
    private readonly ContentServer _server = new();
    private readonly List<string> _log = [];
    /// <summary>
    /// Set by Open and null until then, so that Dispose also works when a test fails before it
    /// opens a sheet.
    /// </summary>
    private SdkFixture? _sdk;

    public AuthorisationSheetTests()
    {
        _server.Start(new ContentServerOptions { Folder = _folder, WeChatAppId = AppId, WeChatAppSecret = AppSecret });
        Log.MessageReceived += OnLog;
    }

    public void Dispose()
    {
        // The event is static and outlives the test: a handler left on it would keep this instance
        // alive and go on collecting lines from later tests.
        Log.MessageReceived -= OnLog;
        _sdk?.Dispose();
        _server.Dispose();
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    private void OnLog(string text, string stack, LogKind kind) => _log.Add(text);

    private SdkFixture Open(string appId = AppId, string? api = null)
    {
        // Only null is replaced by the server's address. An empty string passes through, which is
        // how a test leaves the open platform unset.
        _sdk = new SdkFixture(o => o with { AppId = appId, WeChatApiAddress = api ?? _server.BaseAddress });
        _sdk.Call("weChatLogin");
        _sdk.Settle();
        return _sdk;
    }

    private bool WaitForMessage(SdkFixture sdk) => sdk.Host.StepUntilReal(() => sdk.Messages.Count > 0, TimeSpan.FromSeconds(10));

    [Fact]
    public async Task Agreeing_sends_a_one_time_code_that_the_open_platform_exchanges_once()
    {
        var sdk = Open();
        Assert.Equal("「Vellmoor」申请使用你的微信身份登录\n获得你的公开信息（昵称、头像）", sdk.Text("Body"));

        sdk.Click("同意");
        Assert.True(WaitForMessage(sdk), "no code arrived");

        // Exactly one message may have been sent, and its second part is the code.
        var (message, code) = Assert.Single(sdk.Messages);
        Assert.Equal("GetTokenFromServer", message);
        Assert.Null(sdk.OpenSheet);
        using var http = new HttpClient();
        var exchange = $"{_server.BaseAddress}/sns/oauth2/access_token?appid={AppId}&secret={AppSecret}&code={Uri.EscapeDataString(code!)}&grant_type=authorization_code";
        // The same address is fetched twice. The first exchange yields a token and uses the code
        // up, so the second must be answered with an error message.
        Assert.Contains("\"access_token\"", await http.GetStringAsync(exchange));
        Assert.Contains("\"errmsg\"", await http.GetStringAsync(exchange));
        // The code is a credential: the log says one was sent, never which.
        Assert.Contains("desktop SDK: GetTokenFromServer(a one-time code)", _log);
        Assert.DoesNotContain(_log, line => line.Contains(code!, StringComparison.Ordinal));
    }

    [Fact]
    public void Refusing_or_Escape_sends_cancel_and_asks_the_service_nothing()
    {
        // Covers both ways to decline: the first sheet is refused by its button, the second,
        // opened by another login, is closed with Escape. Each must send its own cancel.
        var sdk = Open();
        sdk.Click("拒绝");
        sdk.Call("weChatLogin");
        sdk.Settle();
        sdk.PressEscape();

        Assert.Equal([("GetTokenFromServer", "cancel"), ("GetTokenFromServer", "cancel")], sdk.Messages);
        Assert.DoesNotContain(_log, line => line.Contains("/sns/dev/authorize", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("wx-unknown", false, "授权失败：invalid appid")]
    [InlineData(AppId, true, "授权失败：")]
    public void A_refused_app_id_or_a_service_that_is_down_is_shown_on_the_sheet_which_stays_open(string appId, bool down, string shown)
    {
        // The unknown app id is refused by the running server, while the other row uses a valid id
        // and an address where nothing is expected to listen.
        var sdk = Open(appId, down ? "http://127.0.0.1:1" : null);

        sdk.Click("同意");
        Assert.True(sdk.Host.StepUntilReal(() => sdk.Text("Status").StartsWith("授权失败", StringComparison.Ordinal), TimeSpan.FromSeconds(10)), sdk.Text("Status"));

        Assert.StartsWith(shown, sdk.Text("Status"));
        Assert.Empty(sdk.Messages);
        // The button can be clicked only because the sheet is still open, and the cancel is then
        // the first message sent.
        sdk.Click("拒绝");
        Assert.Equal([("GetTokenFromServer", "cancel")], sdk.Messages);
    }

    [Fact]
    public void Without_an_open_platform_address_the_sheet_says_so()
    {
        var sdk = Open(api: "");

        sdk.Click("同意");

        // There is no waiting here: the sheet must answer within the click itself, as there is no
        // service to ask.
        Assert.Equal("没有设置开放平台的地址，无法授权", sdk.Text("Status"));
        Assert.Empty(sdk.Messages);
    }
}

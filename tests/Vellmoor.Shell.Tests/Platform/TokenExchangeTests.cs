using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Vellmoor.Content;
using Vento_Framework;

namespace Vellmoor.Shell.Tests.Platform;

/// <summary>The WeChat login's token exchange against the content server's development authorisation on loopback.</summary>
public sealed class TokenExchangeTests : IDisposable
{
    public const string AppId = "wx5e1f00c0ffee0042";
    public const string Secret = "a1b2c3d4e5f60718293a4b5c6d7e8f90";

    private readonly DeploymentSettings _savedSettings = DeploymentSettings.Current;
    private readonly ContentServer _server = new();
    private readonly ConcurrentQueue<string> _requests = new();
    private readonly HttpClient _client = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("vellmoor-wechat").FullName;
    private readonly string _base;
    private PlatformFixture? _fixture;

    // The script notes the token callback's three texts and the cancel callback.
    private const string Callbacks = """
        PLATFORM_WRAPPER.OnGetTokenInfo = function(openId, token, refreshToken) note("OnGetTokenInfo", openId, token, refreshToken) end
        PLATFORM_WRAPPER.OnCancelLogin = function() note("OnCancelLogin") end
        """;

    public TokenExchangeTests()
    {
        _base = _server.Start(new ContentServerOptions
        {
            Folder = _folder, WeChatAppId = AppId, WeChatAppSecret = Secret, RequestLog = _requests.Enqueue,
        });
    }

    public void Dispose()
    {
        _fixture?.Dispose();
        DeploymentSettings.Current = _savedSettings;
        _client.Dispose();
        _server.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private PlatformFixture Start(string? api = null)
    {
        DeploymentSettings.Current = DeploymentSettings.ShippedDefaults() with { WeChatAppId = AppId, WeChatAppSecret = Secret, WeChatApi = api ?? _base };
        _fixture = new PlatformFixture();
        _fixture.Start(Callbacks);
        return _fixture;
    }

    /// <summary>What the desktop layer does when the player agrees: asks the authorisation service for a code.</summary>
    private string NewCode()
    {
        var reply = _client.GetStringAsync(_base + "/sns/dev/authorize?appid=" + AppId).GetAwaiter().GetResult();
        return System.Text.Json.JsonDocument.Parse(reply).RootElement.GetProperty("code").GetString()!;
    }

    private object?[] AwaitTokenCallback(PlatformFixture fixture, int count = 1)
    {
        Assert.True(fixture.Host.StepUntilReal(() => fixture.Calls().Count >= count, TimeSpan.FromSeconds(20)), "no token callback");
        var call = fixture.Calls()[count - 1];
        Assert.Equal("OnGetTokenInfo", call[0]);
        return call[1..];
    }

    [Fact]
    public void An_agreed_login_hands_the_script_the_open_id_access_token_and_refresh_token()
    {
        var fixture = Start();

        fixture.Wrapper.GetTokenFromServer(NewCode());
        var (openId, token, refreshToken) = Three(AwaitTokenCallback(fixture));

        Assert.StartsWith("o", openId);
        Assert.False(string.IsNullOrEmpty(token));
        Assert.False(string.IsNullOrEmpty(refreshToken));
        Assert.Equal((openId, token, refreshToken), (fixture.Wrapper.GetOpenId(), fixture.Wrapper.GetToken(), fixture.Wrapper.GetRefreshToken()));
        Assert.Contains(fixture.Logs.Messages, m => m.Text == "_openid====" + openId);
        Assert.Contains(fixture.Logs.Messages, m => m.Text == "---------get token succ:-------------default");
        Assert.DoesNotContain(fixture.Logs.Messages, m => m.Text.Contains(token!, StringComparison.Ordinal));
    }

    [Fact]
    public void A_refresh_gives_a_new_access_token_and_the_word_refresh_in_place_of_the_refresh_token()
    {
        var fixture = Start();
        fixture.Wrapper.GetTokenFromServer(NewCode());
        var (openId, firstToken, refreshToken) = Three(AwaitTokenCallback(fixture));

        fixture.Wrapper.WeChatLogin(refreshToken);
        var (refreshedId, token, third) = Three(AwaitTokenCallback(fixture, 2));

        Assert.Equal(openId, refreshedId);
        Assert.NotEqual(firstToken, token);
        Assert.Equal("refresh", third);
        Assert.Equal("refresh", fixture.Wrapper.GetRefreshToken());
        Assert.Contains(_requests, r => r.StartsWith($"GET /sns/oauth2/refresh_token?appid={AppId}&grant_type=refresh_token&refresh_token=", StringComparison.Ordinal));
    }

    [Fact]
    public void A_reused_code_is_a_token_error_and_keeps_the_tokens_of_the_last_login()
    {
        var fixture = Start();
        var code = NewCode();
        fixture.Wrapper.GetTokenFromServer(code);
        var first = AwaitTokenCallback(fixture);

        fixture.Wrapper.GetTokenFromServer(code);

        Assert.Equal(["get token error", "", ""], AwaitTokenCallback(fixture, 2));
        Assert.Equal(first[1], fixture.Wrapper.GetToken());
        Assert.Contains(fixture.Logs.Messages, m => m.Text == "---------token error sever:-------------invalid code");
    }

    [Fact]
    public void A_server_that_is_down_is_a_network_error_and_the_logged_error_names_no_address()
    {
        var fixture = Start(api: "http://127.0.0.1:" + FreePort());

        fixture.Wrapper.GetTokenFromServer("code-1");

        Assert.Equal(["network error", "", ""], AwaitTokenCallback(fixture));
        var line = Assert.Single(fixture.Logs.Messages, m => m.Text.StartsWith("---------token error WWW:-------------", StringComparison.Ordinal)).Text;
        Assert.True(line.Length > "---------token error WWW:-------------".Length, line);
        Assert.DoesNotContain(Secret, line);
        Assert.DoesNotContain("code-1", line);
        Assert.DoesNotContain("/sns/", line);
    }

    [Fact]
    public void Cancel_calls_the_cancel_callback_and_sends_nothing()
    {
        var fixture = Start();

        fixture.Wrapper.GetTokenFromServer("cancel");
        fixture.Host.Step(3);

        Assert.Equal([["OnCancelLogin"]], fixture.Calls());
        Assert.Empty(_requests);
    }

    [Theory]
    [InlineData("<html><body>502 Bad Gateway</body></html>")]
    [InlineData("[\"access_token\"]")]
    [InlineData("")]
    public void A_reply_that_is_not_a_JSON_object_is_a_token_error(string reply)
    {
        using var endpoint = new LoopbackEndpointScope(reply);
        var fixture = Start(api: endpoint.Address);

        fixture.Wrapper.GetTokenFromServer("code-1");

        Assert.Equal(["get token error", "", ""], AwaitTokenCallback(fixture));
        Assert.Null(fixture.Wrapper.GetToken());
        // An error line, so the error reporter sends it: a server answering garbage is a fault to hear of.
        Assert.Contains(fixture.Logs.Errors, e => e == "---------token error sever:-------------the reply is not a JSON object");
    }

    public static TheoryData<string, string[]> Replies => new()
    {
        { "{\"access_token\":\"T\",\"expires_in\":7200,\"refresh_token\":\"R\",\"openid\":\"O\",\"scope\":\"snsapi_userinfo\"}", ["O", "T", "R"] },
        { "{\"access_token\":\"T\",\"openid\":\"O\",\"refresh_token\":\"R\",\"errmsg\":\"expired\"}", ["get token error", "", ""] },
        { "{\"errcode\":40029,\"errmsg\":\"\"}", ["get token error", "", ""] },
        { "{\"openid\":\"O\"}", ["O", null!, null!] },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void A_reply_with_an_errmsg_member_is_an_error_even_beside_an_access_token(string reply, string[] expected)
    {
        using var endpoint = new LoopbackEndpointScope(reply);
        var fixture = Start(api: endpoint.Address);

        fixture.Wrapper.GetTokenFromServer("code-1");

        Assert.Equal(expected, AwaitTokenCallback(fixture));
    }

    [Fact]
    public void The_requests_carry_their_values_escaped_in_the_documented_order()
    {
        using var endpoint = new LoopbackEndpointScope("{\"errmsg\":\"recorded\"}");
        var fixture = Start(api: endpoint.Address);

        fixture.Wrapper.GetTokenFromServer("a b&c/é");
        fixture.Wrapper.RefreshTokenFromServer("r+1=");
        AwaitTokenCallback(fixture, 2);

        Assert.Equal(
            [
                $"/sns/oauth2/access_token?appid={AppId}&secret={Secret}&code=a%20b%26c%2F%C3%A9&grant_type=authorization_code",
                $"/sns/oauth2/refresh_token?appid={AppId}&grant_type=refresh_token&refresh_token=r%2B1%3D",
            ],
            endpoint.Requests.Order());
    }

    private static (string? OpenId, string? Token, string? Third) Three(object?[] arguments) =>
        ((string?)arguments[0], (string?)arguments[1], (string?)arguments[2]);

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private sealed class LoopbackEndpointScope(string reply) : IDisposable
    {
        private readonly LoopbackEndpoint _endpoint = new(reply);
        public string Address => _endpoint.BaseAddress;
        public IEnumerable<string> Requests => _endpoint.Requests;
        public void Dispose() => _endpoint.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}

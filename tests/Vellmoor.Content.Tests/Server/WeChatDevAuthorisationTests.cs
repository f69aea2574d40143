/*
 * Drives the server's development login the way a WeChat client would: get a code, exchange it for
 * tokens, renew the access token and read the player's profile. The constructor starts one server
 * per test with a known app id and secret, and NewCode, Exchange and Get carry out the single
 * steps. Other tests check the error objects for wrong input and the behaviour under parallel
 * requests. The server's request log is collected in a queue, so that the tests can check that
 * secrets, codes and tokens are masked in it.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text.Json;

namespace Vellmoor.Content.Tests.Server;

public sealed class WeChatDevAuthorisationTests : IDisposable
{
    /// <summary>
    /// Both values are constants so that the attribute rows further down can build requests from
    /// them.
    /// </summary>
    private const string AppId = "wx0123456789abcdef";
    private const string Secret = "0fabf4db4fc9e28984e52b5d08b5f9df";
    private readonly ServedFolderFixture _fixture = new();
    private readonly ContentServer _server = new();
    private readonly HttpClient _client = new();
    /// <summary>
    /// The server calls Enqueue while it handles requests, so the collection has to allow use from
    /// several threads.
    /// </summary>
    private readonly ConcurrentQueue<string> _requestLog = new();
    private readonly string _base;

    public WeChatDevAuthorisationTests() =>
        _base = _server.Start(new ContentServerOptions
        {
            Folder = _fixture.Root, WeChatAppId = AppId, WeChatAppSecret = Secret, RequestLog = _requestLog.Enqueue,
        });

    /// <summary>
    /// The client and the server go first, so that nothing is using the folder when it is deleted.
    /// </summary>
    public void Dispose()
    {
        _client.Dispose();
        _server.Dispose();
        _fixture.Dispose();
    }

    private async Task<(HttpStatusCode Status, JsonElement Body)> Get(string pathAndQuery)
    {
        using var response = await _client.GetAsync(_base + pathAndQuery);
        var text = await response.Content.ReadAsStringAsync();
        // Clone detaches the element from its document, so callers can keep it. An answer that is
        // not JSON throws here, so each request made through Get also checks that errors come as
        // JSON.
        return (response.StatusCode, JsonDocument.Parse(text).RootElement.Clone());
    }

    private async Task<string> NewCode()
    {
        var (status, body) = await Get("/sns/dev/authorize?appid=" + AppId);
        Assert.Equal(HttpStatusCode.OK, status);
        return body.GetProperty("code").GetString()!;
    }

    /// <summary>
    /// The defaults make a valid exchange, so a test states just the code. The code is escaped
    /// because its characters are the server's choice.
    /// </summary>
    private Task<(HttpStatusCode Status, JsonElement Body)> Exchange(string code, string appId = AppId, string secret = Secret) =>
        Get($"/sns/oauth2/access_token?appid={appId}&secret={secret}&code={Uri.EscapeDataString(code)}&grant_type=authorization_code");

    // Past the bound of outstanding codes every request prunes the shared table while the others add to it.
    [Fact]
    public async Task Parallel_clients_each_get_a_code_and_the_server_never_fails()
    {
        // Up to 16 requests finish at the same time, and a plain list could lose entries.
        var statuses = new ConcurrentBag<HttpStatusCode>();

        await Parallel.ForEachAsync(Enumerable.Range(0, 3000), new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (_, cancel) =>
        {
            using var response = await _client.GetAsync(_base + "/sns/dev/authorize?appid=" + AppId, cancel);
            statuses.Add(response.StatusCode);
        });

        Assert.Equal(3000, statuses.Count);
        Assert.All(statuses, status => Assert.Equal(HttpStatusCode.OK, status));
        // A code issued after the rush must still be good, so the pruning may drop older codes but
        // not the newest one.
        var (lastStatus, _) = await Exchange(await NewCode());
        Assert.Equal(HttpStatusCode.OK, lastStatus);
    }

    [Fact]
    public async Task A_code_is_exchanged_once_for_the_tokens_and_the_refresh_token_renews_the_access_token()
    {
        var code = await NewCode();

        var (status, tokens) = await Exchange(code);

        Assert.Equal(HttpStatusCode.OK, status);
        // The names are compared as a sequence, so their order in the answer counts as well.
        Assert.Equal(
            ["access_token", "expires_in", "refresh_token", "openid", "scope", "unionid"],
            tokens.EnumerateObject().Select(p => p.Name));
        Assert.Equal(7200, tokens.GetProperty("expires_in").GetInt32());
        Assert.Equal("snsapi_userinfo", tokens.GetProperty("scope").GetString());
        var refreshToken = tokens.GetProperty("refresh_token").GetString()!;

        var (refreshStatus, renewed) = await Get($"/sns/oauth2/refresh_token?appid={AppId}&grant_type=refresh_token&refresh_token={refreshToken}");

        Assert.Equal(HttpStatusCode.OK, refreshStatus);
        // Renewing keeps the player and the refresh token and replaces the access token alone.
        Assert.Equal(tokens.GetProperty("openid").GetString(), renewed.GetProperty("openid").GetString());
        Assert.Equal(refreshToken, renewed.GetProperty("refresh_token").GetString());
        Assert.NotEqual(tokens.GetProperty("access_token").GetString(), renewed.GetProperty("access_token").GetString());

        // The code was spent by the first exchange, so the second gets error 40029, although the
        // tokens it gave are still in use.
        var (_, again) = await Exchange(code);
        Assert.Equal((40029, "invalid code"), (again.GetProperty("errcode").GetInt32(), again.GetProperty("errmsg").GetString()));
    }

    /// <summary>
    /// Two separate codes lead to the same openid and unionid, while the access token is new for
    /// each login.
    /// </summary>
    [Fact]
    public async Task Every_login_of_the_app_is_the_same_player()
    {
        var (_, first) = await Exchange(await NewCode());
        var (_, second) = await Exchange(await NewCode());

        Assert.Equal(first.GetProperty("openid").GetString(), second.GetProperty("openid").GetString());
        Assert.Equal(first.GetProperty("unionid").GetString(), second.GetProperty("unionid").GetString());
        Assert.NotEqual(first.GetProperty("access_token").GetString(), second.GetProperty("access_token").GetString());
    }

    [Fact]
    public async Task The_access_token_reads_the_players_profile_with_the_nickname_as_written()
    {
        var (_, tokens) = await Exchange(await NewCode());
        var openId = tokens.GetProperty("openid").GetString()!;

        using var response = await _client.GetAsync($"{_base}/sns/userinfo?access_token={tokens.GetProperty("access_token").GetString()}&openid={openId}");
        var text = await response.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var profile = JsonDocument.Parse(text).RootElement;
        Assert.Equal(openId, profile.GetProperty("openid").GetString());
        Assert.Equal(tokens.GetProperty("unionid").GetString(), profile.GetProperty("unionid").GetString());
        var nickname = profile.GetProperty("nickname").GetString()!;
        Assert.Matches("^牌友[0-9]{4}$", nickname);
        // Written as the characters themselves, the way the open platform sends them.
        Assert.Contains("\"nickname\":\"" + nickname + "\"", text);
    }

    /// <summary>
    /// Each row spoils one value and keeps the others valid, so the expected error can come from
    /// that value alone. CODE, TOKEN and OPENID are filled in by the test, since real ones exist
    /// only while its server runs. A missing secret is answered like a wrong one. The refresh row
    /// with a foreign app id and an unknown token expects 40013, so the app id is checked before
    /// the token.
    /// </summary>
    public static TheoryData<string, int, string> Refusals => new()
    {
        { $"/sns/oauth2/access_token?appid=wxother&secret={Secret}&code=CODE&grant_type=authorization_code", 40013, "invalid appid" },
        { $"/sns/oauth2/access_token?appid={AppId}&secret=wrong&code=CODE&grant_type=authorization_code", 40125, "invalid appsecret" },
        { $"/sns/oauth2/access_token?appid={AppId}&code=CODE&grant_type=authorization_code", 40125, "invalid appsecret" },
        { $"/sns/oauth2/access_token?appid={AppId}&secret={Secret}&code=not-issued&grant_type=authorization_code", 40029, "invalid code" },
        { $"/sns/oauth2/access_token?appid={AppId}&secret={Secret}&code=CODE&grant_type=password", 40002, "invalid grant_type" },
        { $"/sns/oauth2/refresh_token?appid={AppId}&grant_type=refresh_token&refresh_token=not-issued", 40030, "invalid refresh_token" },
        { $"/sns/oauth2/refresh_token?appid=wxother&grant_type=refresh_token&refresh_token=x", 40013, "invalid appid" },
        { "/sns/userinfo?access_token=not-issued&openid=OPENID", 40001, "invalid credential, access_token is invalid or not latest" },
        { "/sns/userinfo?access_token=TOKEN&openid=oSomeoneElse", 40003, "invalid openid" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_wrong_app_secret_code_or_refresh_token_is_answered_with_an_error_object(string request, int errcode, string errmsg)
    {
        // Two codes are needed: the first stays unspent for the rows that send a valid code, and
        // the second is used up to get the tokens.
        var code = await NewCode();
        var (_, tokens) = await Exchange(await NewCode());
        // Replace is case-sensitive, so TOKEN leaves the parameter name access_token as it is.
        request = request.Replace("CODE", code).Replace("TOKEN", tokens.GetProperty("access_token").GetString()).Replace("OPENID", tokens.GetProperty("openid").GetString());

        var (status, body) = await Get(request);

        // These refusals come with status 200, and the client has to look for errcode in the body
        // to tell them from success.
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal((errcode, errmsg), (body.GetProperty("errcode").GetInt32(), body.GetProperty("errmsg").GetString()));
        Assert.False(body.TryGetProperty("access_token", out _));
    }

    /// <summary>
    /// Unlike the token requests, a refused authorize request answers with status 400, though with
    /// the same error code for the app id. Leaving out the app id counts as an unknown one.
    /// </summary>
    [Theory]
    [InlineData("/sns/dev/authorize?appid=wxother")]
    [InlineData("/sns/dev/authorize")]
    public async Task An_unknown_app_gets_no_code(string request)
    {
        var (status, body) = await Get(request);

        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal(40013, body.GetProperty("errcode").GetInt32());
        Assert.False(body.TryGetProperty("code", out _));
    }

    [Fact]
    public async Task A_server_given_no_app_knows_none()
    {
        // This server needs options without an app, so it gets its own folder. Being declared
        // after the folder, the server is disposed before it.
        using var folder = new ServedFolderFixture();
        await using var bare = new ContentServer();
        var address = await bare.StartAsync(new ContentServerOptions { Folder = folder.Root });

        using var response = await _client.GetAsync(address + "/sns/dev/authorize?appid=");

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    [Fact]
    public async Task The_request_log_never_shows_the_secret_a_code_or_a_token()
    {
        // One full round of exchange, renewal and profile puts the secret, the code and both
        // tokens into request addresses, which is where the log could pick them up.
        var code = await NewCode();
        var (_, tokens) = await Exchange(code);
        var refreshToken = tokens.GetProperty("refresh_token").GetString()!;
        await Get($"/sns/oauth2/refresh_token?appid={AppId}&grant_type=refresh_token&refresh_token={refreshToken}");
        await Get($"/sns/userinfo?access_token={tokens.GetProperty("access_token").GetString()}&openid={tokens.GetProperty("openid").GetString()}");

        var lines = _requestLog.ToArray();
        // These two checks show that the requests were logged, with the app id readable and the
        // token as ***. Without them an empty log would pass the search below.
        Assert.Contains(lines, l => l.StartsWith("GET /sns/oauth2/access_token?appid=" + AppId, StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("GET /sns/userinfo?access_token=***", StringComparison.Ordinal));
        foreach (var hidden in new[] { Secret, code, refreshToken, tokens.GetProperty("access_token").GetString()! })
            Assert.DoesNotContain(lines, l => l.Contains(hidden, StringComparison.Ordinal));
    }

    /// <summary>
    /// The parameter names are written in unusual case and carry the secret in the place of a
    /// secret, a refresh token or an access token. Masking that compared names exactly would let
    /// them through.
    /// </summary>
    [Theory]
    [InlineData("/sns/oauth2/access_token?appid=" + AppId + "&SECRET=" + Secret + "&code=x&grant_type=authorization_code")]
    [InlineData("/sns/oauth2/access_token?appid=" + AppId + "&Secret=" + Secret + "&CODE=x&grant_type=authorization_code")]
    [InlineData("/sns/oauth2/refresh_token?appid=" + AppId + "&grant_type=refresh_token&Refresh_Token=" + Secret)]
    [InlineData("/sns/userinfo?ACCESS_TOKEN=" + Secret + "&openid=o")]
    public async Task A_hidden_value_stays_out_of_the_request_log_whatever_the_case_of_its_name(string pathAndQuery)
    {
        await Get(pathAndQuery);

        // The test sends one request, so there must be exactly one line. It has to contain "=***",
        // which shows that the value was replaced and not that the query was left out.
        var line = Assert.Single(_requestLog);
        Assert.DoesNotContain(Secret, line, StringComparison.Ordinal);
        Assert.Contains("=***", line, StringComparison.Ordinal);
    }
}

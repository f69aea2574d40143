using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;

namespace Vellmoor.Content;

/// <summary>
/// WeChat's authorisation for a developer without a phone: "/sns/dev/authorize" hands the desktop layer a one-time
/// code for the configured app, and "/sns/oauth2/access_token", "/sns/oauth2/refresh_token" and "/sns/userinfo" answer
/// as the open platform does: the tokens or the player's public profile, or an errcode/errmsg object (with status 200,
/// as WeChat answers its errors).
/// Everything is kept in memory; one player stands behind the app id, so the open id is the same at every login.
/// </summary>
public sealed class WeChatDevAuthorisation : IEndpointGroup
{
    public const string AuthorizePath = "/sns/dev/authorize";
    public const string AccessTokenPath = "/sns/oauth2/access_token";
    public const string RefreshTokenPath = "/sns/oauth2/refresh_token";
    public const string UserInfoPath = "/sns/userinfo";
    public const int AccessTokenSeconds = 7200;
    public const string Scope = "snsapi_userinfo";

    private static readonly TimeSpan CodeLifetime = TimeSpan.FromMinutes(5);
    private static readonly TimeSpan RefreshLifetime = TimeSpan.FromDays(30);
    // Bounds what a caller asking for codes or tokens in a loop can make the server hold.
    private const int MaxOutstanding = 1000;
    private static readonly string[] HiddenQueryValues = ["secret", "code", "refresh_token", "access_token"];
    // WeChat sends names as they are written, not as \u escapes.
    private static readonly JsonSerializerOptions Utf8Json = new() { Encoder = JavaScriptEncoder.Create(UnicodeRanges.All) };

    private readonly string _appId;
    private readonly byte[] _appSecret;
    private readonly Func<DateTimeOffset> _now;
    private readonly ConcurrentDictionary<string, DateTimeOffset> _codes = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, DateTimeOffset> _refreshTokens = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, DateTimeOffset> _accessTokens = new(StringComparer.Ordinal);

    public WeChatDevAuthorisation(ContentServerOptions options) : this(options.WeChatAppId, options.WeChatAppSecret) { }

    public WeChatDevAuthorisation(string appId, string appSecret, Func<DateTimeOffset>? now = null)
    {
        _appId = appId;
        _appSecret = Encoding.UTF8.GetBytes(appSecret);
        _now = now ?? (() => DateTimeOffset.UtcNow);
        OpenId = "o" + Token("openid", 27);
        UnionId = "u" + Token("unionid", 27);
        Nickname = "牌友" + (BitConverter.ToUInt32(HMACSHA256.HashData(_appSecret.Length > 0 ? _appSecret : [0], Encoding.UTF8.GetBytes("nickname\n" + _appId))) % 10000).ToString("D4");
    }

    /// <summary>The open id of the app's one development player.</summary>
    public string OpenId { get; }

    public string UnionId { get; }

    /// <summary>The development player's nickname, the same for the same app.</summary>
    public string Nickname { get; }

    public void Map(IEndpointRouteBuilder routes)
    {
        routes.MapGet(AuthorizePath, Authorize);
        routes.MapGet(AccessTokenPath, ExchangeCode);
        routes.MapGet(RefreshTokenPath, Refresh);
        routes.MapGet(UserInfoPath, UserInfo);
    }

    internal IResult Authorize(HttpRequest request)
    {
        var query = Read(request);
        if (!IsKnownApp(query.GetValueOrDefault("appid"))) return Error(40013, "invalid appid", StatusCodes.Status400BadRequest);
        Prune(_codes);
        var code = Token("code", 32, random: true);
        _codes[code] = _now() + CodeLifetime;
        return Results.Json(new { code });
    }

    internal IResult ExchangeCode(HttpRequest request)
    {
        var query = Read(request);
        if (!IsKnownApp(query.GetValueOrDefault("appid"))) return Error(40013, "invalid appid");
        if (!IsSecret(query.GetValueOrDefault("secret"))) return Error(40125, "invalid appsecret");
        if (query.GetValueOrDefault("grant_type") != "authorization_code") return Error(40002, "invalid grant_type");
        // Removing the code is what makes it single use, also when two requests race for it.
        var code = query.GetValueOrDefault("code") ?? "";
        if (!_codes.TryRemove(code, out var expires) || expires < _now()) return Error(40029, "invalid code");
        Prune(_refreshTokens);
        var refreshToken = Token("refresh", 43, random: true);
        _refreshTokens[refreshToken] = _now() + RefreshLifetime;
        return Tokens(refreshToken);
    }

    internal IResult Refresh(HttpRequest request)
    {
        var query = Read(request);
        if (!IsKnownApp(query.GetValueOrDefault("appid"))) return Error(40013, "invalid appid");
        if (query.GetValueOrDefault("grant_type") != "refresh_token") return Error(40002, "invalid grant_type");
        var refreshToken = query.GetValueOrDefault("refresh_token") ?? "";
        if (!_refreshTokens.TryGetValue(refreshToken, out var expires) || expires < _now()) return Error(40030, "invalid refresh_token");
        return Tokens(refreshToken);
    }

    internal IResult UserInfo(HttpRequest request)
    {
        var query = Read(request);
        var token = query.GetValueOrDefault("access_token") ?? "";
        if (!_accessTokens.TryGetValue(token, out var expires) || expires < _now()) return Error(40001, "invalid credential, access_token is invalid or not latest");
        if (query.GetValueOrDefault("openid") != OpenId) return Error(40003, "invalid openid");
        return Results.Json(new
        {
            openid = OpenId,
            nickname = Nickname,
            sex = 0,
            province = "",
            city = "",
            country = "CN",
            headimgurl = "",
            privilege = Array.Empty<string>(),
            unionid = UnionId,
        }, Utf8Json);
    }

    private IResult Tokens(string refreshToken)
    {
        Prune(_accessTokens);
        var accessToken = Token("access", 43, random: true);
        _accessTokens[accessToken] = _now() + TimeSpan.FromSeconds(AccessTokenSeconds);
        return Results.Json(new
        {
            access_token = accessToken,
            expires_in = AccessTokenSeconds,
            refresh_token = refreshToken,
            openid = OpenId,
            scope = Scope,
            unionid = UnionId,
        });
    }

    private static IResult Error(int errcode, string errmsg, int status = StatusCodes.Status200OK) =>
        Results.Json(new { errcode, errmsg }, statusCode: status);

    private bool IsKnownApp(string? appId) => _appId.Length > 0 && appId == _appId;

    private bool IsSecret(string? secret) =>
        _appSecret.Length > 0 && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(secret ?? ""), _appSecret);

    private void Prune(ConcurrentDictionary<string, DateTimeOffset> entries)
    {
        var now = _now();
        foreach (var (key, expires) in entries)
            if (expires < now) entries.TryRemove(key, out _);
        // Still too many live ones: the soonest to expire go first. The table is copied in one step (other requests
        // change it meanwhile, and a copy sized beforehand would not fit), and the copy is what gets sorted.
        if (entries.Count < MaxOutstanding) return;
        var snapshot = entries.ToArray();
        foreach (var (key, _) in snapshot.OrderBy(e => e.Value).Take(snapshot.Length - MaxOutstanding + 1))
            entries.TryRemove(key, out _);
    }

    /// <summary>A URL-safe token: random, or derived from the app so it stays the same across restarts.</summary>
    private string Token(string purpose, int length, bool random = false)
    {
        var bytes = random
            ? RandomNumberGenerator.GetBytes(length)
            : HMACSHA256.HashData(_appSecret.Length > 0 ? _appSecret : [0], Encoding.UTF8.GetBytes(purpose + "\n" + _appId));
        return Convert.ToBase64String(bytes).Replace('+', '-').Replace('/', '_').TrimEnd('=')[..Math.Min(length, bytes.Length * 4 / 3)];
    }

    /// <summary>
    /// The query's values, read before the request's target is rewritten with the secret, code and refresh token
    /// hidden: the server's request log is written after the answer, from the request, and must not show them.
    /// </summary>
    // Query names are matched regardless of case, as the framework reads them, so "SECRET=" is hidden too.
    private static Dictionary<string, string> Read(HttpRequest request)
    {
        var values = request.Query.ToDictionary(p => p.Key, p => p.Value.ToString(), StringComparer.Ordinal);
        var hidden = QueryString.Create(values.Select(p => new KeyValuePair<string, string?>(p.Key, HiddenQueryValues.Contains(p.Key, StringComparer.OrdinalIgnoreCase) ? "***" : p.Value)));
        request.QueryString = hidden;
        if (request.HttpContext.Features.Get<IHttpRequestFeature>() is { } feature) feature.RawTarget = request.Path + hidden.Value;
        return values;
    }
}

using System.Collections;
using Vellmoor.Engine;
using Vento_Framework;

// WeChat login: the native layer hands over an authorisation code, which is exchanged here for the tokens.
public sealed partial class PlatformWrapper
{
    private const string AccessTokenPath = "/sns/oauth2/access_token";
    private const string RefreshTokenPath = "/sns/oauth2/refresh_token";

    /// <summary>"default" starts WeChat's authorisation in the native layer; any other text is a refresh token to exchange.</summary>
    public void WeChatLogin(string? code)
    {
        if (code == "default")
        {
            NativeClass.CallStatic(sdkToolName, "weChatLogin");
            return;
        }
        RefreshTokenFromServer(code);
    }

    /// <summary>Native message with the outcome of the authorisation: "cancel", or the code to exchange.</summary>
    public void GetTokenFromServer(string? code)
    {
        if (code == "cancel")
        {
            _cancelLogin!();
            return;
        }
        var url = WeChatApiAddress() + AccessTokenPath
            + "?appid=" + Escape(AppId) + "&secret=" + Escape(AppSecret) + "&code=" + Escape(code)
            + "&grant_type=authorization_code";
        StartRoutine(GetTokenByWWW(url, "default"));
    }

    public void RefreshTokenFromServer(string? refreshToken)
    {
        var url = WeChatApiAddress() + RefreshTokenPath
            + "?appid=" + Escape(AppId) + "&grant_type=" + Escape("refresh_token") + "&refresh_token=" + Escape(refreshToken);
        StartRoutine(GetTokenByWWW(url, "refresh"));
    }

    public string? GetToken() => _accesstoken;

    public string? GetOpenId() => _openid;

    public string? GetRefreshToken() => _refreshToken;

    public void Test_SELF() => GetTokenFromServer("100");

    private IEnumerator GetTokenByWWW(string url, string type)
    {
        using var request = new WebLoader(url);
        yield return request;
        if (!string.IsNullOrEmpty(request.Error))
        {
            Log.Info("---------token error WWW:-------------" + ErrorReport.Redact(WithoutAddress(request.Error, url)));
            _tokenInfoCallBack!("network error", "", "");
            yield break;
        }
        // A reply that is not a JSON object is a failed exchange too; the login must not wait for ever.
        var info = LoginInfo.Parse(request.Text);
        if (info is null)
        {
            Log.Error("---------token error sever:-------------the reply is not a JSON object");
            _tokenInfoCallBack!("get token error", "", "");
            yield break;
        }
        if (info.errmsg is not null)
        {
            Log.Info("---------token error sever:-------------" + ErrorReport.Redact(info.errmsg));
            _tokenInfoCallBack!("get token error", "", "");
            yield break;
        }
        ErrorReport.AddSecret(info.access_token);
        _accesstoken = info.access_token;
        _openid = info.openid;
        _refreshToken = info.refresh_token;
        Log.Info("_openid====" + _openid);
        if (type == "refresh") _refreshToken = "refresh";
        Log.Info("---------get token succ:-------------" + type);
        _tokenInfoCallBack!(_openid, _accesstoken, _refreshToken);
    }

    private static string WeChatApiAddress() => DeploymentSettings.Current.WeChatApi.TrimEnd('/');

    private static string Escape(string? value) => Uri.EscapeDataString(value ?? "");

    // The address carries the app secret and the code, so an error text that repeats it must not reach the log.
    private static string WithoutAddress(string error, string url)
    {
        var query = url.IndexOf('?');
        error = error.Replace(url, "(the token address)", StringComparison.Ordinal);
        return query < 0 ? error : error.Replace(url[query..], "", StringComparison.Ordinal);
    }
}

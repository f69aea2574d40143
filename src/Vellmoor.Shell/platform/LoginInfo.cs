using System.Text.Json;

/// <summary>WeChat's token reply. Members are kept as text, numbers in their JSON form; missing ones stay absent.</summary>
public sealed class LoginInfo
{
    public string? access_token;
    public string? expires_in;
    public string? refresh_token;
    public string? openid;
    public string? scope;
    public string? unionid;
    public string? errcode;
    public string? errmsg;

    /// <summary>The reply as a record; none when it is not a JSON object.</summary>
    public static LoginInfo? Parse(string text)
    {
        JsonDocument document;
        try { document = JsonDocument.Parse(text); }
        catch (JsonException) { return null; }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            return new LoginInfo
            {
                access_token = Member(root, "access_token"),
                expires_in = Member(root, "expires_in"),
                refresh_token = Member(root, "refresh_token"),
                openid = Member(root, "openid"),
                scope = Member(root, "scope"),
                unionid = Member(root, "unionid"),
                errcode = Member(root, "errcode"),
                errmsg = Member(root, "errmsg"),
            };
        }
    }

    private static string? Member(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var value)) return null;
        return value.ValueKind switch
        {
            JsonValueKind.String => value.GetString(),
            JsonValueKind.Null => null,
            _ => value.GetRawText(),
        };
    }
}

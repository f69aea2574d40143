namespace Vellmoor.Engine;

/// <summary>
/// A message a page sent to the app's scheme, such as "vellmoor://reward?id=42": its raw text, the scheme ("vellmoor"),
/// the path ("reward") and the query's arguments ({ id = "42" }).
/// </summary>
public sealed class WebViewMessage
{
    public WebViewMessage(string rawMessage)
    {
        RawMessage = rawMessage ?? "";
        var schemeEnd = RawMessage.IndexOf("://", StringComparison.Ordinal);
        var rest = RawMessage;
        if (schemeEnd > 0)
        {
            Scheme = RawMessage[..schemeEnd];
            rest = RawMessage[(schemeEnd + 3)..];
        }
        else if (RawMessage.IndexOf(':') is var colon and > 0)
        {
            Scheme = RawMessage[..colon];
            rest = RawMessage[(colon + 1)..];
        }
        var hash = rest.IndexOf('#');
        if (hash >= 0) rest = rest[..hash];
        var query = rest.IndexOf('?');
        Path = Decode((query >= 0 ? rest[..query] : rest).Trim('/'));
        if (query < 0) return;
        foreach (var pair in rest[(query + 1)..].Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var equals = pair.IndexOf('=');
            var key = Decode(equals >= 0 ? pair[..equals] : pair);
            // A key given twice keeps its last value, as a page's own query reading does.
            Args[key] = equals >= 0 ? Decode(pair[(equals + 1)..]) : "";
        }
    }

    public string RawMessage { get; }
    public string Scheme { get; } = "";
    public string Path { get; } = "";
    public Dictionary<string, string> Args { get; } = new(StringComparer.Ordinal);

    private static string Decode(string text)
    {
        try { return Uri.UnescapeDataString(text.Replace('+', ' ')); }
        catch (UriFormatException) { return text; }
    }

    public override string ToString() => RawMessage;
}

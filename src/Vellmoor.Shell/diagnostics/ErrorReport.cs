namespace Vento_Framework;

/// <summary>The error-log server's report address, and the secrets kept out of every report.</summary>
internal static class ErrorReport
{

    /// <summary>"http://" host, port suffix, "/error?err=" and the message escaped as URI data.</summary>
    public static string Address(string message) =>
        "http://" + GameConfig.EUri + GameConfig.GetEPort() + "/error?err=" + Escape(message);

    /// <summary>Keeps the RFC 3986 unreserved characters; every other UTF-8 byte becomes "%" and two upper-case hex digits.</summary>
    public static string Escape(string text) => System.Uri.EscapeDataString(text);

    /// <summary>Adds a value (an app secret, a key) that a report must never carry.</summary>
    public static void AddSecret(string? secret) => SecretMask.Add(secret);

    /// <summary>The message with the build's secret and every added secret masked, in any case and in pieces.</summary>
    public static string Redact(string message)
    {
        SecretMask.Add(GameConfig.Secret);
        return SecretMask.ApplyWithShort(message);
    }
}

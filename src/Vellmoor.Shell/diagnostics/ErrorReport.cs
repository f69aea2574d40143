namespace Vento_Framework;

/// <summary>The error-log server's report address, and the secrets kept out of every report.</summary>
internal static class ErrorReport
{
    private const string Hidden = "***";
    private static readonly List<string> Secrets = [];

    /// <summary>"http://" host, port suffix, "/error?err=" and the message escaped as URI data.</summary>
    public static string Address(string message) =>
        "http://" + GameConfig.EUri + GameConfig.GetEPort() + "/error?err=" + Escape(message);

    /// <summary>Keeps the RFC 3986 unreserved characters; every other UTF-8 byte becomes "%" and two upper-case hex digits.</summary>
    public static string Escape(string text) => System.Uri.EscapeDataString(text);

    /// <summary>Adds a value (an app secret, a key) that a report must never carry.</summary>
    public static void AddSecret(string? secret)
    {
        if (string.IsNullOrEmpty(secret)) return;
        lock (Secrets)
            if (!Secrets.Contains(secret)) Secrets.Add(secret);
    }

    /// <summary>The message with the build's secret and every added secret masked.</summary>
    public static string Redact(string message)
    {
        message = Mask(message, GameConfig.Secret);
        lock (Secrets)
            foreach (var secret in Secrets) message = Mask(message, secret);
        return message;
    }

    private static string Mask(string message, string secret) =>
        secret.Length == 0 ? message : message.Replace(secret, Hidden, StringComparison.Ordinal);
}

using System.Text;

namespace Vellmoor.Engine;

/// <summary>What one HTTP exchange ended with: a response (any status) or a failure to get one.</summary>
internal sealed record WebResult(bool NetworkError, long StatusCode, string? ReasonPhrase, Version? HttpVersion, byte[] Body, string? Charset, string? FailureMessage)
{
    public static WebResult Failure(string message, bool fileError = false) => new(true, 0, null, null, [], null, message) { FileError = fileError };

    /// <summary>The body's length; for a body streamed to a file, what the file received.</summary>
    public long BodyLength { get; init; }

    /// <summary>MD5 of a body streamed to a file, 32 lower-case hex digits; none for a body kept in memory.</summary>
    public string? BodyMd5 { get; init; }

    /// <summary>The failure was writing the body's file (disk full, no right to write), not the network.</summary>
    public bool FileError { get; init; }

    /// <summary>A picture body decoded on the transfer's thread; none for any other body.</summary>
    public DecodedImage? Image { get; init; }

    public bool IsHttpError => !NetworkError && StatusCode >= 400;

    /// <summary>The body as text: the charset the server named, otherwise UTF-8; a byte-order mark is dropped.</summary>
    public string Text() => Decode(Body, Charset);

    internal static string Decode(byte[] body, string? charset)
    {
        if (body.Length == 0) return "";
        var encoding = EncodingFor(charset);
        var preamble = encoding.Preamble;
        var skip = preamble.Length > 0 && body.AsSpan().StartsWith(preamble) ? preamble.Length : 0;
        return encoding.GetString(body, skip, body.Length - skip);
    }

    private static Encoding EncodingFor(string? charset)
    {
        if (string.IsNullOrWhiteSpace(charset)) return Encoding.UTF8;
        try { return Encoding.GetEncoding(charset.Trim('"', ' ')); }
        catch (ArgumentException) { return Encoding.UTF8; }
    }
}

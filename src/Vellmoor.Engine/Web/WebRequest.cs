namespace Vellmoor.Engine;

/// <summary>
/// A web request: made with <see cref="Get"/> or <see cref="Post(string, byte[])"/>, started by
/// <see cref="Send"/>, and waited for with <c>yield return request.Send()</c>.
/// </summary>
/// <remarks>
/// The transfer runs off the main thread; <see cref="IsDone"/> and the results change only on the
/// main thread, during a frame. Any HTTP response, 404 and 500 included, is not a network error: it
/// gives <see cref="ResponseCode"/>, and from status 400 up <see cref="Error"/> holds the status line,
/// for example "HTTP/1.1 404 Not Found". A connection that fails (refused, reset, unknown host, a
/// malformed address) is a network error with <see cref="ResponseCode"/> 0 and the exception's message
/// as <see cref="Error"/>. No operation throws for a transfer that failed. Needs a running engine.
/// </remarks>
public sealed class WebRequest : IKeepWaiting, IDisposable
{
    private readonly HttpMethod _method;
    private readonly Func<HttpContent?> _body;
    private readonly List<KeyValuePair<string, string>> _headers = [];
    private WebTransfer? _transfer;
    private WebLimits _limits = WebLimits.Default;
    private string? _bodyFile;
    private bool _picture;
    private WebResult? _result;
    private bool _disposed;

    private WebRequest(string url, HttpMethod method, Func<HttpContent?> body)
    {
        ArgumentNullException.ThrowIfNull(url);
        Url = url;
        _method = method;
        _body = body;
    }

    public static WebRequest Get(string url) => new(url, HttpMethod.Get, () => null);

    /// <summary>
    /// A GET whose answer is to be read as a texture (<see cref="DownloadHandlerTexture.GetContent"/>): a PNG or JPEG
    /// body is decoded on the transfer's thread, so that taking the texture costs the frame next to nothing. Any other
    /// request's body is decoded only when asked for as a texture, on the main thread.
    /// </summary>
    public static WebRequest GetTexture(string url) => new(url, HttpMethod.Get, () => null) { _picture = true };

    /// <summary>POST of the bytes as they are; no content type is sent unless set as a header.</summary>
    public static WebRequest Post(string url, byte[] body)
    {
        ArgumentNullException.ThrowIfNull(body);
        return new WebRequest(url, HttpMethod.Post, () => new ByteArrayContent(body));
    }

    public static WebRequest Post(string url, WebForm form)
    {
        ArgumentNullException.ThrowIfNull(form);
        return new WebRequest(url, HttpMethod.Post, form.ToContent);
    }

    public string Url { get; }
    public string Method => _method.Method;
    public bool IsDone { get; private set; }

    /// <summary>True until done once sent, so a routine resumes when the request has finished.</summary>
    public bool KeepWaiting => !IsDone;

    public bool IsNetworkError { get; private set; }

    /// <summary>The HTTP status; 0 until a response arrives and after a network error.</summary>
    public long ResponseCode { get; private set; }

    public string? Error { get; private set; }
    public byte[] DownloadedBytes => _result?.Body ?? [];

    /// <summary>The body of a <see cref="GetTexture"/> request decoded on the transfer's thread; none for any other request or a body that is no PNG or JPEG.</summary>
    internal DecodedImage? DownloadedImage => _result?.Image;
    public string DownloadedText => _result?.Text() ?? "";

    /// <summary>0..1 from Content-Length; 1 once done.</summary>
    public float DownloadProgress => IsDone ? 1f : _transfer?.Progress ?? 0f;

    /// <summary>The bounds of the transfer (time-outs, body size, redirects); only before <see cref="Send"/>.</summary>
    public WebLimits Limits
    {
        get => _limits;
        set
        {
            if (_transfer is not null) throw new InvalidOperationException("limits cannot change after the request was sent");
            _limits = value ?? throw new ArgumentNullException(nameof(value));
        }
    }

    /// <summary>
    /// Streams a successful answer's body into this file (created or replaced; removed again when the transfer fails)
    /// and hashes it on the way, instead of keeping it in memory; only before <see cref="Send"/>.
    /// </summary>
    public void DownloadToFile(string path)
    {
        if (_transfer is not null) throw new InvalidOperationException("the body's file cannot change after the request was sent");
        ArgumentException.ThrowIfNullOrEmpty(path);
        _bodyFile = ScriptFileGate.ForScript ? ScriptFileGate.WritableFile(path) : path;
    }

    /// <summary>MD5 (lower-case hex) of a body streamed by <see cref="DownloadToFile"/>; none otherwise.</summary>
    public string? DownloadedMd5 => _result?.BodyMd5;

    /// <summary>Bytes of the body received.</summary>
    public long DownloadedLength => _result?.BodyLength ?? 0;

    /// <summary>The transfer failed writing the body's file (disk full, no right to write), not on the network.</summary>
    public bool IsFileError => _result?.FileError ?? false;

    /// <summary>Adds a request header; only before <see cref="Send"/>.</summary>
    public void SetRequestHeader(string name, string value)
    {
        if (_transfer is not null) throw new InvalidOperationException("headers cannot change after the request was sent");
        ArgumentException.ThrowIfNullOrEmpty(name);
        _headers.Add(new(name, value));
    }

    /// <summary>Starts the transfer and returns this request, to be yielded on.</summary>
    public WebRequest Send()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_transfer is not null) throw new InvalidOperationException("a web request is sent only once");
        _transfer = WebTransfer.Start(_method, Url, _body, _headers, Complete, _limits, _bodyFile, _picture);
        return this;
    }

    /// <summary>Aborts a running transfer (it ends done, a network error "Request aborted") and drops the body.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_transfer is not null && !IsDone)
        {
            _transfer.Abort();
            IsNetworkError = true;
            Error = "Request aborted";
        }
        IsDone = true;
        _result = null;
    }

    private void Complete(WebResult result)
    {
        if (_disposed) return;
        _result = result;
        IsNetworkError = result.NetworkError;
        ResponseCode = result.StatusCode;
        Error = result.NetworkError ? result.FailureMessage
            : result.IsHttpError ? StatusLine(result)
            : null;
        IsDone = true;
    }

    private static string StatusLine(WebResult r)
    {
        var version = r.HttpVersion ?? new Version(1, 1);
        return $"HTTP/{version.Major}.{version.Minor} {r.StatusCode} {r.ReasonPhrase}".TrimEnd();
    }
}

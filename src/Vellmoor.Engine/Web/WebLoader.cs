namespace Vellmoor.Engine;

/// <summary>
/// The legacy loader: starts a GET, or a POST of bytes or of a form, as soon as it is made.
/// A routine waits for it with <c>yield return loader</c>.
/// </summary>
/// <remarks>
/// The transfer runs off the main thread; <see cref="IsDone"/> and the results change only on the
/// main thread, during a frame. A response with status 400 or above sets <see cref="Error"/> to the
/// status line without the protocol, for example "404 Not Found", and keeps its body in
/// <see cref="Bytes"/>; a failed connection sets it to the exception's message. No operation throws
/// for a transfer that failed. Needs a running engine. A GET of a local "file://" address reads the file at
/// once, on the calling thread: the loader is done when made, so even a caller that waits for it without
/// running frames sees it finish.
/// </remarks>
public sealed class WebLoader : IKeepWaiting, IDisposable
{
    private readonly WebTransfer? _transfer;
    private WebResult? _result;
    private bool _disposed;

    /// <summary>GET of <paramref name="url"/>.</summary>
    public WebLoader(string url) : this(url, HttpMethod.Get, () => null) { }

    /// <summary>GET of <paramref name="url"/> within the given bounds.</summary>
    public WebLoader(string url, WebLimits limits) : this(url, HttpMethod.Get, () => null, limits) { }

    /// <summary>
    /// GET of <paramref name="url"/> to be read as a texture (<see cref="Texture"/>, <see cref="LoadImageIntoTexture"/>): a
    /// PNG or JPEG body is decoded on the transfer's thread, so that taking the texture costs the frame next to
    /// nothing. Any other loader's body is decoded only when asked for as a texture, on the main thread.
    /// </summary>
    public static WebLoader GetTexture(string url) => new(url, HttpMethod.Get, () => null, picture: true);

    /// <summary>POST of the bytes as they are; no content type is sent.</summary>
    public WebLoader(string url, byte[] postData) : this(url, HttpMethod.Post, BytesBody(postData)) { }

    /// <summary>POST of a multipart form.</summary>
    public WebLoader(string url, WebForm form) : this(url, HttpMethod.Post, FormBody(form)) { }

    private static Func<HttpContent?> BytesBody(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return () => new ByteArrayContent(data);
    }

    private static Func<HttpContent?> FormBody(WebForm form)
    {
        ArgumentNullException.ThrowIfNull(form);
        return form.ToContent;
    }

    private WebLoader(string url, HttpMethod method, Func<HttpContent?> body, WebLimits? limits = null, bool picture = false)
    {
        ArgumentNullException.ThrowIfNull(url);
        Url = url;
        if (method == HttpMethod.Get && LocalFile(url) is { } path)
        {
            Complete(ReadLocal(path));
            return;
        }
        _transfer = WebTransfer.Start(method, url, body, [], Complete, limits, picture: picture);
    }

    /// <summary>The path of a "file://" address, or null for any other.</summary>
    private static string? LocalFile(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.IsFile ? uri.LocalPath : null;

    private static WebResult ReadLocal(string path)
    {
        try { return new WebResult(false, 200, "OK", null, File.ReadAllBytes(path), null, null); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return WebResult.Failure($"Couldn't open file {path}: {e.Message}");
        }
    }

    public string Url { get; }
    public bool IsDone { get; private set; }
    public bool KeepWaiting => !IsDone;

    /// <summary>Null while running and after a response below status 400; otherwise what went wrong.</summary>
    public string? Error { get; private set; }

    /// <summary>The body received; empty until done, and after <see cref="Dispose"/>.</summary>
    public byte[] Bytes => _result?.Body ?? [];

    /// <summary>The body of a <see cref="GetTexture"/> loader decoded on the transfer's thread; none for any other loader or a body that is no PNG or JPEG.</summary>
    internal DecodedImage? DownloadedImage => _result?.Image;

    public string Text => _result?.Text() ?? "";

    /// <summary>0..1 from Content-Length; 1 once done.</summary>
    public float Progress => IsDone ? 1f : _transfer?.Progress ?? 0;

    /// <summary>The body decoded as a PNG or JPEG image into a new RGBA32 texture; null while running, after an error, or for bytes that are no image.</summary>
    public Texture2D? Texture
    {
        get
        {
            if (!IsDone || Error is not null) return null;
            var texture = new Texture2D(1, 1, TextureFormat.RGBA32) { Name = Path.GetFileNameWithoutExtension(Url) };
            return LoadInto(texture) ? texture : null;
        }
    }

    /// <summary>Loads the body's image into the texture, which takes the image's size; false (texture unchanged) while running, after an error, or for bytes that are no image.</summary>
    public bool LoadImageIntoTexture(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return IsDone && Error is null && LoadInto(texture);
    }

    // A refused image is named in the log, so a crafted picture is never a silent blank.
    private bool LoadInto(Texture2D texture)
    {
        if (DownloadedImage is { } image ? texture.LoadImage(image, Bytes) : texture.LoadImage(Bytes)) return true;
        Log.Warning($"image {Url}: {texture.LastLoadError}");
        return false;
    }

    /// <summary>Aborts a running transfer (it ends done, with the error "Request aborted") and drops the body.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!IsDone)
        {
            _transfer?.Abort();
            IsDone = true;
            Error = "Request aborted";
        }
        _result = null;
    }

    private void Complete(WebResult result)
    {
        if (_disposed) return;
        _result = result;
        Error = result.NetworkError ? result.FailureMessage
            : result.IsHttpError ? $"{result.StatusCode} {result.ReasonPhrase}".TrimEnd()
            : null;
        IsDone = true;
    }
}

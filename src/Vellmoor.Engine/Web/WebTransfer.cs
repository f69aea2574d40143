namespace Vellmoor.Engine;

/// <summary>
/// One HTTP exchange on the shared client. It runs off the main thread; its result is posted to the
/// main thread's queue, so owners see it change only inside the frame loop.
/// </summary>
internal sealed class WebTransfer
{
    // One client for the process: connections are pooled, and time-outs stay HttpClient's defaults.
    private static readonly HttpClient Client = new();

    private readonly CancellationTokenSource _abort = new();
    private long _received;
    private long _expected = -1;

    private WebTransfer() { }

    /// <summary>
    /// Starts the exchange. <paramref name="done"/> runs on the main thread, once, unless the transfer is aborted first.
    /// Needs a running engine, whose main-thread queue receives the result.
    /// </summary>
    public static WebTransfer Start(HttpMethod method, string url, Func<HttpContent?> body,
        IReadOnlyList<KeyValuePair<string, string>> headers, Action<WebResult> done)
    {
        var queue = Runtime.Current.MainThread;
        var transfer = new WebTransfer();
        _ = Task.Run(() => transfer.RunAsync(method, url, body, headers, queue, done));
        return transfer;
    }

    /// <summary>Share of the body received so far, from Content-Length; 0 while the length is unknown. Any thread.</summary>
    public float Progress
    {
        get
        {
            var expected = Volatile.Read(ref _expected);
            if (expected < 0) return 0;
            if (expected == 0) return 1;
            return (float)Math.Min(1.0, (double)Volatile.Read(ref _received) / expected);
        }
    }

    public void Abort() => _abort.Cancel();

    private async Task RunAsync(HttpMethod method, string url, Func<HttpContent?> body,
        IReadOnlyList<KeyValuePair<string, string>> headers, MainThreadQueue queue, Action<WebResult> done)
    {
        WebResult result;
        try
        {
            result = await ExchangeAsync(method, url, body, headers, _abort.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (_abort.IsCancellationRequested)
        {
            return; // aborted by its owner, who no longer waits for a result
        }
        catch (Exception e)
        {
            result = WebResult.Failure(e.Message);
        }
        queue.Post(() => done(result));
    }

    private async Task<WebResult> ExchangeAsync(HttpMethod method, string url, Func<HttpContent?> body,
        IReadOnlyList<KeyValuePair<string, string>> headers, CancellationToken token)
    {
        using var request = new HttpRequestMessage(method, new Uri(url, UriKind.Absolute)) { Content = body() };
        foreach (var (name, value) in headers)
        {
            if (!request.Headers.TryAddWithoutValidation(name, value))
                request.Content?.Headers.TryAddWithoutValidation(name, value);
        }
        using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        Volatile.Write(ref _expected, response.Content.Headers.ContentLength ?? -1);
        var bytes = await ReadBodyAsync(response.Content, token).ConfigureAwait(false);
        return new WebResult(false, (long)response.StatusCode, response.ReasonPhrase, response.Version, bytes,
            response.Content.Headers.ContentType?.CharSet, null);
    }

    private async Task<byte[]> ReadBodyAsync(HttpContent content, CancellationToken token)
    {
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var expected = Volatile.Read(ref _expected);
        using var memory = expected > 0 && expected <= int.MaxValue ? new MemoryStream((int)expected) : new MemoryStream();
        var buffer = new byte[81920];
        int read;
        while ((read = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            memory.Write(buffer, 0, read);
            Interlocked.Add(ref _received, read);
        }
        return memory.ToArray();
    }
}

using System.Net;
using System.Security.Cryptography;

namespace Vellmoor.Engine;

/// <summary>
/// One HTTP exchange on the shared client. It runs off the main thread; its result is posted to the
/// main thread's queue, so owners see it change only inside the frame loop. Every exchange is bounded by
/// its <see cref="WebLimits"/>; a body may be streamed to a file and hashed as it arrives.
/// </summary>
internal sealed class WebTransfer
{
    // One client for the process: connections are pooled. Redirects and time-outs are this class's own, per transfer.
    private static readonly HttpClient Client = new(new SocketsHttpHandler { AllowAutoRedirect = false, PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private const int ChunkBytes = 256 * 1024;

    private readonly CancellationTokenSource _abort = new();
    private long _received;
    private long _expected = -1;

    private WebTransfer() { }

    /// <summary>
    /// Starts the exchange. <paramref name="done"/> runs on the main thread, once, unless the transfer is aborted first.
    /// Needs a running engine, whose main-thread queue receives the result. With <paramref name="picture"/>, a PNG or
    /// JPEG body kept in memory comes decoded (<see cref="WebResult.Image"/>).
    /// </summary>
    public static WebTransfer Start(HttpMethod method, string url, Func<HttpContent?> body,
        IReadOnlyList<KeyValuePair<string, string>> headers, Action<WebResult> done, WebLimits? limits = null, string? bodyFile = null,
        bool picture = false)
    {
        var queue = Runtime.Current.MainThread;
        return StartOffThread(method, url, body, headers, result => queue.Post(() => done(result)), limits, bodyFile, picture);
    }

    /// <summary>As <see cref="Start"/>, but <paramref name="done"/> runs on the transfer's own thread; for schedulers that start the next transfer at once.</summary>
    public static WebTransfer StartOffThread(HttpMethod method, string url, Func<HttpContent?> body,
        IReadOnlyList<KeyValuePair<string, string>> headers, Action<WebResult> done, WebLimits? limits = null, string? bodyFile = null,
        bool picture = false)
    {
        var transfer = new WebTransfer();
        _ = Task.Run(() => transfer.RunAsync(method, url, body, headers, limits ?? WebLimits.Default, bodyFile, picture, done));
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

    /// <summary>Bytes of the body received so far. Any thread.</summary>
    public long Received => Volatile.Read(ref _received);

    public void Abort() => _abort.Cancel();

    private async Task RunAsync(HttpMethod method, string url, Func<HttpContent?> body,
        IReadOnlyList<KeyValuePair<string, string>> headers, WebLimits limits, string? bodyFile, bool picture, Action<WebResult> done)
    {
        WebResult result;
        using var total = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token);
        if (limits.TotalTimeout is { } whole) total.CancelAfter(whole);
        try
        {
            result = await ExchangeAsync(method, url, body, headers, limits, bodyFile, total.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (_abort.IsCancellationRequested)
        {
            DeleteQuietly(bodyFile);
            return; // aborted by its owner, who no longer waits for a result
        }
        catch (OperationCanceledException) when (total.IsCancellationRequested)
        {
            result = WebResult.Failure($"Request timed out after {limits.TotalTimeout!.Value.TotalSeconds:0.###} s");
        }
        catch (BodyFileException e)
        {
            result = WebResult.Failure(e.Message, fileError: true);
        }
        catch (Exception e)
        {
            result = WebResult.Failure(e.Message);
        }
        if (result.NetworkError) DeleteQuietly(bodyFile);
        // A body meant as a picture decodes here, off the main thread, which is then left only to hand its pixels to a
        // texture; any other body stays bytes, as its pixels would be many times its size.
        else if (picture && !result.IsHttpError && bodyFile is null) result = result with { Image = DecodedImage.OfBody(result.Body) };
        done(result);
    }

    private async Task<WebResult> ExchangeAsync(HttpMethod method, string url, Func<HttpContent?> body,
        IReadOnlyList<KeyValuePair<string, string>> headers, WebLimits limits, string? bodyFile, CancellationToken token)
    {
        var address = new Uri(url, UriKind.Absolute);
        for (var redirects = 0; ; redirects++)
        {
            using var request = new HttpRequestMessage(method, address) { Content = body() };
            foreach (var (name, value) in headers)
            {
                if (!request.Headers.TryAddWithoutValidation(name, value))
                    request.Content?.Headers.TryAddWithoutValidation(name, value);
            }
            using var response = await SendAsync(request, limits, token).ConfigureAwait(false);
            if (limits.Redirects == WebRedirects.SameHost && IsRedirect(response.StatusCode) && response.Headers.Location is { } location)
            {
                var next = location.IsAbsoluteUri ? location : new Uri(address, location);
                if (next.Scheme != address.Scheme || next.Host != address.Host || next.Port != address.Port)
                    return WebResult.Failure($"Redirect to another host refused: {next.GetLeftPart(UriPartial.Authority)}");
                if (redirects >= WebLimits.MaxRedirects) return WebResult.Failure($"More than {WebLimits.MaxRedirects} redirects");
                if (response.StatusCode is HttpStatusCode.SeeOther || method == HttpMethod.Post && response.StatusCode is HttpStatusCode.Moved or HttpStatusCode.Found)
                {
                    method = HttpMethod.Get;
                    body = () => null;
                }
                address = next;
                continue;
            }
            // A file download's error page is not read: its status says all, and it is no part of the file.
            if (bodyFile is not null && !response.IsSuccessStatusCode)
                return new WebResult(false, (long)response.StatusCode, response.ReasonPhrase, response.Version, [], null, null);
            var length = response.Content.Headers.ContentLength ?? -1;
            if (length > limits.MaxBodyBytes) return WebResult.Failure($"Response body of {length} bytes exceeds the limit of {limits.MaxBodyBytes} bytes");
            Volatile.Write(ref _expected, length);
            return await ReadBodyAsync(response, limits, bodyFile, token).ConfigureAwait(false);
        }
    }

    private static async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, WebLimits limits, CancellationToken token)
    {
        using var answer = CancellationTokenSource.CreateLinkedTokenSource(token);
        answer.CancelAfter(limits.AnswerTimeout);
        try
        {
            return await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, answer.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (answer.IsCancellationRequested && !token.IsCancellationRequested)
        {
            throw new TimeoutException($"No answer within {limits.AnswerTimeout.TotalSeconds:0.###} s");
        }
    }

    private static bool IsRedirect(HttpStatusCode code) => code is HttpStatusCode.Moved or HttpStatusCode.Found or HttpStatusCode.SeeOther
        or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    private async Task<WebResult> ReadBodyAsync(HttpResponseMessage response, WebLimits limits, string? bodyFile, CancellationToken token)
    {
        await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        // A Content-Length is only a hint: the buffer grows with what really arrives.
        var expected = Volatile.Read(ref _expected);
        using var memory = bodyFile is null ? new MemoryStream(expected is > 0 and <= 4 * 1024 * 1024 ? (int)expected : 0) : null;
        await using var file = bodyFile is null ? null : OpenBodyFile(bodyFile);
        using var md5 = bodyFile is null ? null : IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        var buffer = new byte[ChunkBytes];
        using var silence = CancellationTokenSource.CreateLinkedTokenSource(token);
        var pace = new BodyPace(limits, expected >= 0 ? Math.Min(expected, limits.MaxBodyBytes) : limits.MaxBodyBytes);
        long length = 0;
        while (true)
        {
            silence.CancelAfter(pace.Bound(limits.ReadTimeout, length));
            int read;
            try
            {
                read = await stream.ReadAsync(buffer, silence.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (silence.IsCancellationRequested && !token.IsCancellationRequested)
            {
                throw new TimeoutException(pace.Failure(length, cut: true) ?? $"No data for {limits.ReadTimeout.TotalSeconds:0.###} s");
            }
            if (read == 0) break;
            length += read;
            if (pace.Failure(length) is { } slow) throw new TimeoutException(slow);
            if (length > limits.MaxBodyBytes) return WebResult.Failure($"Response body exceeds the limit of {limits.MaxBodyBytes} bytes");
            if (file is not null)
            {
                md5!.AppendData(buffer, 0, read);
                try { await file.WriteAsync(buffer.AsMemory(0, read), token).ConfigureAwait(false); }
                catch (IOException e) { throw new BodyFileException(bodyFile!, e); }
            }
            else memory!.Write(buffer, 0, read);
            Interlocked.Add(ref _received, read);
        }
        if (file is not null)
        {
            try { await file.FlushAsync(token).ConfigureAwait(false); }
            catch (IOException e) { throw new BodyFileException(bodyFile!, e); }
            StartWriteBack(file);
        }
        return new WebResult(false, (long)response.StatusCode, response.ReasonPhrase, response.Version, memory?.ToArray() ?? [],
            response.Content.Headers.ContentType?.CharSet, null)
        {
            BodyLength = length,
            BodyMd5 = md5 is null ? null : Convert.ToHexStringLower(md5.GetHashAndReset()),
        };
    }

    /// <summary>
    /// Asks the system to start writing the file to disk now, without waiting for it, so that whoever later flushes the
    /// file to disk finds most of it written already; the transfer itself does not wait for the disk.
    /// </summary>
    private static void StartWriteBack(FileStream file)
    {
        if (!OperatingSystem.IsLinux()) return;
        try { _ = SyncFileRange((int)file.SafeFileHandle.DangerousGetHandle(), 0, 0, SyncFileRangeWrite); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    private const uint SyncFileRangeWrite = 2;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "sync_file_range", SetLastError = true)]
    private static extern int SyncFileRange(int fd, long offset, long count, uint flags);

    private static FileStream OpenBodyFile(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            return new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1, FileOptions.Asynchronous);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BodyFileException(path, e);
        }
    }

    private static void DeleteQuietly(string? path)
    {
        if (path is null) return;
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>The body's progress against the minimum rate: each window and the overall deadline.</summary>
    private sealed class BodyPace(WebLimits limits, long expectedBytes)
    {
        private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
        private TimeSpan _windowStart;
        private long _windowBytes;

        private bool On => limits.MinBytesPerSecond > 0;

        private TimeSpan Deadline => limits.RateWindow + TimeSpan.FromSeconds((double)expectedBytes / limits.MinBytesPerSecond);

        /// <summary>
        /// The wait for the next read: the read time-out, or less when the deadline comes first or the window would end
        /// short of its bytes; a read cut there is always a failure, since a cut read cannot be taken up again.
        /// </summary>
        public TimeSpan Bound(TimeSpan readTimeout, long received)
        {
            if (!On) return readTimeout;
            var left = Deadline - _clock.Elapsed;
            var windowShort = received - _windowBytes < limits.MinBytesPerSecond * limits.RateWindow.TotalSeconds;
            if (limits.RateWindow > TimeSpan.Zero && windowShort)
                left = TimeSpan.FromTicks(Math.Min(left.Ticks, (_windowStart + limits.RateWindow - _clock.Elapsed).Ticks));
            return TimeSpan.FromTicks(Math.Clamp(left.Ticks, TimeSpan.FromMilliseconds(1).Ticks, readTimeout.Ticks));
        }

        /// <summary>Why the body is too slow with <paramref name="received"/> bytes so far, or none.</summary>
        /// <param name="cut">A read was cut at a bound: the window or the deadline ended, give or take the timer's grain.</param>
        public string? Failure(long received, bool cut = false)
        {
            if (!On) return null;
            var now = _clock.Elapsed + (cut ? TimeSpan.FromMilliseconds(50) : TimeSpan.Zero);
            if (now >= Deadline)
                return $"Too slow: {received} of {expectedBytes} bytes in {now.TotalSeconds:0.#} s, past the deadline at {limits.MinBytesPerSecond} bytes a second";
            if (limits.RateWindow <= TimeSpan.Zero || now - _windowStart < limits.RateWindow) return null;
            var inWindow = received - _windowBytes;
            var needed = limits.MinBytesPerSecond * (now - _windowStart).TotalSeconds;
            if (inWindow < needed)
                return $"Too slow: {inWindow} bytes in the last {(now - _windowStart).TotalSeconds:0.#} s, less than {limits.MinBytesPerSecond} bytes a second";
            _windowStart = now;
            _windowBytes = received;
            return null;
        }
    }

    private sealed class BodyFileException(string path, Exception inner) : Exception($"Cannot write {path}: {inner.Message}", inner);
}

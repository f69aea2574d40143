namespace Vellmoor.Engine;

/// <summary>
/// Downloads a list of files, each streamed into its own file and hashed as it arrives, with a bounded number of
/// transfers in flight. The next transfer starts on the transfer thread the moment one ends, so a batch of small
/// files runs at the speed of the wire rather than one file a frame. Each file is tried a number of times before its
/// failure is reported, its next try before any other file; outcomes and failures are logged and reported on the
/// main thread, in the order they happen. With one transfer in flight the next one starts from the main thread after
/// the last one was reported, so the log reads one file after another, and a file that failed its last try holds
/// the others back until it is retried.
/// </summary>
public sealed class WebFileBatch : IDisposable
{
    private readonly object _gate = new();
    private readonly LinkedList<WebFileBatchItem> _waiting = new();
    private readonly HashSet<WebFileBatchItem> _running = [];
    private readonly MainThreadQueue _mainThread;
    private readonly int _maxInFlight;
    private readonly int _attempts;
    private readonly WebLimits _limits;
    private readonly Action<WebFileBatchItem> _completed;
    private readonly Action<WebFileBatchItem> _failed;
    private readonly Action<WebFileBatchItem>? _retrying;
    private readonly Action<WebFileBatchItem>? _arrived;
    private bool _disposed;

    /// <param name="maxInFlight">Transfers at once; 1 fetches the files one after another in list order.</param>
    /// <param name="attempts">Tries of a file before <paramref name="failed"/> hears of it (at least 1).</param>
    /// <param name="completed">A file arrived whole with its expected MD5; main thread.</param>
    /// <param name="failed">A file failed its last try; main thread. <see cref="Retry"/> tries it once more.</param>
    /// <param name="retrying">A file failed a try and is tried again next; main thread.</param>
    /// <param name="arrived">A file arrived whole with its expected MD5; on the transfer's own thread, at once, before
    /// <paramref name="completed"/> hears of it on the next frame. For work on the file that need not wait for the frame.</param>
    public WebFileBatch(IEnumerable<WebFileBatchItem> items, int maxInFlight, int attempts, WebLimits limits,
        Action<WebFileBatchItem> completed, Action<WebFileBatchItem> failed, Action<WebFileBatchItem>? retrying = null,
        Action<WebFileBatchItem>? arrived = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxInFlight, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(attempts, 1);
        _mainThread = Runtime.Current.MainThread;
        _maxInFlight = maxInFlight;
        _attempts = attempts;
        _limits = limits;
        _completed = completed;
        _failed = failed;
        _retrying = retrying;
        _arrived = arrived;
        foreach (var item in items) _waiting.AddLast(item);
        Items = [.. _waiting];
        StartWaiting();
    }

    public IReadOnlyList<WebFileBatchItem> Items { get; }

    /// <summary>The files transferring now. Any thread.</summary>
    public WebFileBatchItem[] Running
    {
        get { lock (_gate) return [.. _running]; }
    }

    /// <summary>Tries a reported failure once more; it counts as its last try again.</summary>
    public void Retry(WebFileBatchItem item)
    {
        lock (_gate)
        {
            if (_disposed || item.State != WebFileBatchItem.Status.Failed) return;
            item.State = WebFileBatchItem.Status.Waiting;
            item.TriesLeft = 1;
            // One at a time, the failed file is the one the loop stopped at: it goes again before the rest.
            if (_maxInFlight == 1) _waiting.AddFirst(item);
            else _waiting.AddLast(item);
        }
        StartWaiting();
    }

    /// <summary>Aborts every running transfer; nothing more is reported.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _waiting.Clear();
            foreach (var item in _running) item.Transfer?.Abort();
            _running.Clear();
        }
    }

    private void StartWaiting()
    {
        while (true)
        {
            WebFileBatchItem item;
            lock (_gate)
            {
                if (_disposed || _running.Count >= _maxInFlight || _waiting.First is not { } first) return;
                item = first.Value;
                _waiting.RemoveFirst();
                if (item.State == WebFileBatchItem.Status.Waiting && item.TriesLeft == 0) item.TriesLeft = _attempts;
                item.State = WebFileBatchItem.Status.Running;
                _running.Add(item);
            }
            Log.Info("url=======" + item.Url);
            var limits = _limits with { MaxBodyBytes = Math.Min(_limits.MaxBodyBytes, item.MaxBytes) };
            item.Transfer = WebTransfer.StartOffThread(HttpMethod.Get, item.Url, () => null, [], result => Finished(item, result), limits, item.FilePath);
        }
    }

    private void Finished(WebFileBatchItem item, WebResult result)
    {
        var failure = Judge(item, result);
        bool report;
        lock (_gate)
        {
            if (_disposed) return;
            _running.Remove(item);
            item.TriesLeft--;
            report = failure is null || item.TriesLeft <= 0;
            if (failure is null) item.State = WebFileBatchItem.Status.Done;
            else if (report) item.State = WebFileBatchItem.Status.Failed;
            else
            {
                item.State = WebFileBatchItem.Status.Waiting;
                _waiting.AddFirst(item);
            }
            item.Failure = failure;
            item.ResponseCode = result.StatusCode;
            item.FileError = result.FileError;
        }
        if (failure is null) _arrived?.Invoke(item);
        var sequential = _maxInFlight == 1;
        _mainThread.Post(() =>
        {
            if (_disposed) return;
            if (failure is not null)
            {
                Log.Info(failure);
                Log.Info("download url = " + item.Url);
                Log.Info("response code : " + result.StatusCode);
            }
            if (report) (failure is null ? _completed : _failed)(item);
            else _retrying?.Invoke(item);
            // One at a time, a reported failure stops the loop until its retry.
            if (sequential && !(report && failure is not null)) StartWaiting();
        });
        if (!sequential) StartWaiting();
    }

    private static string? Judge(WebFileBatchItem item, WebResult result)
    {
        if (result.NetworkError) return result.FailureMessage ?? "network error";
        if (result.StatusCode != 200)
        {
            DeleteQuietly(item.FilePath);
            return $"HTTP {result.StatusCode} {result.ReasonPhrase}".TrimEnd();
        }
        if (item.ExpectedMd5 is { } md5 && !string.Equals(md5, result.BodyMd5, StringComparison.OrdinalIgnoreCase))
        {
            DeleteQuietly(item.FilePath);
            var failure = $"download md5 mismatch, kept the old file! url = {item.Url}, expected md5 = {md5}, got {result.BodyMd5}";
            Log.Error(failure);
            return failure;
        }
        return null;
    }

    private static void DeleteQuietly(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;

namespace Vellmoor.Engine;

/// <summary>
/// A client of the browser's DevTools protocol over one WebSocket. Commands carry ids and their answers are matched
/// by id, each within a time-out; events go to the listeners of their method on the reader thread, so a listener
/// must be quick (acknowledge, hand off) and never block on a command's answer.
/// </summary>
internal sealed class DevToolsClient : IDisposable
{
    private readonly ClientWebSocket _socket;
    private readonly ConcurrentDictionary<int, Pending> _pending = new();
    private readonly ConcurrentDictionary<string, Action<JsonElement, string?>> _listeners = new();
    private readonly SemaphoreSlim _sendLock = new(1, 1);
    private readonly CancellationTokenSource _closing = new();
    private readonly Thread _reader;
    private int _nextId;
    private int _disposed;

    private DevToolsClient(ClientWebSocket socket)
    {
        _socket = socket;
        _reader = new Thread(ReadLoop) { IsBackground = true, Name = "devtools reader" };
        _reader.Start();
    }

    /// <summary>How long a command waits for its answer unless it names its own time-out.</summary>
    public TimeSpan CommandTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Raised once, on the reader thread, when the connection ends for any reason other than <see cref="Dispose"/>.</summary>
    public event Action<string>? Closed;

    public bool IsOpen => _socket.State == WebSocketState.Open && Volatile.Read(ref _disposed) == 0;

    public static async Task<DevToolsClient> ConnectAsync(Uri address, TimeSpan timeout)
    {
        var socket = new ClientWebSocket();
        // Screencast frames of a large view arrive as one message of a few hundred kilobytes.
        socket.Options.SetBuffer(1 << 16, 1 << 16);
        using var cancel = new CancellationTokenSource(timeout);
        try
        {
            await socket.ConnectAsync(address, cancel.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
            socket.Dispose();
            throw new DevToolsException($"could not connect to the browser at {address}: {e.Message}", e);
        }
        return new DevToolsClient(socket);
    }

    /// <summary>Listens to one event method (for every session); a second listener replaces the first.</summary>
    public void On(string method, Action<JsonElement, string?> listener) => _listeners[method] = listener;

    /// <summary>Sends a command and waits for its result; throws <see cref="DevToolsException"/> on an error answer, a closed connection or the time-out.</summary>
    public async Task<JsonElement> SendAsync(string method, object? parameters = null, string? sessionId = null, TimeSpan? timeout = null)
    {
        var id = Interlocked.Increment(ref _nextId);
        var pending = new Pending(method);
        _pending[id] = pending;
        try
        {
            await WriteAsync(id, method, parameters, sessionId).ConfigureAwait(false);
            var limit = timeout ?? CommandTimeout;
            var finished = await Task.WhenAny(pending.Answer.Task, Task.Delay(limit, _closing.Token)).ConfigureAwait(false);
            if (finished != pending.Answer.Task)
            {
                if (_closing.IsCancellationRequested) throw new DevToolsException($"{method}: the connection to the browser closed");
                throw new DevToolsException($"{method}: no answer from the browser within {limit.TotalSeconds:0.#} s");
            }
            return await pending.Answer.Task.ConfigureAwait(false);
        }
        finally
        {
            _pending.TryRemove(id, out _);
        }
    }

    /// <summary>Sends a command without waiting for its answer (an acknowledgement); failures only end the connection.</summary>
    public void Post(string method, object? parameters = null, string? sessionId = null)
    {
        var id = Interlocked.Increment(ref _nextId);
        _ = WriteAsync(id, method, parameters, sessionId).ContinueWith(t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
    }

    private async Task WriteAsync(int id, string method, object? parameters, string? sessionId)
    {
        var message = new Dictionary<string, object> { ["id"] = id, ["method"] = method, ["params"] = parameters ?? new { } };
        if (sessionId is not null) message["sessionId"] = sessionId;
        var bytes = JsonSerializer.SerializeToUtf8Bytes(message);
        await _sendLock.WaitAsync(_closing.Token).ConfigureAwait(false);
        try
        {
            await _socket.SendAsync(bytes, WebSocketMessageType.Text, true, _closing.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or InvalidOperationException or ObjectDisposedException)
        {
            throw new DevToolsException($"{method}: the connection to the browser is closed ({e.Message})", e);
        }
        finally
        {
            _sendLock.Release();
        }
    }

    private void ReadLoop()
    {
        var buffer = new byte[1 << 16];
        using var message = new MemoryStream();
        var reason = "the browser closed the connection";
        try
        {
            while (_socket.State == WebSocketState.Open)
            {
                var received = _socket.ReceiveAsync(buffer, _closing.Token).GetAwaiter().GetResult();
                if (received.MessageType == WebSocketMessageType.Close) break;
                message.Write(buffer, 0, received.Count);
                if (!received.EndOfMessage) continue;
                Dispatch(message.GetBuffer().AsMemory(0, (int)message.Length));
                message.SetLength(0);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or IOException)
        {
            reason = $"the connection to the browser broke: {e.Message}";
        }
        _closing.Cancel();
        foreach (var (_, pending) in _pending) pending.Answer.TrySetException(new DevToolsException($"{pending.Method}: {reason}"));
        if (Volatile.Read(ref _disposed) == 0) Closed?.Invoke(reason);
    }

    private void Dispatch(ReadOnlyMemory<byte> utf8)
    {
        JsonElement root;
        try { root = JsonDocument.Parse(utf8).RootElement.Clone(); }
        catch (JsonException e)
        {
            Log.Warning($"devtools: unreadable message from the browser skipped: {e.Message}");
            return;
        }
        if (root.TryGetProperty("id", out var idElement) && idElement.TryGetInt32(out var id))
        {
            if (!_pending.TryGetValue(id, out var pending)) return;
            if (root.TryGetProperty("error", out var error))
                pending.Answer.TrySetException(new DevToolsException($"{pending.Method}: {ErrorText(error)}"));
            else
                pending.Answer.TrySetResult(root.TryGetProperty("result", out var result) ? result : default);
            return;
        }
        if (!root.TryGetProperty("method", out var method) || method.GetString() is not { } name) return;
        if (!_listeners.TryGetValue(name, out var listener)) return;
        var parameters = root.TryGetProperty("params", out var p) ? p : default;
        var session = root.TryGetProperty("sessionId", out var s) ? s.GetString() : null;
        try { listener(parameters, session); }
        catch (Exception e) { Log.Exception(e); }
    }

    private static string ErrorText(JsonElement error) =>
        error.TryGetProperty("message", out var m) ? m.GetString() ?? "error" : error.GetRawText();

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        try { _socket.Abort(); }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException) { }
        _closing.Cancel();
        _reader.Join(TimeSpan.FromSeconds(2));
        _socket.Dispose();
    }

    private sealed record Pending(string Method)
    {
        public TaskCompletionSource<JsonElement> Answer { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}

using System.Text.Json;

namespace Vellmoor.Engine;

/// <summary>
/// One page in its own browser, driven over DevTools: navigation and its outcome, the app's own scheme caught inside
/// the page, screencast frames decoded on a worker, and input. Page events are raised through the poster the page is
/// given (the main thread's queue); frames are raised on the decoding worker.
/// </summary>
internal sealed class BrowserPage : IDisposable
{
    public const string AppScheme = "vellmoor";
    private const string BindingName = "__vellmoorPost";

    private readonly BrowserProcess _browser;
    private readonly DevToolsClient _client;
    private readonly string _session;
    private readonly string _mainFrame;
    private readonly Action<Action> _post;
    private readonly HashSet<string> _documentRequests = [];
    private readonly object _navigationLock = new();
    private PendingFrame? _pendingFrame;
    private int _decoding;
    private int _status = 200;
    private string _url = "about:blank";
    private bool _errorRaised;
    private int _disposed;

    private BrowserPage(BrowserProcess browser, DevToolsClient client, string session, string mainFrame, Action<Action> post)
    {
        _browser = browser;
        _client = client;
        _session = session;
        _mainFrame = mainFrame;
        _post = post;
    }

    public event Action<string>? Started;
    public event Action<int, string>? Finished;
    public event Action<int, string>? Failed;
    public event Action<string>? MessageSent;
    /// <summary>The browser ended or its connection broke; the page is gone.</summary>
    public event Action<string>? Died;
    /// <summary>A decoded frame (RGBA, its size and when its message arrived, in stopwatch ticks), on a worker thread.</summary>
    public event Action<byte[], int, int, long>? FrameDecoded;

    public int BrowserProcessId => _browser.Id;
    public bool IsAlive => Volatile.Read(ref _disposed) == 0 && _client.IsOpen && !_browser.HasExited;

    /// <summary>Starts a browser and readies its page: events on, the scheme catcher installed, the viewport set, the screencast running.</summary>
    public static async Task<BrowserPage> OpenAsync(string executable, int cssWidth, int cssHeight, float scale, Action<Action> post, TimeSpan timeout)
    {
        var browser = await Task.Run(() => BrowserProcess.Start(executable, timeout)).ConfigureAwait(false);
        DevToolsClient? client = null;
        try
        {
            client = await DevToolsClient.ConnectAsync(browser.DevToolsAddress, timeout).ConfigureAwait(false);
            var targets = await client.SendAsync("Target.getTargets").ConfigureAwait(false);
            var target = targets.GetProperty("targetInfos").EnumerateArray().FirstOrDefault(t => t.GetProperty("type").GetString() == "page");
            var targetId = target.ValueKind == JsonValueKind.Object
                ? target.GetProperty("targetId").GetString()!
                : (await client.SendAsync("Target.createTarget", new { url = "about:blank" }).ConfigureAwait(false)).GetProperty("targetId").GetString()!;
            var attached = await client.SendAsync("Target.attachToTarget", new { targetId, flatten = true }).ConfigureAwait(false);
            var page = new BrowserPage(browser, client, attached.GetProperty("sessionId").GetString()!, targetId, post);
            await page.PrepareAsync(cssWidth, cssHeight, scale).ConfigureAwait(false);
            return page;
        }
        catch
        {
            client?.Dispose();
            browser.Dispose();
            throw;
        }
    }

    private async Task PrepareAsync(int cssWidth, int cssHeight, float scale)
    {
        _client.On("Page.frameStartedNavigating", OnStartedNavigating);
        _client.On("Network.requestWillBeSent", OnRequest);
        _client.On("Network.responseReceived", OnResponse);
        _client.On("Network.loadingFailed", OnLoadingFailed);
        _client.On("Page.loadEventFired", (_, s) => { if (s == _session) OnLoaded(); });
        _client.On("Runtime.bindingCalled", OnBindingCalled);
        _client.On("Page.screencastFrame", OnScreencastFrame);
        _client.Closed += reason => RaiseDied(reason);
        _browser.Exited += reason => RaiseDied(reason);
        await Send("Page.enable").ConfigureAwait(false);
        await Send("Network.enable").ConfigureAwait(false);
        await Send("Runtime.enable").ConfigureAwait(false);
        _client.On("Fetch.requestPaused", OnDocumentResponse);
        await Send("Fetch.enable", new
        {
            patterns = new[]
            {
                new { urlPattern = "*", resourceType = "Document", requestStage = "Request" },
                new { urlPattern = "*", resourceType = "Document", requestStage = "Response" },
            },
        }).ConfigureAwait(false);
        await Send("Runtime.addBinding", new { name = BindingName }).ConfigureAwait(false);
        await Send("Page.addScriptToEvaluateOnNewDocument", new { source = SchemeCatcher, runImmediately = true }).ConfigureAwait(false);
        await SetViewportAsync(cssWidth, cssHeight, scale).ConfigureAwait(false);
        // Before the first navigation, so its first paint is a frame; the cap only bounds, frames come at the viewport's size.
        await StartScreencastAsync().ConfigureAwait(false);
    }

    public Task<JsonElement> Send(string method, object? parameters = null, TimeSpan? timeout = null) =>
        _client.SendAsync(method, parameters, _session, timeout);

    /// <summary>Sends without waiting (input events, in order); a failure only shows as a died page.</summary>
    public void Post(string method, object parameters) => _client.Post(method, parameters, _session);

    public Task SetViewportAsync(int cssWidth, int cssHeight, float scale) =>
        Send("Emulation.setDeviceMetricsOverride", new { width = Math.Max(1, cssWidth), height = Math.Max(1, cssHeight), deviceScaleFactor = scale, mobile = false });

    /// <summary>A new viewport for a page already on screen; the screencast starts again, since a still page may send no frame of the new size.</summary>
    public async Task ResizeAsync(int cssWidth, int cssHeight, float scale)
    {
        await SetViewportAsync(cssWidth, cssHeight, scale).ConfigureAwait(false);
        await Send("Page.stopScreencast").ConfigureAwait(false);
        await StartScreencastAsync().ConfigureAwait(false);
    }

    private Task StartScreencastAsync() =>
        Send("Page.startScreencast", new { format = "jpeg", quality = 90, maxWidth = 4096, maxHeight = 4096, everyNthFrame = 1 });

    /// <summary>Navigates; a failure the browser reports at once (refused, unknown host) raises <see cref="Failed"/>.</summary>
    public async Task NavigateAsync(string url)
    {
        var result = await Send("Page.navigate", new { url }, TimeSpan.FromSeconds(30)).ConfigureAwait(false);
        if (result.TryGetProperty("errorText", out var error) && error.GetString() is { Length: > 0 } text) RaiseFailed(text);
    }

    /// <summary>Shows HTML text as the document at <paramref name="baseUrl"/>, which resolves its relative links; nothing is fetched for it.</summary>
    public Task LoadHtmlAsync(string html, string baseUrl)
    {
        lock (_html) _html[baseUrl] = html;
        return NavigateAsync(baseUrl);
    }

    private readonly Dictionary<string, string> _html = [];

    private string? TakeHtml(string url)
    {
        lock (_html) return _html.Remove(url, out var html) ? html : null;
    }

    private void OnStartedNavigating(JsonElement p, string? session)
    {
        if (session != _session || p.GetProperty("frameId").GetString() != _mainFrame) return;
        var url = p.GetProperty("url").GetString() ?? "";
        // Chromium's own error page after a failed load is no page of ours.
        if (url.StartsWith("chrome-error:", StringComparison.Ordinal)) return;
        // The page's own catcher stops these first; one that slips past still reaches the scripts.
        if (url.StartsWith(AppScheme + ":", StringComparison.OrdinalIgnoreCase))
        {
            _post(() => MessageSent?.Invoke(url));
            return;
        }
        lock (_navigationLock)
        {
            _status = 200;
            _url = url;
            _errorRaised = false;
            _documentRequests.Clear();
        }
        _post(() => Started?.Invoke(url));
    }

    // Every document is served with a sandbox policy that lacks "allow-top-navigation-to-custom-protocols": the
    // browser then refuses a navigation to the app's scheme quietly instead of raising its invisible prompt.
    private void OnDocumentResponse(JsonElement p, string? session)
    {
        if (session != _session) return;
        var id = p.GetProperty("requestId").GetString();
        var atRequest = !p.TryGetProperty("responseStatusCode", out var status) && !p.TryGetProperty("responseErrorReason", out _);
        if (atRequest)
        {
            var url = p.GetProperty("request").GetProperty("url").GetString() ?? "";
            if (TakeHtml(url) is { } html)
            {
                _client.Post("Fetch.fulfillRequest", new
                {
                    requestId = id,
                    responseCode = 200,
                    responseHeaders = new[] { new { name = "Content-Type", value = "text/html; charset=utf-8" }, new { name = "Content-Security-Policy", value = SandboxPolicy } },
                    body = Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(html)),
                }, _session);
                return;
            }
            _client.Post("Fetch.continueRequest", new { requestId = id }, _session);
            return;
        }
        if (status.ValueKind != JsonValueKind.Number)
        {
            _client.Post("Fetch.continueRequest", new { requestId = id }, _session);
            return;
        }
        var headers = new List<object>();
        if (p.TryGetProperty("responseHeaders", out var list))
            foreach (var h in list.EnumerateArray()) headers.Add(new { name = h.GetProperty("name").GetString(), value = h.GetProperty("value").GetString() });
        headers.Add(new { name = "Content-Security-Policy", value = SandboxPolicy });
        _client.Post("Fetch.continueResponse", new { requestId = id, responseCode = status.GetInt32(), responseHeaders = headers }, _session);
    }

    private const string SandboxPolicy = "sandbox allow-downloads allow-forms allow-modals allow-orientation-lock allow-pointer-lock allow-popups allow-popups-to-escape-sandbox allow-presentation allow-same-origin allow-scripts allow-storage-access-by-user-activation allow-top-navigation allow-top-navigation-by-user-activation";

    private void OnRequest(JsonElement p, string? session)
    {
        if (session != _session || p.GetProperty("type").GetString() != "Document") return;
        if (!p.TryGetProperty("frameId", out var frame) || frame.GetString() != _mainFrame) return;
        lock (_navigationLock) _documentRequests.Add(p.GetProperty("requestId").GetString()!);
    }

    private void OnResponse(JsonElement p, string? session)
    {
        if (session != _session || p.GetProperty("type").GetString() != "Document") return;
        if (!p.TryGetProperty("frameId", out var frame) || frame.GetString() != _mainFrame) return;
        var response = p.GetProperty("response");
        lock (_navigationLock)
        {
            _status = (int)response.GetProperty("status").GetDouble();
            _url = response.GetProperty("url").GetString() ?? _url;
        }
    }

    private void OnLoadingFailed(JsonElement p, string? session)
    {
        if (session != _session) return;
        var id = p.GetProperty("requestId").GetString()!;
        lock (_navigationLock)
            if (!_documentRequests.Contains(id)) return;
        // A navigation that another one replaced (the browser's own retry of its error page among them) is no failure of the page.
        if (p.TryGetProperty("canceled", out var canceled) && canceled.GetBoolean()) return;
        RaiseFailed(p.GetProperty("errorText").GetString() ?? "net::ERR_FAILED");
    }

    private void RaiseFailed(string errorText)
    {
        lock (_navigationLock)
        {
            if (_errorRaised) return;
            _errorRaised = true;
        }
        _post(() => Failed?.Invoke(NetErrors.CodeOf(errorText), errorText));
    }

    private void OnLoaded()
    {
        int status;
        string url;
        lock (_navigationLock)
        {
            if (_errorRaised) return;
            (status, url) = (_status, _url);
        }
        _post(() => Finished?.Invoke(status, url));
    }

    private void OnBindingCalled(JsonElement p, string? session)
    {
        if (session != _session || p.GetProperty("name").GetString() != BindingName) return;
        var payload = p.GetProperty("payload").GetString() ?? "";
        // The binding is the page's to call: only addresses of the app's scheme are messages.
        if (!payload.StartsWith(AppScheme + ":", StringComparison.OrdinalIgnoreCase))
        {
            Log.Warning($"web view: the page sent something that is no {AppScheme}: address; dropped");
            return;
        }
        _post(() => MessageSent?.Invoke(payload));
    }

    private void OnScreencastFrame(JsonElement p, string? session)
    {
        if (session != _session) return;
        var arrived = System.Diagnostics.Stopwatch.GetTimestamp();
        // Acknowledged here on the socket thread, so the browser sends the next frame while this one decodes.
        _client.Post("Page.screencastFrameAck", new { sessionId = p.GetProperty("sessionId").GetInt32() }, _session);
        Interlocked.Exchange(ref _pendingFrame, new PendingFrame(p.GetProperty("data").GetString() ?? "", arrived));
        if (Interlocked.CompareExchange(ref _decoding, 1, 0) == 0) ThreadPool.UnsafeQueueUserWorkItem(_ => DecodeFrames(), null);
    }

    private sealed record PendingFrame(string Base64, long Arrived);

    // Only the newest frame is decoded: one that a later frame replaced before its turn would never be seen.
    private void DecodeFrames()
    {
        while (true)
        {
            var frame = Interlocked.Exchange(ref _pendingFrame, null);
            if (frame is null)
            {
                Volatile.Write(ref _decoding, 0);
                if (Volatile.Read(ref _pendingFrame) is null || Interlocked.CompareExchange(ref _decoding, 1, 0) != 0) return;
                continue;
            }
            try
            {
                var (rgba, width, height) = JpegFrames.Decode(Convert.FromBase64String(frame.Base64));
                if (Volatile.Read(ref _disposed) == 0) FrameDecoded?.Invoke(rgba, width, height, frame.Arrived);
            }
            catch (Exception e) when (e is FormatException or InvalidDataException)
            {
                Log.Warning($"web view: a browser frame could not be decoded: {e.Message}");
            }
        }
    }

    private void RaiseDied(string reason)
    {
        if (Volatile.Read(ref _disposed) != 0) return;
        _post(() => Died?.Invoke(reason));
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        _client.Dispose();
        _browser.Dispose();
    }

    /// <summary>
    /// Runs in every document before its own scripts: links, location changes and window.open to the app's scheme go
    /// to the binding instead. Such a navigation must never reach the browser, which would open an external-protocol
    /// prompt that nobody sees and stop taking input.
    /// </summary>
    private const string SchemeCatcher = """
        (() => {
          const name = '__vellmoorPost';
          const binding = window[name];
          const post = url => (window[name] || binding)(String(url));
          const isApp = url => { try { return new URL(String(url), location.href).protocol === 'vellmoor:'; } catch (e) { return false; } };
          const absolute = url => new URL(String(url), location.href).href;
          document.addEventListener('click', event => {
            const link = event.target && event.target.closest ? event.target.closest('a[href]') : null;
            if (!link || !isApp(link.href)) return;
            event.preventDefault();
            event.stopImmediatePropagation();
            post(link.href);
          }, true);
          if (window.navigation) {
            window.navigation.addEventListener('navigate', event => {
              if (!isApp(event.destination.url)) return;
              if (event.cancelable) event.preventDefault();
              post(event.destination.url);
            });
          }
          const open = window.open;
          window.open = function (url, ...rest) {
            if (isApp(url)) { post(absolute(url)); return null; }
            return open.call(this, url, ...rest);
          };
        })();
        """;
}

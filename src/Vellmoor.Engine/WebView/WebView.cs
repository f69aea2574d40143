/*
 * Shows a live browser page as a texture in the game and passes the game's input back to it.
 * Enabling the view opens a browser page on a worker; work asked for meanwhile waits in a list and
 * runs once the page is attached. Page events are raised to the view's listeners, and decoded
 * frames go to the renderer's upload queue. Each Tick advances the fade, resizes the page to the
 * view and forwards input, and Draw then paints the result. If the browser is lost, the view keeps
 * the reason, draws it, and tries a new browser when more work is asked for.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text.Json;

namespace Vellmoor.Engine;

/// <summary>
/// A web page drawn inside the game window, in a rectangle over the game: a headless Chromium of its own, driven over
/// DevTools, whose frames arrive by screencast. While the pointer is over the view it takes the pointer and the
/// keyboard and the game below sees neither. Pages talk back through the app's scheme ("vellmoor://path?key=value").
/// All calls and events are on the main thread.
/// </summary>
public class WebView : Behaviour, IInputFocusTarget
{
    public const float CloseButtonSize = 28;
    private const float DefaultFadeSeconds = 0.3f;

    private readonly ListenerList<WebViewPageStarted> _pageStarted = new();
    private readonly ListenerList<WebViewPageFinished> _pageFinished = new();
    private readonly ListenerList<WebViewPageErrorReceived> _pageError = new();
    private readonly ListenerList<WebViewMessageReceived> _message = new();
    private readonly ListenerList<WebViewShouldClose> _shouldClose = new();
    private readonly ListenerList<WebViewKeyCodeReceived> _keyCode = new();
    private readonly ListenerList<WebViewOrientationChanged> _orientation = new();
    /// <summary>
    /// Work asked for before there is a page, in the order asked. Opened runs and empties it;
    /// OnDestroy drops it.
    /// </summary>
    private readonly List<Func<BrowserPage, Task>> _waiting = [];
    private BrowserPage? _page;
    /// <summary>
    /// Not null only while a browser is being opened. Together with _page it tells the states
    /// apart: both null means that nothing is running or on its way.
    /// </summary>
    private Task? _opening;
    /// <summary>
    /// Created and resized on the main thread, but also read by the frame worker in OnFrame.
    /// </summary>
    private Texture2D? _texture;
    private Rect? _frame;
    /// <summary>
    /// The size and scale last asked of the page; Tick compares against it so that a resize is sent
    /// only on a change.
    /// </summary>
    private (int Width, int Height, float Scale) _viewport;
    private string? _problem;
    private float _alpha = 1;
    private float _fadeTarget = 1;
    /// <summary>
    /// Opacity change per second; 0 means jump straight to the target.
    /// </summary>
    private float _fadeSpeed;
    private bool _shown = true;
    /// <summary>
    /// NaN equals nothing, itself included, so the first pointer position is always sent to the
    /// page.
    /// </summary>
    private Vector2 _lastPointer = new(float.NaN);
    /// <summary>
    /// One bit for each held button, as in Buttons: left and right together are 1 + 2 = 3. The same
    /// number goes out as the "buttons" field of mouse events.
    /// </summary>
    private int _buttonsDown;
    private int _modifiers;
    /// <summary>
    /// Set while a left press that began on the close button is held; such a press is kept from the
    /// page.
    /// </summary>
    private bool _pressOnClose;
    private long _lastFrameArrival;

    public event WebViewPageStarted OnPageStarted { add => _pageStarted.Add(value); remove => _pageStarted.Remove(value); }
    public event WebViewPageFinished OnPageFinished { add => _pageFinished.Add(value); remove => _pageFinished.Remove(value); }
    public event WebViewPageErrorReceived OnPageErrorReceived { add => _pageError.Add(value); remove => _pageError.Remove(value); }
    public event WebViewMessageReceived OnMessageReceived { add => _message.Add(value); remove => _message.Remove(value); }
    public event WebViewShouldClose OnShouldClose { add => _shouldClose.Add(value); remove => _shouldClose.Remove(value); }
    public event WebViewKeyCodeReceived OnKeyCodeReceived { add => _keyCode.Add(value); remove => _keyCode.Remove(value); }
    public event WebViewOrientationChanged OnOrientationChanged { add => _orientation.Add(value); remove => _orientation.Remove(value); }

    /// <summary>The page's address as last started or finished.</summary>
    public string Url { get; private set; } = "";

    /// <summary>Shown (or fading in) and not closed.</summary>
    public bool IsShown => _shown && IsActiveAndEnabled;

    /// <summary>The colour behind the page, and the page's own where it sets none.</summary>
    public Color BackgroundColor
    {
        get => _background;
        set
        {
            _background = value;
            Enqueue(page => page.Send("Emulation.setDefaultBackgroundColorOverride", new { color = Rgba(value) }));
        }
    }

    private Color _background = new(1, 1, 1);

    /// <summary>The view's rectangle in screen pixels from the top-left; until set, the whole screen.</summary>
    public Rect Frame
    {
        // While no frame is set this is worked out on each read, so the view follows the window's
        // size; without a window it is empty.
        get => _frame ?? new Rect(0, 0, SceneObject.Runtime.Window?.Width ?? 0, SceneObject.Runtime.Window?.Height ?? 0);
        set => _frame = value;
    }

    /// <summary>Why no page can be shown (no browser, the browser ended), or null.</summary>
    public string? Problem => _problem;

    /// <summary>The browser's process id, while it runs.</summary>
    public int? BrowserProcessId => _page?.IsAlive == true ? _page.BrowserProcessId : null;

    /// <summary>The texture the page's frames arrive in, once the first has come.</summary>
    public Texture2D? PageTexture => _texture;

    public void SetFrame(float x, float y, float width, float height) => Frame = new Rect(x, y, width, height);

    /// <summary>Places the view inside the screen at these distances from its edges.</summary>
    public void SetInsets(float top, float left, float bottom, float right)
    {
        // The insets are turned into a fixed rectangle with the window's present size, so they
        // must be set again after the window changes. In a 1280×720 window, top 50, left 10,
        // bottom 20 and right 10 give a 1260×650 view at (10, 50). Insets larger than the window
        // still leave one pixel each way.
        var window = SceneObject.Runtime.Window;
        var width = window?.Width ?? 0;
        var height = window?.Height ?? 0;
        Frame = new Rect(left, top, Math.Max(1, width - left - right), Math.Max(1, height - top - bottom));
    }

    public void Load(string url)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        // Set at once, not when the page starts, so that Reload knows the address even if the
        // browser never came up.
        Url = url;
        Enqueue(page => Navigate(page, url));
    }

    /// <summary>Shows HTML text; relative addresses in it resolve against <paramref name="baseUrl"/> (none: a page of its own).</summary>
    public void LoadHTMLString(string html, string? baseUrl = null)
    {
        ArgumentNullException.ThrowIfNull(html);
        // A base that is not an absolute address throws here, before Url or the queue has changed.
        // Without a base the page gets a host under the reserved "invalid" domain, which never
        // resolves to a real site.
        var address = string.IsNullOrEmpty(baseUrl) ? "http://page.vellmoor.invalid/" : new Uri(baseUrl).AbsoluteUri;
        Url = address;
        Enqueue(page => Navigate(page, address, html));
    }

    public void Reload()
    {
        // A browser that ended comes back with the last page.
        if (_page is null && _opening is null && Url.Length > 0)
        {
            // A new browser starts on a blank page, so a plain reload would bring nothing back.
            // Load goes through Enqueue, which opens a browser again after a failure.
            Load(Url);
            return;
        }
        Enqueue(page => page.Send("Page.reload"));
    }

    public void GoBack() => Enqueue(page => Traverse(page, -1));
    public void GoForward() => Enqueue(page => Traverse(page, +1));

    /// <summary>Runs a script in the page; <paramref name="completion"/> gets its value as JSON (a text as itself) or its error.</summary>
    public void EvaluateJavaScript(string script, Action<WebViewResultPayload>? completion = null)
    {
        // The outcome reaches the completion in one of two ways: a script error or a failed
        // command becomes a payload inside the queued work, while a missing browser comes through
        // onFailure. Success has its own code and errors have "1".
        ArgumentNullException.ThrowIfNull(script);
        var id = Guid.NewGuid().ToString("N");
        Enqueue(async page =>
        {
            WebViewResultPayload payload;
            try
            {
                // With awaitPromise a script that yields a promise is answered with its settled
                // value, and returnByValue asks for the value itself instead of a handle to an
                // object in the page.
                var result = await page.Send("Runtime.evaluate", new { expression = script, returnByValue = true, awaitPromise = true }).ConfigureAwait(false);
                payload = result.TryGetProperty("exceptionDetails", out var error)
                    ? new WebViewResultPayload(id, "1", ExceptionText(error))
                    : new WebViewResultPayload(id, WebViewResultPayload.Success, ValueText(result.GetProperty("result")));
            }
            catch (DevToolsException e)
            {
                payload = new WebViewResultPayload(id, "1", e.Message);
            }
            // The code after the await runs on a worker, so the completion is posted to the main
            // thread; it is dropped if the view has been destroyed by then.
            if (completion is not null) Post(() => completion(payload));
        }, onFailure: completion is null ? null : message => completion(new WebViewResultPayload(id, "1", message)));
    }

    /// <summary>Adds script (functions, listeners) to the current page.</summary>
    public void AddJavaScript(string script, Action<WebViewResultPayload>? completion = null) => EvaluateJavaScript(script, completion);

    public void SetUserAgent(string userAgent)
    {
        ArgumentNullException.ThrowIfNull(userAgent);
        Enqueue(page => page.Send("Emulation.setUserAgentOverride", new { userAgent }));
    }

    public void CleanCache() => Enqueue(page => page.Send("Network.clearBrowserCache"));
    public void ClearCookies() => Enqueue(page => page.Send("Network.clearBrowserCookies"));

    public void Show(bool fade = false, float duration = DefaultFadeSeconds) => FadeTo(1, fade, duration);

    public void Hide(bool fade = false, float duration = DefaultFadeSeconds) => FadeTo(0, fade, duration);

    /// <summary>Asks the should-close listeners (Escape and the close button do); closes unless one answers false.</summary>
    public bool RequestClose()
    {
        var keep = false;
        foreach (var listener in _shouldClose.Snapshot())
        {
            // Every listener is asked, even after one has refused. One that throws is logged and
            // does not count as a refusal.
            try { keep |= !listener(this); }
            catch (Exception e) { Log.Exception(e); }
        }
        if (keep) return false;
        Close();
        return true;
    }

    /// <summary>Ends the page and its browser and removes this view.</summary>
    public void Close()
    {
        if (!IsAlive) return;
        // Cleared before the destruction is asked for, so IsShown is false from here on.
        _shown = false;
        SceneObject.Destroy(this);
    }

    // A view fading in takes the pointer from its first frame; one fading out keeps it until it is gone.
    bool IInputFocusTarget.TakesPointerAt(Vector2 screenPosition) => IsShown && (_alpha > 0 || _fadeTarget > 0) && Frame.Contains(screenPosition);

    protected internal override void OnEnable()
    {
        var runtime = SceneObject.Runtime;
        WebViews.Of(runtime).Add(this);
        InputFocus.Of(runtime).Add(this);
        OrientationWatch.Of(runtime).Changed += RaiseOrientation;
        // A view that is enabled again keeps the browser it has, since OnDisable leaves it
        // running. One whose browser failed gets a new attempt.
        if (_page is null && _opening is null) Open();
    }

    /// <summary>
    /// Undoes the three registrations of OnEnable and leaves the page alone; only OnDestroy or a
    /// lost browser ends it.
    /// </summary>
    protected internal override void OnDisable()
    {
        var runtime = SceneObject.Runtime;
        WebViews.Of(runtime).Remove(this);
        InputFocus.Of(runtime).Remove(this);
        OrientationWatch.Of(runtime).Changed -= RaiseOrientation;
    }

    protected internal override void OnDestroy()
    {
        // A page still being opened is not reachable from here; the orElse of the Post in Open
        // disposes it when it arrives and finds the view gone.
        _page?.Dispose();
        _page = null;
        _waiting.Clear();
        _texture?.Destroy();
        _texture = null;
    }

    /// <summary>
    /// Ends in one of two ways: with _opening set and the outcome posted later, or, when no
    /// executable is found, with _problem set and _opening still null. Enqueue relies on that
    /// difference.
    /// </summary>
    private void Open()
    {
        var runtime = SceneObject.Runtime;
        var views = WebViews.Of(runtime);
        var executable = BrowserProcess.Find(views.BrowserSetting);
        if (executable is null)
        {
            Unavailable(views.BrowserSetting is { Length: > 0 } setting
                ? $"the browser '{setting}' was not found"
                : "no Chromium browser was found on PATH (install chromium, or name one with --chromium)");
            return;
        }
        _problem = null;
        _viewport = WantedViewport();
        var (width, height, scale) = _viewport;
        _opening = Task.Run(async () =>
        {
            try
            {
                var page = await BrowserPage.OpenAsync(executable, width, height, scale, runtime.MainThread.Post, views.StartTimeout).ConfigureAwait(false);
                // If the view was destroyed while the browser started, no one else holds this
                // page, so it is disposed instead of attached; otherwise its browser would keep
                // running.
                Post(() => Opened(page), orElse: page.Dispose);
            }
            catch (DevToolsException e)
            {
                Post(() => { _opening = null; Unavailable(e.Message); });
            }
        });
    }

    private void Opened(BrowserPage page)
    {
        _opening = null;
        // Set before the background is sent and the waiting work is run, so that whatever calls
        // Enqueue from here on goes straight to the page and not back into the list.
        _page = page;
        page.Started += url => { Url = url; Raise(_pageStarted, l => l(this, url)); };
        page.Finished += (status, url) => { Url = url; Raise(_pageFinished, l => l(this, status, url)); };
        page.Failed += (code, text) => Raise(_pageError, l => l(this, code, text));
        page.MessageSent += raw => Raise(_message, l => l(this, new WebViewMessage(raw)));
        page.Died += reason => Lost(page, reason);
        page.FrameDecoded += OnFrame;
        // White is the starting value and needs no command. Another colour is sent through the
        // setter, ahead of the waiting navigations.
        if (_background != new Color(1, 1, 1)) BackgroundColor = _background;
        // Started in the order asked, but without waiting for one to finish before the next
        // begins.
        var waiting = _waiting.ToArray();
        _waiting.Clear();
        foreach (var work in waiting) Run(page, work, null);
    }

    private void Lost(BrowserPage page, string reason)
    {
        // A late report about a page that has been replaced or closed must not take down the
        // present one.
        if (_page != page) return;
        _page = null;
        page.Dispose();
        Unavailable($"{reason}; reload to start it again");
    }

    private void Unavailable(string problem)
    {
        _problem = problem;
        Log.Warning($"web view: {problem}");
        Raise(_pageError, l => l(this, NetErrors.BrowserUnavailable, problem));
    }

    private void Enqueue(Func<BrowserPage, Task> work, Action<string>? onFailure = null)
    {
        // Work for a destroyed view is dropped without calling onFailure.
        if (!IsAlive) return;
        if (_page is { } page)
        {
            Run(page, work, onFailure);
            return;
        }
        // Three cases reach this point without a page. With an opening under way, or none tried
        // yet, the work waits. After a failure an enabled view tries again, and the work waits if
        // that got going. If it did not, or the view is disabled, onFailure is called at once with
        // the reason.
        if (_problem is not null && _opening is null)
        {
            // A load asked of a view without a browser tries again (the browser may have ended), and says so.
            if (IsActiveAndEnabled) Open();
            if (_opening is null) { onFailure?.Invoke(_problem); return; }
        }
        _waiting.Add(work);
    }

    private void Run(BrowserPage page, Func<BrowserPage, Task> work, Action<string>? onFailure)
    {
        // The work starts on the calling thread and runs there up to its first incomplete await. A
        // failure is picked up by the continuation on a worker, so onFailure has to be posted
        // back.
        work(page).ContinueWith(t =>
        {
            if (t.Exception?.InnerException is not { } e) return;
            Log.Warning($"web view: {e.Message}");
            if (onFailure is not null) Post(() => onFailure(e.Message));
        }, TaskContinuationOptions.OnlyOnFaulted);
    }

    private async Task Navigate(BrowserPage page, string url, string? html = null)
    {
        try
        {
            if (html is null) await page.NavigateAsync(url).ConfigureAwait(false);
            else await page.LoadHtmlAsync(html, url).ConfigureAwait(false);
        }
        catch (DevToolsException e) when (page.IsAlive)
        {
            Post(() => Raise(_pageError, l => l(this, NetErrors.CodeOf("net::ERR_TIMED_OUT"), e.Message)));
        }
    }

    private static async Task Traverse(BrowserPage page, int step)
    {
        var history = await page.Send("Page.getNavigationHistory").ConfigureAwait(false);
        // At the first entry, going back gives 0 - 1 = -1, which lies outside the list, so nothing
        // happens; going forward from the last entry is stopped the same way.
        var index = history.GetProperty("currentIndex").GetInt32() + step;
        var entries = history.GetProperty("entries");
        if (index < 0 || index >= entries.GetArrayLength()) return;
        await page.Send("Page.navigateToHistoryEntry", new { entryId = entries[index].GetProperty("id").GetInt32() }).ConfigureAwait(false);
    }

    // Decoded on a worker: the pixels go through the renderer's queue; a new size makes a new texture first, on the main thread.
    private void OnFrame(byte[] rgba, int width, int height, long arrived)
    {
        // Written on the frame worker and read from other threads, hence the volatile access.
        Volatile.Write(ref _lastFrameArrival, arrived);
        var texture = _texture;
        if (texture is not null && texture.Width == width && texture.Height == height)
        {
            Upload(texture, rgba, width, height);
            return;
        }
        Post(() =>
        {
            // The size is checked again on the main thread, because an earlier posted frame may
            // already have created or resized the texture.
            if (_texture is null) _texture = new Texture2D(width, height) { Name = "web view" };
            else if (_texture.Width != width || _texture.Height != height) _texture.Resize(width, height);
            Upload(_texture, rgba, width, height);
        });
    }

    private void Upload(Texture2D texture, byte[] rgba, int width, int height)
    {
        if (SceneObject.Runtime.Renderer is { } renderer) renderer.QueuePixelUpload(new PixelUpload(texture, 0, 0, width, height, rgba));
    }

    /// <summary>When the last frame arrived from the browser, in stopwatch ticks; for measuring.</summary>
    internal long LastFrameArrival => Volatile.Read(ref _lastFrameArrival);

    /// <summary>The frame's work: fading, the viewport following the view's size, and input while the view owns it.</summary>
    internal void Tick()
    {
        if (_alpha != _fadeTarget)
        {
            // Uses unscaled time, so a fade goes on while the game's time is slowed or stopped.
            _alpha = _fadeSpeed <= 0 ? _fadeTarget : MoveTowards(_alpha, _fadeTarget, _fadeSpeed * (float)SceneObject.Runtime.Time.UnscaledDelta);
            // A view fading out counts as shown until this moment, when it reaches full
            // transparency.
            if (_alpha == 0 && _fadeTarget == 0) _shown = false;
        }
        if (_page is { } page)
        {
            var wanted = WantedViewport();
            if (wanted != _viewport)
            {
                // Recorded before the resize is sent, so the following ticks don't send it again
                // while it is under way.
                _viewport = wanted;
                Run(page, p => p.ResizeAsync(wanted.Width, wanted.Height, wanted.Scale), null);
            }
        }
        ForwardInput();
    }

    private (int Width, int Height, float Scale) WantedViewport()
    {
        var frame = Frame;
        var scale = SceneObject.Runtime.Window is { } window ? window.PixelScale : 1f;
        // Rounded to whole pixels and never below 1×1: a frame 799.6 wide and 0 high gives 800×1.
        return (Math.Max(1, (int)MathF.Round(frame.Width)), Math.Max(1, (int)MathF.Round(frame.Height)), scale);
    }

    private void ForwardInput()
    {
        var runtime = SceneObject.Runtime;
        if (runtime.Backend?.Input.State is not { } state) return;
        var focus = InputFocus.Of(runtime);
        if (focus.PointerOwner == this) ForwardPointer(state);
        else ReleaseButtons();
        if (focus.KeyboardOwner == this) ForwardKeys(state);
        else _modifiers = DomKeys.Modifiers(state.KeysHeld);
    }

    private void ForwardPointer(InputState state)
    {
        var frame = Frame;
        // The page's coordinates start at the view's top-left corner: the pointer at (300, 200)
        // over a frame at (100, 50) is (200, 150) in the page.
        var local = state.PointerPosition - new Vector2(frame.X, frame.Y);
        var onClose = CloseButton(frame).Contains(state.PointerPosition);
        if (local != _lastPointer)
        {
            _lastPointer = local;
            PostMouse("mouseMoved", local, "none", 0);
        }
        foreach (var (button, name, bit) in Buttons)
        {
            var down = state.IsButtonDown(button);
            var was = (_buttonsDown & bit) != 0;
            // A press and release between two ticks leaves the button up both times. Such a click
            // runs through both blocks below, so the page gets a press and then a release.
            var quick = !down && !was && state.WasClickedWithinFrame(button);
            if ((down && !was) || quick)
            {
                // The bit is set before the press is sent and cleared before the release is sent,
                // because PostMouse reads the held buttons from this field.
                _buttonsDown |= bit;
                if (button == PointerButton.Left && onClose) _pressOnClose = true;
                else PostMouse("mousePressed", local, name, 1);
            }
            if ((!down && was) || quick)
            {
                _buttonsDown &= ~bit;
                if (button == PointerButton.Left && _pressOnClose)
                {
                    _pressOnClose = false;
                    // Closes only if the pointer is still on the button at release, so a press can
                    // be taken back by dragging off it.
                    if (onClose) RequestClose();
                }
                else PostMouse("mouseReleased", local, name, 1);
            }
        }
        // The sign is turned round and scaled: a wheel value of 1 goes out as deltaY -100, since a
        // positive deltaY scrolls down.
        if (state.Wheel != 0 && _page is { } page)
            page.Post("Input.dispatchMouseEvent", new { type = "mouseWheel", x = local.X, y = local.Y, deltaX = 0, deltaY = -state.Wheel * 100, buttons = _buttonsDown });
    }

    private void ReleaseButtons()
    {
        if (_buttonsDown == 0) return;
        // Released at the last position sent while the view owned the pointer, as the present one
        // may lie outside the view.
        foreach (var (_, name, bit) in Buttons)
            if ((_buttonsDown & bit) != 0) PostMouse("mouseReleased", _lastPointer, name, 1);
        _buttonsDown = 0;
        _pressOnClose = false;
    }

    private void PostMouse(string type, Vector2 at, string button, int clickCount)
    {
        if (_page is not { } page) return;
        page.Post("Input.dispatchMouseEvent", new { type, x = at.X, y = at.Y, button, buttons = _buttonsDown, clickCount });
    }

    // In the stream's order. A typing key goes down with the character that follows it in the stream (the backend
    // puts it there), as a keyboard's key event carries its text; characters of no key (an input method's) are inserted.
    private void ForwardKeys(InputState state)
    {
        var events = state.KeyEvents;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            // Modifiers follow the stream: Control pressed and released within one frame still holds for the keys between.
            var modifier = DomKeys.ModifierOf(e.Key);
            if (e.Kind == KeyEventKind.Down) _modifiers |= modifier;
            else if (e.Kind == KeyEventKind.Up) _modifiers &= ~modifier;
            var modifiers = _modifiers;
            if (e.Kind == KeyEventKind.Text)
            {
                // A text event met here was not taken by the key before it, so it goes in as plain
                // text.
                _page?.Post("Input.insertText", new { text = e.Character.ToString() });
                continue;
            }
            var dom = DomKeys.For(e.Key);
            if (e.Kind == KeyEventKind.Up)
            {
                if (dom is not null) _page?.Post("Input.dispatchKeyEvent", dom.Up(modifiers));
                continue;
            }
            if (!e.IsRepeat)
            {
                // Raised once per press, not for repeats, and also for keys that DomKeys does not
                // know.
                Raise(_keyCode, l => l(this, (int)e.Key));
                if (e.Key == KeyCode.Escape)
                {
                    RequestClose();
                    // Listeners may have kept the view open, and then the remaining keys still
                    // count; a closed view must send nothing more. Either way this Escape press is
                    // not passed to the page.
                    if (!IsAlive) return;
                    continue;
                }
            }
            if (dom is null) continue;
            string? typed = null;
            // Looks one event ahead and, if it is text, steps over it: a press of A followed by
            // "a" becomes one key-down carrying "a", not a key-down and a second insertion.
            if (dom.Types && i + 1 < events.Count && events[i + 1].Kind == KeyEventKind.Text)
                typed = events[++i].Character.ToString();
            _page?.Post("Input.dispatchKeyEvent", dom.Down(typed, modifiers));
        }
    }

    private static readonly (PointerButton Button, string Name, int Bit)[] Buttons =
        [(PointerButton.Left, "left", 1), (PointerButton.Right, "right", 2), (PointerButton.Middle, "middle", 4)];

    internal void Draw(IRenderer renderer)
    {
        // Painted from back to front: background, page, problem panel, close button. Each colour's
        // opacity is multiplied by the fade, so the parts fade together.
        if (!IsShown || _alpha <= 0) return;
        var frame = Frame;
        var tint = new Color(1, 1, 1, _alpha);
        renderer.FillRect(frame, _background with { A = _background.A * _alpha });
        if (_texture is { IsDestroyed: false } texture)
            renderer.DrawTexture(texture, new Rect(0, 0, texture.Width, texture.Height), frame, tint);
        var font = SceneObject.Runtime.Ui?.DefaultFont;
        if (_problem is { } problem && font is not null)
        {
            renderer.FillRect(frame, new Color(0.12f, 0.12f, 0.14f, 0.92f * _alpha));
            renderer.DrawText(font, "网页无法显示", new Vector2(frame.X + 16, frame.Y + 16), 22, new Color(1, 1, 1, _alpha));
            renderer.DrawText(font, Shorten(problem, frame.Width), new Vector2(frame.X + 16, frame.Y + 50), 14, new Color(0.85f, 0.85f, 0.85f, _alpha));
        }
        var close = CloseButton(frame);
        renderer.FillRect(close, new Color(0, 0, 0, 0.55f * _alpha));
        if (font is not null) renderer.DrawText(font, "×", new Vector2(close.X + 7, close.Y + 1), 22, new Color(1, 1, 1, _alpha));
    }

    /// <summary>
    /// A square inset 4 pixels from the top-right corner: in a frame from x 0 to 800 it starts at
    /// 800 - 28 - 4 = 768. Draw and ForwardPointer share it, so the drawn button is the one that
    /// reacts.
    /// </summary>
    private static Rect CloseButton(Rect frame) => new(frame.XMax - CloseButtonSize - 4, frame.Y + 4, CloseButtonSize, CloseButtonSize);

    // The view draws no wrapped text: a long reason is cut to what fits at about half an em a character.
    private static string Shorten(string text, float width)
    {
        // The 32 is the 16-pixel margin on both sides. At a width of 400, 368 / 7.5 gives 49, so a
        // longer text keeps 48 characters and the ellipsis. Narrow views still get 10.
        var fits = Math.Max(10, (int)((width - 32) / 7.5f));
        return text.Length <= fits ? text : text[..(fits - 1)] + "…";
    }

    private void FadeTo(float target, bool fade, float duration)
    {
        // Showing takes effect at once so that the fade-in is drawn; hiding with a fade leaves
        // _shown to Tick.
        if (target > 0) _shown = true;
        _fadeTarget = target;
        // A fade of 0.5 s gives 2 per second, so a full fade takes the given time; one begun
        // halfway takes half of it.
        _fadeSpeed = fade && duration > 0 ? 1 / duration : 0;
        if (_fadeSpeed == 0)
        {
            _alpha = target;
            if (target == 0) _shown = false;
        }
    }

    private void RaiseOrientation(ScreenOrientation orientation) => Raise(_orientation, l => l(this, orientation));

    private void Raise<T>(ListenerList<T> listeners, Action<T> call) where T : Delegate
    {
        if (!IsAlive) return;
        // Goes through a copy, so listeners may change their subscriptions, and each call is
        // guarded so that one failing listener does not stop the others.
        foreach (var listener in listeners.Snapshot())
        {
            try { call(listener); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    private void Post(Action action, Action? orElse = null)
    {
        // Checked now and again when the action runs, because the view may be destroyed in
        // between. Exactly one of action and orElse is run for each check that decides.
        if (!IsAlive) { orElse?.Invoke(); return; }
        SceneObject.Runtime.MainThread.Post(() =>
        {
            if (IsAlive) action();
            else orElse?.Invoke();
        });
    }

    /// <summary>
    /// Stops exactly at the target and never passes it, which Tick needs because it compares the
    /// two floats for equality.
    /// </summary>
    private static float MoveTowards(float value, float target, float step) =>
        value < target ? Math.Min(target, value + step) : Math.Max(target, value - step);

    /// <summary>
    /// The colour channels go from 0–1 to 0–255, cut to whole numbers (0.5 gives 127), while alpha
    /// stays between 0 and 1 as DevTools expects.
    /// </summary>
    private static object Rgba(Color c) => new { r = (int)(c.R * 255), g = (int)(c.G * 255), b = (int)(c.B * 255), a = c.A };

    private static readonly JsonSerializerOptions PlainText = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    // JSON as a script reads it: characters as themselves, not escaped.
    private static string ValueText(JsonElement result) => result.TryGetProperty("value", out var value)
        ? value.ValueKind == JsonValueKind.String ? value.GetString()! : JsonSerializer.Serialize(value, PlainText)
        : result.TryGetProperty("description", out var d) ? d.GetString() ?? "" : "";

    /// <summary>
    /// Prefers the thrown object's own description and falls back to the general text, for instance
    /// when a script throws a plain value that has no description.
    /// </summary>
    private static string ExceptionText(JsonElement details) =>
        details.TryGetProperty("exception", out var e) && e.TryGetProperty("description", out var d) ? d.GetString() ?? "" : details.GetProperty("text").GetString() ?? "error";
}

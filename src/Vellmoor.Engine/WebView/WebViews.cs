namespace Vellmoor.Engine;

/// <summary>
/// The web views of a runtime: which browser they run, their per-frame work (frames in, input out) and their drawing
/// over the game, after the canvases.
/// </summary>
public sealed class WebViews
{
    /// <summary>Where the per-frame work runs in the update stage: after behaviours, so a view opened in Update starts this frame.</summary>
    public const int UpdateOrder = 50;

    private readonly List<WebView> _views = [];

    private WebViews(Runtime runtime)
    {
        runtime.AddSystem(FrameStage.Update, UpdateOrder, new FrameSystem("web views", _ => Run(v => v.Tick())));
        runtime.AddSystem(FrameStage.Render, Runtime.Order.Gui - 1, new FrameSystem("web views drawing", r =>
        {
            if (r.Renderer is { } renderer && r.Pipeline.InFrame) Run(v => v.Draw(renderer));
        }));
    }

    /// <summary>The browser to start: a path or a name on PATH; empty finds chromium on PATH.</summary>
    public string? BrowserSetting { get; set; }

    /// <summary>How long a browser may take to come up, and a DevTools command to be answered.</summary>
    public TimeSpan StartTimeout { get; set; } = TimeSpan.FromSeconds(20);

    public IReadOnlyList<WebView> Open => _views;

    public static WebViews Of(Runtime runtime) => runtime.Services.GetOrAdd(() => new WebViews(runtime));

    internal void Add(WebView view)
    {
        if (!_views.Contains(view)) _views.Add(view);
    }

    internal void Remove(WebView view) => _views.Remove(view);

    private void Run(Action<WebView> action)
    {
        if (_views.Count == 0) return;
        foreach (var view in _views.ToArray())
        {
            try { action(view); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}

namespace Vellmoor.Engine;

/// <summary>
/// The web views of a runtime: which browser they run, their per-frame work (frames in, input out) in the update
/// stage, and their drawing over the game, after the cameras and the overlay canvases.
/// </summary>
public sealed class WebViews
{
    private readonly Ticks _ticks = new();
    private readonly Drawing _drawing = new();

    private WebViews(Runtime runtime)
    {
        runtime.AddSystem(FrameStage.Update, Runtime.Order.WebViews, _ticks);
        runtime.Pipeline.AddOverlay(_ => _drawing.Run(runtime));
    }

    /// <summary>The browser to start: a path or a name on PATH; empty finds chromium on PATH.</summary>
    public string? BrowserSetting { get; set; }

    /// <summary>How long a browser may take to come up.</summary>
    public TimeSpan StartTimeout { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>The enabled web views, in the order they were enabled.</summary>
    public IReadOnlyList<WebView> Open => _ticks.Components;

    public static WebViews Of(Runtime runtime) => runtime.Services.GetOrAdd(() => new WebViews(runtime));

    /// <summary>The back key for the topmost shown view: its should-close listeners decide; false when no view is shown.</summary>
    public bool OfferBackKey()
    {
        for (var i = _ticks.Components.Count - 1; i >= 0; i--)
        {
            var view = _ticks.Components[i];
            if (!view.IsShown) continue;
            view.RequestClose();
            return true;
        }
        return false;
    }

    internal void Add(WebView view)
    {
        _ticks.Register(view);
        _drawing.Register(view);
    }

    internal void Remove(WebView view)
    {
        _ticks.Unregister(view);
        _drawing.Unregister(view);
    }

    private sealed class Ticks() : ComponentSystem<WebView>("web views")
    {
        protected override void Update(Runtime runtime, WebView view) => view.Tick();
    }

    private sealed class Drawing() : ComponentSystem<WebView>("web views drawing")
    {
        protected override void Update(Runtime runtime, WebView view)
        {
            if (runtime.Renderer is { } renderer && runtime.Pipeline.InFrame) view.Draw(renderer);
        }
    }
}

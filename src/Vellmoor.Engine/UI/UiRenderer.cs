namespace Vellmoor.Engine;

/// <summary>
/// Draws the canvases of a runtime through its backend each frame: root canvases by sort order,
/// each tree depth first with children after their parents. Also feeds the pointer to the event system.
/// </summary>
public sealed class UiRenderer
{
    private readonly Runtime _runtime;
    private readonly List<UiItem> _items = [];
    private readonly List<Canvas> _canvases = [];
    private string? _screenshotPath;

    internal UiRenderer(Runtime runtime, IGraphicsBackend backend)
    {
        _runtime = runtime;
        Backend = backend;
    }

    public IGraphicsBackend Backend { get; }
    public Color ClearColor { get; set; } = new(0.07f, 0.08f, 0.11f);

    /// <summary>The font of texts and labels that name none.</summary>
    public Font? DefaultFont { get; set; }

    internal bool InFrame { get; private set; }

    /// <summary>Saves the next presented frame as a PNG.</summary>
    public void RequestScreenshot(string path) => _screenshotPath = path;

    internal void ProcessInput()
    {
        Backend.PollInput();
        var events = EventSystem.Current;
        if (events is not null && events.IsActiveAndEnabled) events.Process(Backend.Input);
    }

    internal void Draw()
    {
        Backend.BeginFrame(ClearColor);
        InFrame = true;
        var context = new UiDrawContext(Backend, DefaultFont);
        foreach (var item in CollectItems(applyLayout: true))
        {
            context.ScaleFactor = item.Canvas.ScaleFactor;
            context.Alpha = item.Alpha;
            try { item.Graphic.Draw(context); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    internal void Present()
    {
        if (!InFrame) return;
        if (_screenshotPath is { } path)
        {
            _screenshotPath = null;
            try { Backend.SaveScreenshot(path); }
            catch (IOException e) { Log.Error($"screenshot failed: {e.Message}"); }
        }
        InFrame = false;
        Backend.EndFrame();
    }

    /// <summary>The graphics of all active canvases in draw order; layout controllers run first when asked.</summary>
    internal List<UiItem> CollectItems(bool applyLayout)
    {
        _items.Clear();
        _canvases.Clear();
        foreach (var root in _runtime.Roots.ToArray())
            if (root.ActiveSelf && !root.IsDestroyed) FindRootCanvases(root);
        // A stable sort: canvases of equal order keep the hierarchy order.
        var ordered = _canvases.Select((c, i) => (c, i)).OrderBy(p => p.c.SortOrder).ThenBy(p => p.i).Select(p => p.c).ToArray();
        foreach (var canvas in ordered) Walk(canvas, canvas.SceneObject, 1, true, applyLayout);
        return _items;
    }

    private void FindRootCanvases(SceneObject obj)
    {
        if (obj.GetComponent<Canvas>() is { } canvas)
        {
            if (canvas.IsActiveAndEnabled) _canvases.Add(canvas);
            return;
        }
        foreach (var child in obj.Transform.Children)
            if (child.SceneObject.ActiveSelf) FindRootCanvases(child.SceneObject);
    }

    private void Walk(Canvas canvas, SceneObject obj, float alpha, bool blocks, bool applyLayout)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not CanvasGroup group || !group.IsActiveAndEnabled) continue;
            alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
            blocks = group.IgnoreParentGroups ? group.BlocksRaycasts : blocks && group.BlocksRaycasts;
        }
        if (alpha <= 0 && !blocks) return;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (applyLayout && c is ILayoutController layout && c is not Behaviour { IsActiveAndEnabled: false })
            {
                try { layout.ApplyLayout(); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Graphic g && g.IsActiveAndEnabled) _items.Add(new UiItem(g, canvas, alpha, blocks));
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (child.ActiveSelf && !child.IsDestroyed) Walk(canvas, child, alpha, blocks, applyLayout);
        }
    }
}

namespace Vellmoor.Engine;

/// <summary>
/// The UI of a runtime: feeds the pointer to the event system, lays out the canvases and draws them —
/// camera-space canvases with their camera, overlay canvases on top of everything. Root canvases draw by
/// sort order, each tree depth first with children after their parents.
/// </summary>
public sealed class UiRenderer
{
    private readonly Runtime _runtime;
    private readonly List<UiItem> _items = [];
    private readonly List<UiItem> _frameItems = [];
    private readonly List<Canvas> _canvases = [];
    private readonly UiDrawContext _context;

    internal UiRenderer(Runtime runtime)
    {
        _runtime = runtime;
        _context = new UiDrawContext(this);
    }

    public IRenderer Renderer => _runtime.Renderer!;

    /// <summary>The colour of the screen where nothing draws.</summary>
    public Color ClearColor
    {
        get => _runtime.Pipeline.ClearColor;
        set => _runtime.Pipeline.ClearColor = value;
    }

    /// <summary>The font of texts and labels that name none.</summary>
    public Font? DefaultFont { get; set; }

    internal bool InFrame => _runtime.Pipeline.InFrame;

    /// <summary>Saves the frame being drawn as a PNG when it ends.</summary>
    public void RequestScreenshot(string path) => Renderer.CaptureScreenToFile(path);

    internal void ProcessInput()
    {
        var input = _runtime.Backend!.Input;
        input.Poll();
        var focus = _runtime.Services.TryGet<InputFocus>();
        focus?.Update(input.State);
        var events = EventSystem.Current;
        if (events is not null && events.IsActiveAndEnabled) events.Process(input.State, pointerTaken: focus?.PointerOwner is not null);
    }

    /// <summary>Runs the layout controllers of every active canvas and gathers what this frame draws, once before drawing.</summary>
    internal void ApplyLayout()
    {
        CollectItems(applyLayout: true);
        _frameItems.Clear();
        _frameItems.AddRange(_items);
    }

    internal void DrawOverlay() => Draw(null);

    internal void DrawCameraCanvases(Camera camera) => Draw(camera);

    /// <summary>The canvases drawn by the camera; with none, the overlay canvases.</summary>
    private void Draw(Camera? camera)
    {
        Rect? clip = null;
        foreach (var item in _frameItems)
        {
            if (item.Canvas.DrawnBy != camera || !item.Graphic.IsActiveAndEnabled) continue;
            if (item.Clip != clip) Renderer.SetClip(clip = item.Clip);
            _context.ScaleFactor = item.Canvas.ScaleFactor;
            _context.Alpha = item.Alpha;
            try { item.Graphic.Draw(_context); }
            catch (Exception e) { Log.Exception(e); }
        }
        if (clip is not null) Renderer.SetClip(null);
    }

    /// <summary>The graphics of all active canvases in draw order; layout controllers run first when asked.</summary>
    internal List<UiItem> CollectItems(bool applyLayout)
    {
        _items.Clear();
        _canvases.Clear();
        var roots = _runtime.Roots;
        for (var i = 0; i < roots.Count; i++)
            if (roots[i] is { ActiveSelf: true, IsDestroyed: false } root) FindRootCanvases(root);
        // A stable insertion sort: canvases of equal order keep the hierarchy order.
        for (var i = 1; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            var j = i - 1;
            for (; j >= 0 && _canvases[j].SortOrder > canvas.SortOrder; j--) _canvases[j + 1] = _canvases[j];
            _canvases[j + 1] = canvas;
        }
        foreach (var canvas in _canvases) Walk(canvas, canvas.SceneObject, 1, true, null, applyLayout);
        return _items;
    }

    private void FindRootCanvases(SceneObject obj)
    {
        if (obj.GetComponent<Canvas>() is { } canvas)
        {
            if (canvas.IsActiveAndEnabled) _canvases.Add(canvas);
            return;
        }
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i].SceneObject.ActiveSelf) FindRootCanvases(children[i].SceneObject);
    }

    private void Walk(Canvas canvas, SceneObject obj, float alpha, bool blocks, Rect? clip, bool applyLayout)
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
            if (components[i] is Graphic g && g.IsActiveAndEnabled)
                _items.Add(new UiItem(g, canvas, alpha, blocks, g is MaskableGraphic { Maskable: false } ? null : clip));
        // A mask clips the children, not the object's own graphic (the frame it draws).
        for (var i = 0; i < components.Count; i++)
            if (components[i] is RectMask2D { IsActiveAndEnabled: true } && obj.Transform is RectTransform masked)
                clip = Intersect(clip, masked.ScreenRect);
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (child.ActiveSelf && !child.IsDestroyed) Walk(canvas, child, alpha, blocks, clip, applyLayout);
        }
    }

    private static Rect Intersect(Rect? outer, Rect inner)
    {
        if (outer is not { } o) return inner;
        var x = MathF.Max(o.X, inner.X);
        var y = MathF.Max(o.Y, inner.Y);
        return new Rect(x, y, MathF.Max(0, MathF.Min(o.XMax, inner.XMax) - x), MathF.Max(0, MathF.Min(o.YMax, inner.YMax) - y));
    }
}

namespace Vellmoor.Engine;

/// <summary>
/// One running engine: the scene objects, the frame loop, the clock and the application services.
/// There is one at a time, reached through <see cref="Current"/>.
/// </summary>
public sealed class Runtime : IDisposable
{
    private static Runtime? _current;

    private readonly List<SceneObject> _roots = [];
    private readonly List<Component> _components = [];
    private readonly List<object> _destroyQueue = [];
    private bool _inFrame;

    public Runtime(AppServices app, IClockSource? clock = null, BuiltinResources? builtin = null)
    {
        if (_current is not null) throw new InvalidOperationException("an engine runtime is already running");
        App = app;
        Builtin = builtin ?? new BuiltinResources(Path.Combine(AppContext.BaseDirectory, "Resources"));
        Time = new FrameTime(clock ?? new SystemClockSource());
        Routines = new RoutineScheduler(this);
        Scenes = new SceneLoader(this);
        Scenes.AddProvider(Builtin);
        Log.BindMainThread();
        _current = this;
    }

    public static Runtime Current => _current ?? throw new InvalidOperationException("no engine runtime is running");
    public static bool IsRunning => _current is not null;

    public AppServices App { get; }
    /// <summary>The built-in resource folder; also the first scene provider.</summary>
    public BuiltinResources Builtin { get; }
    public FrameTime Time { get; }
    public SceneLoader Scenes { get; }
    public MainThreadQueue MainThread { get; } = new();
    /// <summary>The native classes that the shell can call by name; the host app registers its own.</summary>
    public NativeRegistry Native { get; } = new();
    /// <summary>What scripts reach; once set, by-name messages call only the public operations it admits.</summary>
    public LuaExposure? ScriptExposure { get; set; }
    internal RoutineScheduler Routines { get; }
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Systems that take part in the frame: input and UI events, physics, drawing, presenting.</summary>
    public event Action? InputStage;
    public event Action? PhysicsStage;
    public event Action? DrawStage;
    public event Action? PresentStage;

    /// <summary>The UI renderer and its backend, when this runtime draws (a window or the headless image).</summary>
    public UiRenderer? Ui { get; private set; }
    public IGraphicsBackend? Graphics => Ui?.Backend;

    /// <summary>Draws this runtime through the backend: input is read and events sent first in the frame, drawing and presenting last.</summary>
    public UiRenderer AttachGraphics(IGraphicsBackend backend)
    {
        if (Ui is not null) throw new InvalidOperationException("graphics are already attached");
        Ui = new UiRenderer(this, backend);
        InputStage += Ui.ProcessInput;
        DrawStage += Ui.Draw;
        PresentStage += Ui.Present;
        return Ui;
    }

    /// <summary>Runs one frame in the documented order.</summary>
    public void Step()
    {
        _inFrame = true;
        try
        {
            Time.BeginFrame();
            Log.DeliverPending();
            MainThread.RunPending();
            Guard(InputStage);
            RunStarts();
            RunUpdates();
            Routines.Resume(Routine.Phase.Update);
            Guard(PhysicsStage);
            Guard(DrawStage);
            RunOnGui();
            Routines.Resume(Routine.Phase.EndOfFrame);
            Guard(PresentStage);
            FlushDestroyed();
            Scenes.RunPendingLoad();
        }
        finally
        {
            _inFrame = false;
        }
    }

    internal bool InFrame => _inFrame;

    /// <summary>Tells every active behaviour that the app lost or regained focus.</summary>
    public void NotifyPause(bool paused)
    {
        foreach (var b in ActiveBehaviours())
            Guard(b, () => b.OnApplicationPause(paused));
    }

    internal void AddRoot(SceneObject obj) => _roots.Add(obj);
    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);
    internal int RootIndex(SceneObject obj) => _roots.IndexOf(obj);

    internal void ComponentAdded(Component component)
    {
        _components.Add(component);
        if (component.SceneObject.ActiveInHierarchy && !Construction.Active) Activate(component);
    }

    /// <summary>Awake, then OnEnable for an enabled behaviour, as a component first becomes active.</summary>
    private void Activate(Component component)
    {
        if (!component.Awoken)
        {
            component.Awoken = true;
            Guard(component, component.Awake);
        }
        if (component is Behaviour b && b.Enabled && !b.EnableDelivered && component.IsAlive && component.SceneObject.ActiveInHierarchy)
        {
            b.EnableDelivered = true;
            Guard(b, b.OnEnable);
        }
    }

    private void Deactivate(Behaviour b)
    {
        if (!b.EnableDelivered) return;
        b.EnableDelivered = false;
        Guard(b, b.OnDisable);
    }

    internal void RefreshEnabled(Behaviour b)
    {
        if (b.IsActiveAndEnabled) Activate(b);
        else Deactivate(b);
    }

    /// <summary>Brings the lifecycle of a subtree in line with its new active state.</summary>
    internal void HierarchyActivationChanged(SceneObject obj)
    {
        if (Construction.Active) return;
        var active = obj.ActiveInHierarchy;
        foreach (var o in obj.SelfAndDescendants(includeInactive: !active).ToArray())
        {
            if (active && !o.ActiveInHierarchy) continue;
            foreach (var c in o.Components.ToArray())
            {
                if (active) Activate(c);
                else if (c is Behaviour b) Deactivate(b);
            }
            if (!active) Routines.StopAllOf(o);
        }
    }

    /// <summary>Runs the lifecycle of objects built while construction was suspended.</summary>
    internal void FinishConstruction(IEnumerable<SceneObject> roots)
    {
        foreach (var root in roots)
            if (root.ActiveInHierarchy && !root.IsDestroyed) HierarchyActivationChanged(root);
    }

    internal void QueueDestroy(object target)
    {
        if (target is SceneObject o) { if (o.DestroyPending || o.IsDestroyed) return; o.DestroyPending = true; }
        _destroyQueue.Add(target);
        if (!_inFrame) FlushDestroyed();
    }

    /// <summary>Destroys at once, for scene changes.</summary>
    internal void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        var all = obj.SelfAndDescendants().ToArray();
        foreach (var o in all)
            foreach (var c in o.Components.OfType<Behaviour>()) Deactivate(c);
        Routines.StopAllOf(obj);
        foreach (var o in all)
        {
            foreach (var c in o.Components.ToArray())
            {
                if (c.Destroyed) continue;
                if (c.Awoken) Guard(c, c.OnDestroy);
                c.Destroyed = true;
                _components.Remove(c);
            }
        }
        obj.Transform.DetachForDestroy();
        foreach (var o in all) { o.IsDestroyed = true; Routines.StopAllOf(o); }
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.Destroyed) return;
        if (c is Behaviour b) Deactivate(b);
        if (c.Awoken) Guard(c, c.OnDestroy);
        c.Destroyed = true;
        _components.Remove(c);
        c.SceneObject.RemoveComponent(c);
        if (c is Behaviour owner) Routines.StopAll(owner);
    }

    private void FlushDestroyed()
    {
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var target in batch)
            {
                if (target is SceneObject o) DestroyNow(o);
                else if (target is Component c) DestroyComponentNow(c);
            }
        }
    }

    private IEnumerable<Behaviour> ActiveBehaviours() =>
        _components.ToArray().OfType<Behaviour>().Where(b => b.IsActiveAndEnabled);

    private void RunStarts()
    {
        foreach (var b in ActiveBehaviours())
        {
            if (b.Started) continue;
            b.Started = true;
            Guard(b, b.Start);
        }
    }

    private void RunUpdates()
    {
        foreach (var b in ActiveBehaviours())
            if (b.Started && b.IsActiveAndEnabled) Guard(b, b.Update);
    }

    private void RunOnGui()
    {
        foreach (var b in ActiveBehaviours()) Guard(b, b.OnGUI);
    }

    private static void Guard(Component c, Action action)
    {
        try { action(); }
        catch (Exception e) { Log.Exception(e); }
    }

    private static void Guard(Action? stage)
    {
        if (stage is null) return;
        foreach (var handler in stage.GetInvocationList())
        {
            try { ((Action)handler)(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    public void Dispose()
    {
        // Newest first, so the long-lived managers made early (the scripting host among them) outlast the objects that use them.
        foreach (var root in _roots.ToArray().Reverse()) DestroyNow(root);
        if (_current == this) _current = null;
    }
}

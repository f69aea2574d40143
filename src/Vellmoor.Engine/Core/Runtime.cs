namespace Vellmoor.Engine;

/// <summary>
/// One running engine: the scene objects, the frame loop with its stages and systems, the clock and the
/// services. Components reach it through their scene object; <see cref="Current"/> serves the static members
/// that scripts' contract fixes.
/// </summary>
public sealed class Runtime : IDisposable
{
    /// <summary>
    /// Order numbers within a stage: the runtime's own systems and the published places of the engine's
    /// subsystems. Others place themselves around these.
    /// </summary>
    public static class Order
    {
        /// <summary>Input stage: the backend's input read and the UI events.</summary>
        public const int Input = 0;
        /// <summary>Update stage: behaviours that became active start.</summary>
        public const int Starts = -100;
        /// <summary>Fixed-step, update and late-update stages: the behaviours' own method.</summary>
        public const int Updates = 0;
        /// <summary>Fixed-step stage: the physics step, after the behaviours' <c>FixedUpdate</c>.</summary>
        public const int Physics = 100;
        /// <summary>Update stage: tweens, after the behaviours' <c>Update</c>.</summary>
        public const int Tweens = 50;
        /// <summary>Update stage: web views hand over their frames and events.</summary>
        public const int WebViews = 60;
        /// <summary>Update stage: routines waiting for a frame, seconds or a request.</summary>
        public const int Routines = 100;
        /// <summary>Late-update stage: animation poses objects before the behaviours' <c>LateUpdate</c> sees them.</summary>
        public const int Animation = -100;
        /// <summary>Late-update stage: particles move after everything that moves their emitters.</summary>
        public const int Particles = 100;
        /// <summary>Render stage: cameras by depth and their canvases, then the overlay canvases.</summary>
        public const int Cameras = 0;
        /// <summary>Render stage: the immediate-mode GUI over everything.</summary>
        public const int Gui = 100;
        /// <summary>Present stage: the frame is shown.</summary>
        public const int Present = 0;
    }

    [ThreadStatic] private static Runtime? _threadCurrent;
    private static Runtime? _latest;

    private readonly List<SceneObject> _roots = [];
    private readonly List<Component> _components = [];
    private readonly List<Behaviour> _startPending = [];
    private readonly List<Behaviour> _starting = [];
    private readonly BehaviourList _updates = new();
    private readonly BehaviourList _lateUpdates = new();
    private readonly BehaviourList _fixedUpdates = new();
    private readonly BehaviourList _onGui = new();
    private readonly List<object> _destroyQueue = [];
    private readonly FrameSystems _systems = new();
    private double _fixedAccumulator;
    private bool _inFrame;
    private bool _disposed;

    public Runtime(AppServices app, IClockSource? clock = null, BuiltinResources? builtin = null)
    {
        App = app;
        Builtin = builtin ?? new BuiltinResources(Path.Combine(AppContext.BaseDirectory, "Resources"));
        Time = new FrameTime(clock ?? new SystemClockSource());
        Routines = new RoutineScheduler(this);
        Scenes = new SceneLoader(this);
        Scenes.AddProvider(Builtin);
        Services.Add(app);
        Services.Add(Builtin);
        Services.Add(Time);
        Services.Add(Scenes);
        Services.Add(MainThread);
        Services.Add(new NativeRegistry());
        var shaders = new ShaderRegistry();
        shaders.AddSource(Builtin.AllShaders);
        shaders.AddSource(() => BundleRegistry.Of(this).Loaded.SelectMany(b => b.LoadShaders()));
        Services.Add(shaders);
        Builtin.Shaders = shaders;
        Services.Add(new RenderPipeline(this));
        Log.BindMainThread();
        _threadCurrent = this;
        _latest = this;
        AddCoreSystems();
    }

    /// <summary>The runtime of this thread (the one it made or last stepped), else the one made last in the process.</summary>
    public static Runtime Current => Alive(_threadCurrent) ?? Alive(_latest) ?? throw new InvalidOperationException("no engine runtime is running");
    public static bool IsRunning => Alive(_threadCurrent) is not null || Alive(_latest) is not null;

    private static Runtime? Alive(Runtime? runtime) => runtime is { _disposed: false } ? runtime : null;

    public ServiceRegistry Services { get; } = new();
    public AppServices App { get; }
    /// <summary>The built-in resource folder; also the first scene provider.</summary>
    public BuiltinResources Builtin { get; }
    public FrameTime Time { get; }
    public SceneLoader Scenes { get; }
    public MainThreadQueue MainThread { get; } = new();
    /// <summary>The native classes that the shell can call by name; the host app registers its own.</summary>
    public NativeRegistry Native => Services.Get<NativeRegistry>();
    public ShaderRegistry Shaders => Services.Get<ShaderRegistry>();
    public RenderPipeline Pipeline => Services.Get<RenderPipeline>();
    internal RoutineScheduler Routines { get; }
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>The backend, once attached: window, input and renderer.</summary>
    public IBackend? Backend { get; private set; }
    public IRenderer? Renderer => Recorder;

    /// <summary>The backend's renderer behind the record that lets an unchanged frame go undrawn.</summary>
    internal FrameRecorder? Recorder { get; private set; }

    /// <summary>Whether a frame that would draw exactly what is on screen is shown again rather than drawn (on by default).</summary>
    public bool SkipUnchangedFrames
    {
        get => Recorder?.SkipUnchanged ?? _skipUnchangedFrames;
        set
        {
            _skipUnchangedFrames = value;
            if (Recorder is not null) Recorder.SkipUnchanged = value;
        }
    }

    private bool _skipUnchangedFrames = true;

    /// <summary>Frames drawn only from their first change on, over a kept copy of the screen as it was up to there.</summary>
    public int FramesDrawnFromChange => Recorder?.FramesDrawnFromChange ?? 0;

    /// <summary>Logs why each frame is drawn rather than shown again (a diagnostic; off by default).</summary>
    public bool LogRedraws
    {
        get => Recorder?.LogRedraws ?? _logRedraws;
        set
        {
            _logRedraws = value;
            if (Recorder is not null) Recorder.LogRedraws = value;
        }
    }

    private bool _logRedraws;
    public IWindow? Window => Backend?.Window;

    /// <summary>The UI renderer (canvases and pointer events), once a backend is attached.</summary>
    public UiRenderer? Ui { get; private set; }

    /// <summary>Runs this runtime on a backend: input is read first in the frame, cameras and canvases drawn in the render stage, the frame shown last.</summary>
    public UiRenderer AttachGraphics(IBackend backend)
    {
        if (Backend is not null) throw new InvalidOperationException("graphics are already attached");
        Backend = backend;
        Recorder = new FrameRecorder(backend.Renderer) { SkipUnchanged = _skipUnchangedFrames, LogRedraws = _logRedraws };
        Services.Add<IRenderer>(Recorder);
        Ui = new UiRenderer(this);
        Services.Add(Ui);
        AddSystem(FrameStage.Input, Order.Input, new FrameSystem("input", _ => Ui.ProcessInput()));
        AddSystem(FrameStage.Present, Order.Present, new FrameSystem("present", _ =>
        {
            if (!Pipeline.InFrame) return;
            Pipeline.EndFrame();
            if (Recorder.LastFrameDrawn) backend.Window.Present();
            else backend.Window.PresentAgain();
        }));
        return Ui;
    }

    /// <summary>Adds a system to a stage; lower order numbers run first.</summary>
    public void AddSystem(FrameStage stage, int order, IFrameSystem system) => _systems.Add(stage, order, system);

    public bool RemoveSystem(FrameStage stage, IFrameSystem system) => _systems.Remove(stage, system);

    /// <summary>The systems of a stage in the order they run.</summary>
    public IEnumerable<IFrameSystem> SystemsIn(FrameStage stage) => _systems.In(stage);

    /// <summary>The registered system of that type, or null.</summary>
    public T? GetSystem<T>() where T : class, IFrameSystem => _systems.Find<T>();

    /// <summary>The registered system of that type, made and added to the stage on first use (components find their system so).</summary>
    public T GetOrAddSystem<T>(FrameStage stage, int order, Func<T> create) where T : class, IFrameSystem
    {
        if (_systems.Find<T>() is { } existing) return existing;
        var made = create();
        AddSystem(stage, order, made);
        return made;
    }

    /// <summary>Seconds of game time between fixed steps.</summary>
    public double FixedDelta { get; set; } = 0.02;

    /// <summary>Fixed steps run in the current frame so far.</summary>
    public int FixedStepsThisFrame { get; private set; }

    private void AddCoreSystems()
    {
        AddSystem(FrameStage.FixedStep, Order.Updates, new FrameSystem("fixed updates", _ => Call(_fixedUpdates, BehaviourCalls.FixedUpdate)));
        AddSystem(FrameStage.Update, Order.Starts, new FrameSystem("starts", _ => RunStarts()));
        AddSystem(FrameStage.Update, Order.Updates, new FrameSystem("updates", _ => Call(_updates, BehaviourCalls.Update)));
        AddSystem(FrameStage.Update, Order.Routines, new FrameSystem("routines", _ => Routines.Resume(Routine.Phase.Update)));
        AddSystem(FrameStage.LateUpdate, Order.Updates, new FrameSystem("late updates", _ => Call(_lateUpdates, BehaviourCalls.LateUpdate)));
        AddSystem(FrameStage.Render, Order.Cameras, new FrameSystem("cameras and canvases", _ => Pipeline.RenderFrame()));
        AddSystem(FrameStage.Render, Order.Gui, new FrameSystem("immediate-mode GUI", _ => Call(_onGui, BehaviourCalls.OnGui)));
        AddSystem(FrameStage.EndOfFrame, Order.Routines, new FrameSystem("end-of-frame routines", _ => Routines.Resume(Routine.Phase.EndOfFrame)));
    }

    /// <summary>Runs one frame: every stage in order, then destruction and a pending scene load.</summary>
    public void Step()
    {
        _threadCurrent = this;
        _inFrame = true;
        try
        {
            Time.BeginFrame();
            Log.DeliverPending();
            MainThread.RunPending();
            _systems.Run(FrameStage.Input, this);
            RunFixedSteps();
            _systems.Run(FrameStage.Update, this);
            _systems.Run(FrameStage.LateUpdate, this);
            _systems.Run(FrameStage.Render, this);
            _systems.Run(FrameStage.EndOfFrame, this);
            _systems.Run(FrameStage.Present, this);
            FlushDestroyed();
            Scenes.RunPendingLoad();
        }
        finally
        {
            _inFrame = false;
        }
    }

    private void RunFixedSteps()
    {
        FixedStepsThisFrame = 0;
        if (FixedDelta <= 0) return;
        _fixedAccumulator += Time.Delta;
        // A stalled frame catches up a bounded number of steps rather than spiralling.
        var limit = (int)Math.Ceiling(Time.MaximumDelta / FixedDelta);
        // A step within a hair of due is due: frame deltas in single precision would otherwise drift a step late.
        while (_fixedAccumulator >= FixedDelta * (1 - 1e-4) && FixedStepsThisFrame < limit)
        {
            _fixedAccumulator -= FixedDelta;
            FixedStepsThisFrame++;
            _systems.Run(FrameStage.FixedStep, this);
        }
        if (FixedStepsThisFrame == limit) _fixedAccumulator = Math.Min(_fixedAccumulator, FixedDelta);
    }

    internal bool InFrame => _inFrame;

    /// <summary>Tells every active behaviour that the app lost or regained focus.</summary>
    public void NotifyPause(bool paused)
    {
        foreach (var b in _components.ToArray().OfType<Behaviour>().Where(b => b.IsActiveAndEnabled))
            Guard(() => b.OnApplicationPause(paused));
    }

    internal void AddRoot(SceneObject obj) => _roots.Add(obj);
    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);
    internal int RootIndex(SceneObject obj) => _roots.IndexOf(obj);

    internal void ComponentAdded(Component component)
    {
        _components.Add(component);
        if (component is Behaviour b) Register(b);
        if (component.SceneObject.ActiveInHierarchy && !Construction.Active) Activate(component);
    }

    private void Register(Behaviour b)
    {
        _startPending.Add(b);
        var calls = BehaviourCallsOf.For(b.GetType());
        if (calls.HasFlag(BehaviourCalls.Update)) _updates.Items.Add(b);
        if (calls.HasFlag(BehaviourCalls.LateUpdate)) _lateUpdates.Items.Add(b);
        if (calls.HasFlag(BehaviourCalls.FixedUpdate)) _fixedUpdates.Items.Add(b);
        if (calls.HasFlag(BehaviourCalls.OnGui)) _onGui.Items.Add(b);
    }

    private void Unregister(Component c)
    {
        _components.Remove(c);
        if (c is not Behaviour b) return;
        _startPending.Remove(b);
        var calls = BehaviourCallsOf.For(b.GetType());
        if (calls.HasFlag(BehaviourCalls.Update)) _updates.Items.Remove(b);
        if (calls.HasFlag(BehaviourCalls.LateUpdate)) _lateUpdates.Items.Remove(b);
        if (calls.HasFlag(BehaviourCalls.FixedUpdate)) _fixedUpdates.Items.Remove(b);
        if (calls.HasFlag(BehaviourCalls.OnGui)) _onGui.Items.Remove(b);
    }

    /// <summary>Awake, then OnEnable for an enabled behaviour, as a component first becomes active.</summary>
    private void Activate(Component component)
    {
        if (!component.Awoken)
        {
            component.Awoken = true;
            Guard(component.Awake);
        }
        if (component is Behaviour b && b.Enabled && !b.EnableDelivered && component.IsAlive && component.SceneObject.ActiveInHierarchy)
        {
            b.EnableDelivered = true;
            Guard(b.OnEnable);
        }
    }

    private void Deactivate(Behaviour b)
    {
        if (!b.EnableDelivered) return;
        b.EnableDelivered = false;
        Guard(b.OnDisable);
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
                if (c.Awoken) Guard(c.OnDestroy);
                c.Destroyed = true;
                Unregister(c);
            }
        }
        obj.Transform.DetachForDestroy();
        foreach (var o in all) { o.IsDestroyed = true; Routines.StopAllOf(o); }
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.Destroyed) return;
        if (c is Behaviour b) Deactivate(b);
        if (c.Awoken) Guard(c.OnDestroy);
        c.Destroyed = true;
        Unregister(c);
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

    /// <summary>Start, once, for each behaviour that is active and enabled; others wait for a later frame.</summary>
    private void RunStarts()
    {
        if (_startPending.Count == 0) return;
        _starting.Clear();
        _starting.AddRange(_startPending);
        foreach (var b in _starting)
        {
            if (b.Started || !b.IsActiveAndEnabled) continue;
            b.Started = true;
            try { b.Start(); }
            catch (Exception e) { Log.Exception(e); }
        }
        _starting.Clear();
        _startPending.RemoveAll(b => b.Started);
    }

    /// <summary>One per-frame method of every behaviour in the list (started ones only, but for the GUI), over a reused copy.</summary>
    private static void Call(BehaviourList list, BehaviourCalls call)
    {
        if (list.Items.Count == 0) return;
        var calling = list.Calling;
        calling.Clear();
        calling.AddRange(list.Items);
        foreach (var b in calling)
        {
            if ((!b.Started && call != BehaviourCalls.OnGui) || !b.IsActiveAndEnabled) continue;
            try
            {
                switch (call)
                {
                    case BehaviourCalls.Update: b.Update(); break;
                    case BehaviourCalls.LateUpdate: b.LateUpdate(); break;
                    case BehaviourCalls.FixedUpdate: b.FixedUpdate(); break;
                    case BehaviourCalls.OnGui: b.OnGUI(); break;
                }
            }
            catch (Exception e) { Log.Exception(e); }
        }
        calling.Clear();
    }

    /// <summary>The behaviours with one per-frame method, and the copy a frame calls them over (a behaviour may add or remove others meanwhile).</summary>
    private sealed class BehaviourList
    {
        public readonly List<Behaviour> Items = [];
        public readonly List<Behaviour> Calling = [];
    }

    private static void Guard(Action action)
    {
        try { action(); }
        catch (Exception e) { Log.Exception(e); }
    }

    public void Dispose()
    {
        if (_disposed) return;
        // Newest first, so the long-lived managers made early (the scripting host among them) outlast the objects that use them.
        foreach (var root in _roots.ToArray().Reverse()) DestroyNow(root);
        // Systems go after the objects that registered with them, the last added first.
        _systems.DisposeAll();
        _disposed = true;
        if (_threadCurrent == this) _threadCurrent = null;
        if (_latest == this) _latest = null;
    }
}

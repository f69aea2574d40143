namespace Vellmoor.Engine;

/// <summary>
/// A frame system over the components that register with it, usually from their <c>OnEnable</c> and
/// <c>OnDisable</c>. Each run goes over the components registered when it began, in registration order, in a
/// list reused from frame to frame: nothing is allocated per frame. A component that fails is logged and the
/// others still run.
/// </summary>
public abstract class ComponentSystem<T> : IFrameSystem where T : Component
{
    private readonly List<T> _components = [];
    private readonly List<T> _running = [];
    private readonly HashSet<T> _leftDuringRun = [];
    private bool _inRun;

    protected ComponentSystem(string name) => Name = name;

    public string Name { get; }

    public bool Enabled { get; set; } = true;

    /// <summary>The registered components, in registration order.</summary>
    public IReadOnlyList<T> Components => _components;

    public void Register(T component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (!_components.Contains(component)) _components.Add(component);
    }

    public void Unregister(T component)
    {
        if (_components.Remove(component) && _inRun) _leftDuringRun.Add(component);
    }

    public void Run(Runtime runtime)
    {
        if (_components.Count == 0) return;
        _running.Clear();
        _running.AddRange(_components);
        _inRun = true;
        try
        {
            BeginRun(runtime);
            foreach (var component in _running)
            {
                // One unregistered by another earlier in this run is skipped.
                if (!component.IsAlive || (_leftDuringRun.Count > 0 && _leftDuringRun.Contains(component))) continue;
                try { Update(runtime, component); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        finally
        {
            _inRun = false;
            _running.Clear();
            _leftDuringRun.Clear();
        }
    }

    /// <summary>Work done once per run before the components, such as reading the frame's time.</summary>
    protected virtual void BeginRun(Runtime runtime) { }

    protected abstract void Update(Runtime runtime, T component);

    public override string ToString() => Name;
}

/*
 * Ties a component to its scene object, forwards lookups to that object and holds the flags by
 * which the runtime drives its lifecycle. The runtime wakes a component when it first becomes
 * active, and calls OnDestroy only on one that was woken. One whose object never became active
 * therefore gets neither call.
 */
namespace Vellmoor.Engine;

/// <summary>A part of a scene object. Derived types override the lifecycle methods they need.</summary>
public abstract class Component
{
    private SceneObject? _sceneObject;
    /// <summary>
    /// Set just before Awake runs, so an Awake that throws is not retried and OnDestroy still
    /// follows.
    /// </summary>
    internal bool Awoken;
    /// <summary>
    /// Set after OnDestroy returns, so that method still sees its own component as alive.
    /// </summary>
    internal bool Destroyed;

    /// <summary>
    /// Throws until Attach has run, and so do the members that go through it; IsAlive and ToString
    /// read the field instead.
    /// </summary>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");
    public Transform Transform => SceneObject.Transform;
    public string Name => SceneObject.Name;

    /// <summary>False once the component or its object has been destroyed.</summary>
    public bool IsAlive => _sceneObject is not null && !Destroyed && !_sceneObject.IsDestroyed;

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public Component? GetComponent(Type type) => SceneObject.GetComponent(type);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public Component[] GetComponents(Type type) => SceneObject.GetComponents(type);
    public Component? GetComponentInChildren(Type type, bool includeInactive = false) => SceneObject.GetComponentInChildren(type, includeInactive);
    public Component[] GetComponentsInChildren(Type type, bool includeInactive = false) => SceneObject.GetComponentsInChildren(type, includeInactive);
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    /// <summary>
    /// Runs even on a disabled behaviour, since Enabled only holds back OnEnable.
    /// </summary>
    protected internal virtual void Awake() { }
    protected internal virtual void OnDestroy() { }

    public override string ToString() => _sceneObject is null ? GetType().Name : $"{_sceneObject.Name} ({GetType().Name})";
}

using System.Reflection;

namespace Vellmoor.Engine;

/// <summary>An object of the scene: a name, an active flag, a transform and components.</summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = [];
    private System.Collections.ObjectModel.ReadOnlyCollection<Component>? _componentsView;
    private bool _activeSelf = true;
    private Transform _transform;

    /// <summary>Creates an active root object in the running scene.</summary>
    public SceneObject(string name = "SceneObject")
    {
        Name = name;
        Runtime = Engine.Runtime.Current;
        _transform = new Transform();
        _transform.Attach(this);
        _transform.Awoken = true;
        _components.Add(_transform);
        Runtime.AddRoot(this);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Transform Transform => _transform;
    // A read-only view: scripts reach this list, and adding to the live one would corrupt the object.
    public IReadOnlyList<Component> Components => _componentsView ??= _components.AsReadOnly();
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyPending { get; set; }

    /// <summary>Kept when a scene is loaded in single mode.</summary>
    public bool SurvivesSceneChange { get; private set; }

    /// <summary>The runtime this object lives in.</summary>
    public Runtime Runtime { get; }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeSelf && !IsDestroyed && (_transform.Parent?.SceneObject.ActiveInHierarchy ?? true);

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        var was = ActiveInHierarchy;
        _activeSelf = active;
        if (was != ActiveInHierarchy) Runtime.HierarchyActivationChanged(this);
    }

    /// <summary>Marks a root object (and so its children) to survive scene changes.</summary>
    public void KeepAcrossScenes()
    {
        var root = this;
        while (root._transform.Parent is not null) root = root._transform.Parent.SceneObject;
        root.SurvivesSceneChange = true;
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a component type");
        if (IsDestroyed) throw new InvalidOperationException($"{Name} has been destroyed");
        var component = (Component)Activator.CreateInstance(type)!;
        if (component is Transform replacement)
        {
            // A specialised transform (for example a rect transform) takes the place of the plain one.
            if (_transform.GetType() != typeof(Transform))
                throw new InvalidOperationException($"{Name} already has a {_transform.GetType().Name}");
            replacement.Attach(this);
            replacement.TakeOver(_transform);
            _components[_components.IndexOf(_transform)] = replacement;
            _transform = replacement;
            replacement.Awoken = true;
            return replacement;
        }
        component.Attach(this);
        _components.Add(component);
        Runtime.ComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.Destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.Destroyed) return c;
        return null;
    }

    public Component? GetComponent(string typeName) =>
        _components.FirstOrDefault(c => !c.Destroyed && (c.GetType().Name == typeName || c.GetType().FullName == typeName));

    public List<T> GetComponents<T>() where T : class => _components.Where(c => !c.Destroyed).OfType<T>().ToList();

    /// <summary>Adds the components of the type to a list the caller reuses.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (!c.Destroyed && c is T found) results.Add(found);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var obj in SelfAndDescendants(includeInactive))
        {
            var found = obj.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        SelfAndDescendants(includeInactive).SelectMany(o => o.GetComponents<T>()).ToList();

    // The forms scripts call, which cannot name a generic type argument: the type comes from typeof(CS.X).
    public Component[] GetComponents(Type type) => [.. _components.Where(c => !c.Destroyed && type.IsInstanceOfType(c))];

    public Component? GetComponentInChildren(Type type, bool includeInactive = false) =>
        SelfAndDescendants(includeInactive).Select(o => o.GetComponent(type)).FirstOrDefault(c => c is not null);

    public Component[] GetComponentsInChildren(Type type, bool includeInactive = false) =>
        [.. SelfAndDescendants(includeInactive).SelectMany(o => o.GetComponents(type))];

    /// <summary>Finds a descendant by a path of child names such as "ContentRoot/NoticeInfo".</summary>
    public SceneObject? Find(string path) => _transform.Find(path)?.SceneObject;

    /// <summary>This object and its descendants in depth-first order; inactive branches are skipped unless asked for.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants(bool includeInactive = true)
    {
        if (!includeInactive && !ActiveInHierarchy) yield break;
        var stack = new Stack<SceneObject>();
        stack.Push(this);
        while (stack.Count > 0)
        {
            var obj = stack.Pop();
            yield return obj;
            for (var i = obj._transform.ChildCount - 1; i >= 0; i--)
            {
                var child = obj._transform.GetChild(i).SceneObject;
                if (includeInactive || child._activeSelf) stack.Push(child);
            }
        }
    }

    /// <summary>
    /// Calls a public method of this object's components by name, with one text argument or none. Once the runtime
    /// has a script exposure (a <see cref="LuaExposure"/> service), only methods it admits are called: scripts and
    /// the native layer reach no hidden component.
    /// </summary>
    /// <returns>False when no component has such a method.</returns>
    public bool SendMessage(string methodName, string? argument = null)
    {
        var delivered = false;
        var gate = Runtime.Services.TryGet<LuaExposure>();
        foreach (var component in _components.ToArray())
        {
            if (component.Destroyed) continue;
            var method = FindMessageMethod(component.GetType(), methodName, argument is not null);
            if (method is null || gate is not null && !gate.AdmitsMessage(component.GetType(), method)) continue;
            delivered = true;
            var parameters = method.GetParameters().Length == 1 ? new object?[] { argument } : [];
            try { method.Invoke(component, parameters); }
            catch (TargetInvocationException e) { Log.Exception(e.InnerException ?? e); }
        }
        return delivered;
    }

    // Message targets by component type, name and argument: reflection over a type's methods is looked up once.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string, bool), MethodInfo?> MessageMethods = new();

    private static MethodInfo? FindMessageMethod(Type type, string name, bool hasArgument) =>
        MessageMethods.GetOrAdd((type, name, hasArgument), static key => LookUpMessageMethod(key.Item1, key.Item2, key.Item3));

    private static MethodInfo? LookUpMessageMethod(Type type, string name, bool hasArgument)
    {
        var candidates = type.GetMethods(BindingFlags.Public | BindingFlags.Instance).Where(m => m.Name == name).ToArray();
        bool Takes(MethodInfo m, int count) => m.GetParameters().Length == count && (count == 0 || m.GetParameters()[0].ParameterType == typeof(string));
        return hasArgument
            ? candidates.FirstOrDefault(m => Takes(m, 1)) ?? candidates.FirstOrDefault(m => Takes(m, 0))
            : candidates.FirstOrDefault(m => Takes(m, 0)) ?? candidates.FirstOrDefault(m => Takes(m, 1));
    }

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj) => obj?.Runtime.QueueDestroy(obj);

    /// <summary>Destroys the component at the end of the frame; a transform cannot be destroyed alone.</summary>
    public static void Destroy(Component? component)
    {
        if (component is null) return;
        if (component is Transform) throw new InvalidOperationException("a transform is destroyed with its object");
        component.SceneObject.Runtime.QueueDestroy(component);
    }

    /// <summary>Builds a template under the parent (null: as a root object) and answers its root.</summary>
    public static SceneObject Instantiate(SceneAsset template, Transform? parent = null)
    {
        var roots = template.Instantiate(parent);
        return roots.Count == 1 ? roots[0] : throw new InvalidOperationException($"template {template.Name} has {roots.Count} root objects, not one");
    }

    /// <summary>Finds an active object by name anywhere in the loaded scenes.</summary>
    public static SceneObject? FindByName(string name) =>
        Engine.Runtime.Current.Roots.SelectMany(r => r.SelfAndDescendants(false)).FirstOrDefault(o => o.Name == name);

    /// <summary>Finds any component of the type in the loaded scenes (active objects only unless asked).</summary>
    public static T? FindAnyObjectOfType<T>(bool includeInactive = false) where T : class =>
        Engine.Runtime.Current.Roots.Select(r => r.GetComponentInChildren<T>(includeInactive)).FirstOrDefault(c => c is not null);

    internal void RemoveComponent(Component component) => _components.Remove(component);

    public override string ToString() => Name;
}

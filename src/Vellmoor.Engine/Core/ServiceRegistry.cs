namespace Vellmoor.Engine;

/// <summary>
/// The services of one runtime by type: bundles, the event system, native classes, the renderer, shaders,
/// and later physics, tweens and web views. A subsystem adds its service once; anyone holding the runtime gets it.
/// </summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = [];

    public void Add<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        if (!_services.TryAdd(typeof(T), service)) throw new InvalidOperationException($"the runtime already has a {typeof(T).Name}");
    }

    public T Get<T>() where T : class =>
        TryGet<T>() ?? throw new InvalidOperationException($"the runtime has no {typeof(T).Name}");

    public T? TryGet<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>The service, made and added on first use.</summary>
    public T GetOrAdd<T>(Func<T> create) where T : class
    {
        if (TryGet<T>() is { } existing) return existing;
        var made = create();
        _services[typeof(T)] = made;
        return made;
    }

    /// <summary>Replaces the service of this type; null removes it. For services that change, such as the current event system.</summary>
    public void Set<T>(T? service) where T : class
    {
        if (service is null) _services.Remove(typeof(T));
        else _services[typeof(T)] = service;
    }
}

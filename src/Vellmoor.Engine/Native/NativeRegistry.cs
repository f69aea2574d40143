namespace Vellmoor.Engine;

/// <summary>The native classes of the running app, by class name.</summary>
public sealed class NativeRegistry
{
    private readonly Dictionary<string, INativeClass> _classes = new(StringComparer.Ordinal);

    /// <summary>
    /// Registers an implementation: an <see cref="INativeClass"/>, or any object whose public methods
    /// (named as the native methods) are called by name and argument types.
    /// </summary>
    public void Register(string className, object implementation)
    {
        ArgumentNullException.ThrowIfNull(implementation);
        Add(className, implementation as INativeClass ?? new ReflectedNativeClass(className, implementation.GetType(), () => implementation));
    }

    /// <summary>Registers a type of which every call makes a new instance, as the native layer does.</summary>
    public void Register<T>(string className) where T : class, new() =>
        Add(className, new ReflectedNativeClass(className, typeof(T), () => new T()));

    public bool Contains(string className) => _classes.ContainsKey(className);

    /// <exception cref="NativeCallException">No class of that name is registered.</exception>
    public INativeClass Get(string className) =>
        _classes.TryGetValue(className, out var found)
            ? found
            : throw new NativeCallException($"native class \"{className}\" does not exist");

    private void Add(string className, INativeClass nativeClass)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        if (!_classes.TryAdd(className, nativeClass))
            throw new InvalidOperationException($"native class \"{className}\" is already registered");
    }
}

namespace Vellmoor.Engine;

/// <summary>A native class that dispatches its own calls; plain objects registered instead are called by reflection.</summary>
public interface INativeClass
{
    /// <summary>Calls a static method of the class.</summary>
    /// <param name="resultType">The result the caller expects: <see cref="void"/>, string, float or byte[].</param>
    /// <exception cref="NativeCallException">The class has no such method.</exception>
    object? Call(string methodName, object?[] arguments, Type resultType);
}

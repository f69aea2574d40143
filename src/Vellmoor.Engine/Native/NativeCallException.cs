namespace Vellmoor.Engine;

/// <summary>A native call that cannot be made: no such class, no method that takes the arguments, or the wrong result type.</summary>
public sealed class NativeCallException(string message) : Exception(message);

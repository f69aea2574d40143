namespace Vellmoor.Engine;

/// <summary>A DevTools command that the browser answered with an error, or that got no answer in time.</summary>
public sealed class DevToolsException(string message, Exception? inner = null) : Exception(message, inner);

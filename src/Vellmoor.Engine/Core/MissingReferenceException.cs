namespace Vellmoor.Engine;

/// <summary>A component was asked to use an object it does not have: a field never set, or an object since destroyed.</summary>
public sealed class MissingReferenceException(string message) : Exception(message);

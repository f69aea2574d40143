namespace Vellmoor.Engine;

/// <summary>One call that a <see cref="RecordingNativeClass"/> received.</summary>
public sealed record NativeCall(string ClassName, string MethodName, IReadOnlyList<object?> Arguments, Type ResultType)
{
    /// <summary>The runtime type of each argument (null for an absent text).</summary>
    public IReadOnlyList<Type?> ArgumentTypes => Arguments.Select(a => a?.GetType()).ToArray();

    public override string ToString() => $"{ClassName}.{MethodName}({string.Join(", ", Arguments.Select(a => a?.ToString() ?? "null"))})";
}

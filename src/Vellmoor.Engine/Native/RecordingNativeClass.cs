namespace Vellmoor.Engine;

/// <summary>A stand-in native class for tests: takes every method, records each call and answers what it was told to.</summary>
public sealed class RecordingNativeClass(string className) : INativeClass
{
    private readonly List<NativeCall> _calls = [];
    private readonly Dictionary<string, object?> _answers = new(StringComparer.Ordinal);

    public string ClassName { get; } = className;
    public IReadOnlyList<NativeCall> Calls => _calls;

    /// <summary>Makes a new fake and registers it with the running app under its class name.</summary>
    public static RecordingNativeClass Register(string className)
    {
        var fake = new RecordingNativeClass(className);
        Runtime.Current.Native.Register(className, fake);
        return fake;
    }

    /// <summary>What the method answers from now on; unanswered methods give null text, 0 or no bytes.</summary>
    public void Answer(string methodName, object? result) => _answers[methodName] = result;

    public object? Call(string methodName, object?[] arguments, Type resultType)
    {
        _calls.Add(new NativeCall(ClassName, methodName, arguments.ToArray(), resultType));
        if (_answers.TryGetValue(methodName, out var answer)) return answer;
        return resultType == typeof(float) ? 0f : null;
    }
}

namespace Vellmoor.Engine;

/// <summary>Calls static methods of the native classes registered with the running app.</summary>
/// <remarks>
/// Arguments are text (null for absent text), int, double, float, bool or byte[]; the method is chosen by name and
/// these exact types. A missing class or method throws <see cref="NativeCallException"/> to the caller.
/// </remarks>
public static class NativeClass
{
    private static readonly HashSet<Type> ArgumentTypes = [typeof(string), typeof(int), typeof(double), typeof(float), typeof(bool), typeof(byte[])];
    private static readonly HashSet<Type> ResultTypes = [typeof(string), typeof(float), typeof(byte[])];

    /// <summary>Calls a method without a result (a result the method has is dropped).</summary>
    public static void CallStatic(string className, string methodName, params object?[]? arguments) =>
        Call(className, methodName, arguments, typeof(void));

    /// <summary>Calls a method that answers text, a float or a byte array.</summary>
    public static T? CallStatic<T>(string className, string methodName, params object?[]? arguments)
    {
        if (!ResultTypes.Contains(typeof(T)))
            throw new ArgumentException($"native methods answer text, float or byte[], not {typeof(T).Name}");
        var result = Call(className, methodName, arguments, typeof(T));
        return result switch
        {
            T typed => typed,
            null when !typeof(T).IsValueType => default,
            _ => throw new NativeCallException($"native method {className}.{methodName} answered {result?.GetType().Name ?? "null"}, not {typeof(T).Name}"),
        };
    }

    private static object? Call(string className, string methodName, object?[]? arguments, Type resultType)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        // A lone null argument reaches a params array as the array itself: it is one absent text.
        arguments ??= [null];
        CheckArguments(className, methodName, arguments);
        return Runtime.Current.Native.Get(className).Call(methodName, arguments, resultType);
    }

    private static void CheckArguments(string className, string methodName, object?[] arguments)
    {
        for (var i = 0; i < arguments.Length; i++)
        {
            var argument = arguments[i];
            if (argument is null || ArgumentTypes.Contains(argument.GetType())) continue;
            throw new ArgumentException($"argument {i + 1} of {className}.{methodName} is a {argument.GetType().Name}; native calls take text, int, double, float, bool or byte[]");
        }
    }
}

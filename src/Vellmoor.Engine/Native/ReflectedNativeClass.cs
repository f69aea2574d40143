using System.Reflection;

namespace Vellmoor.Engine;

/// <summary>A native class backed by a plain object: the public method of that name whose parameter types are exactly the arguments' types.</summary>
internal sealed class ReflectedNativeClass(string className, Type type, Func<object> instance) : INativeClass
{
    private const BindingFlags Callable = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static;

    // The methods of each name, found once: the type's method list is long and every call asks again.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, MethodInfo[]> _byName = new(StringComparer.Ordinal);

    public object? Call(string methodName, object?[] arguments, Type resultType)
    {
        var method = Choose(methodName, arguments);
        if (resultType != typeof(void) && method.ReturnType != resultType)
            throw new NativeCallException($"native method {Describe(methodName, arguments)} returns {Name(method.ReturnType)}, not {Name(resultType)}");
        var target = method.IsStatic ? null : instance();
        return method.Invoke(target, BindingFlags.DoNotWrapExceptions, null, arguments, null);
    }

    private MethodInfo Choose(string methodName, object?[] arguments)
    {
        var named = _byName.GetOrAdd(methodName, name => type.GetMethods(Callable)
            .Where(m => m.Name == name && m.DeclaringType != typeof(object) && !m.IsSpecialName)
            .ToArray());
        var matches = Array.FindAll(named, m => Accepts(m, arguments));
        return matches.Length switch
        {
            1 => matches[0],
            0 => throw new NativeCallException($"native method {Describe(methodName, arguments)} does not exist"),
            _ => throw new NativeCallException($"native method {Describe(methodName, arguments)} is ambiguous"),
        };
    }

    // No conversions: an int32 argument never reaches a double parameter, as with the typed signatures of the native side.
    private static bool Accepts(MethodInfo method, object?[] arguments)
    {
        var parameters = method.GetParameters();
        if (parameters.Length != arguments.Length) return false;
        for (var i = 0; i < parameters.Length; i++)
        {
            var wanted = parameters[i].ParameterType;
            var given = arguments[i];
            if (given is null ? wanted.IsValueType : given.GetType() != wanted) return false;
        }
        return true;
    }

    private string Describe(string methodName, object?[] arguments) =>
        $"{className}.{methodName}({string.Join(", ", arguments.Select(a => a is null ? "null" : Name(a.GetType())))})";

    private static string Name(Type t) => t == typeof(void) ? "nothing" : t.Name;
}

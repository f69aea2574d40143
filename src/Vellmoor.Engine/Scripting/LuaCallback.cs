using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Vellmoor.Engine;

/// <summary>The target of a delegate made from a Lua function: calls the function and converts its first result.</summary>
internal sealed class LuaCallback
{
    private static readonly ConcurrentDictionary<Type, Func<LuaCallback, Delegate>> Factories = new();
    private static readonly MethodInfo InvokeMethod = typeof(LuaCallback).GetMethod(nameof(Invoke))!;

    private LuaCallback(LuaFunction function, Type delegateType)
    {
        Function = function;
        DelegateType = delegateType;
        var invoke = delegateType.GetMethod("Invoke")!;
        ReturnType = invoke.ReturnType;
    }

    public LuaFunction Function { get; }

    public Type DelegateType { get; }

    public Type ReturnType { get; }

    public static Delegate Create(LuaFunction function, Type delegateType, out LuaCallback callback)
    {
        callback = new LuaCallback(function, delegateType);
        return Factories.GetOrAdd(delegateType, CompileFactory)(callback);
    }

    public object? Invoke(object?[] args) => Function.Env.InvokeCallback(this, args);

    // One compiled adapter per delegate type: (a, b) => (R)callback.Invoke(new object[] { a, b }).
    private static Func<LuaCallback, Delegate> CompileFactory(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke")!;
        var callback = Expression.Parameter(typeof(LuaCallback), "callback");
        var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var boxed = parameters.Select(p => (Expression)Expression.Convert(p, typeof(object)));
        Expression call = Expression.Call(callback, InvokeMethod, Expression.NewArrayInit(typeof(object), boxed));
        if (invoke.ReturnType == typeof(void)) call = Expression.Block(typeof(void), call);
        else call = Expression.Convert(call, invoke.ReturnType);
        var adapter = Expression.Lambda(delegateType, call, parameters);
        return Expression.Lambda<Func<LuaCallback, Delegate>>(adapter, callback).Compile();
    }
}

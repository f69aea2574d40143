using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using KeraLua;

namespace Vellmoor.Engine;

/// <summary>
/// The target of a delegate made from a Lua function: pushes the arguments (common types unboxed), calls the function and
/// converts its first result. Once the environment is disposed (a restart), the delegate does nothing and answers the
/// default of its return type.
/// </summary>
internal sealed class LuaCallback
{
    private static readonly ConcurrentDictionary<Type, Func<LuaCallback, Delegate>> Factories = new();
    private static readonly MethodInfo BeginMethod = typeof(LuaCallback).GetMethod(nameof(Begin))!;
    private static readonly MethodInfo FinishMethod = typeof(LuaCallback).GetMethod(nameof(Finish))!;
    private static readonly MethodInfo AbortMethod = typeof(LuaCallback).GetMethod(nameof(Abort))!;
    private static readonly PropertyInfo EnvProperty = typeof(LuaCallback).GetProperty(nameof(Env))!;
    private static readonly PropertyInfo StateProperty = typeof(LuaCallback).GetProperty(nameof(State))!;

    private LuaCallback(LuaFunction function, Type delegateType)
    {
        Function = function;
        DelegateType = delegateType;
        ReturnType = delegateType.GetMethod("Invoke")!.ReturnType;
        if (ReturnType != typeof(void)) ResultConverter = LuaConverter.For(ReturnType);
    }

    public LuaFunction Function { get; }

    public Type DelegateType { get; }

    public Type ReturnType { get; }

    public LuaConverter? ResultConverter { get; }

    public LuaEnv Env => Function.Env;

    /// <summary>The Lua state between <see cref="Begin"/> and <see cref="Finish"/>.</summary>
    public Lua State { get; private set; } = null!;

    public static Delegate Create(LuaFunction function, Type delegateType, out LuaCallback callback)
    {
        callback = new LuaCallback(function, delegateType);
        return Factories.GetOrAdd(delegateType, CompileFactory)(callback);
    }

    /// <summary>Enters the environment and pushes the function; -1 when the environment is gone and the call is a no-op.</summary>
    public int Begin()
    {
        if (Env.IsDisposed) return -1;
        var top = Env.BeginCallback(this, out var lua);
        State = lua;
        return top;
    }

    public object? Finish(int top, int argumentCount)
    {
        if (top < 0) return ReturnType.IsValueType && ReturnType != typeof(void) ? Activator.CreateInstance(ReturnType) : null;
        return Env.FinishCallback(this, top, argumentCount);
    }

    // A failure while pushing the arguments still leaves the environment.
    public void Abort(int top)
    {
        if (top >= 0) Env.FinishCallback(this, top, -1);
    }

    // One compiled adapter per delegate type: (a, b) => { top = cb.Begin(); if (top >= 0) { push a; push b; } return (R)cb.Finish(top, 2); }
    private static Func<LuaCallback, Delegate> CompileFactory(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke")!;
        var callback = Expression.Parameter(typeof(LuaCallback), "callback");
        var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var top = Expression.Variable(typeof(int), "top");
        var env = Expression.Property(callback, EnvProperty);
        var state = Expression.Property(callback, StateProperty);
        var pushes = parameters.Select(p => LuaFast.Push(p, env, state)).ToList();
        Expression pushAll = pushes.Count == 0
            ? Expression.Empty()
            : Expression.TryCatch(
                Expression.Block(typeof(void), pushes),
                Expression.Catch(typeof(Exception), Expression.Block(Expression.Call(callback, AbortMethod, top), Expression.Rethrow())));
        Expression finish = Expression.Call(callback, FinishMethod, top, Expression.Constant(parameters.Length));
        finish = invoke.ReturnType == typeof(void) ? Expression.Block(typeof(void), finish) : Expression.Convert(finish, invoke.ReturnType);
        var body = Expression.Block(invoke.ReturnType, [top],
            Expression.Assign(top, Expression.Call(callback, BeginMethod)),
            Expression.IfThen(Expression.GreaterThanOrEqual(top, Expression.Constant(0)), pushAll),
            finish);
        var adapter = Expression.Lambda(delegateType, body, parameters);
        return Expression.Lambda<Func<LuaCallback, Delegate>>(adapter, callback).Compile();
    }
}

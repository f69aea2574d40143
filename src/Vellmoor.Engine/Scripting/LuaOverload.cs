/*
 * Binds one method or constructor to Lua: it works out which parameters a script supplies, scores
 * a call against them, and runs it. A caller such as LuaMethodGroup first checks AcceptsCount,
 * compares Score when several overloads remain, then calls Invoke. Invoke tries the compiled fast
 * path for plain signatures; otherwise it fills an argument array and calls through the compiled
 * invoker, or through reflection while none is ready. The maps built in the constructor tie Lua
 * positions to parameter positions, and the scoring, reading and pushing steps all depend on them.
 */
using System.Linq.Expressions;
using System.Reflection;
using KeraLua;

namespace Vellmoor.Engine;

/// <summary>One method or constructor as Lua calls it: converters for the arguments Lua passes, a compiled invoker, and the results to push.</summary>
internal sealed class LuaOverload
{
    // Both compiled on first use: a script calls few of the overloads it can reach. Until one is ready, reflection serves.
    private readonly LateCompiled<Func<object?, object?[], object?>> _invoke;
    // Reads the arguments straight from the stack and pushes the result: no argument array, no boxing of common types.
    private readonly LateCompiled<Func<LuaEnv, Lua, object?, int, int>> _fast;
    private readonly ParameterInfo[] _parameters;
    /// <summary>
    /// Indexed by parameter position, not Lua position; an out parameter's entry stays null because
    /// Lua passes nothing for it.
    /// </summary>
    private readonly LuaConverter?[] _converters;
    /// <summary>
    /// Parameter index for each Lua argument, out parameters skipped: for M(int a, out int b,
    /// string c) it is [0, 2], and _resultParameters is [1].
    /// </summary>
    private readonly int[] _luaToParameter;
    /// <summary>
    /// By-reference parameters in declared order, pushed after the return value. A ref parameter is
    /// listed here and in _luaToParameter, as it goes both ways.
    /// </summary>
    private readonly int[] _resultParameters;
    /// <summary>
    /// Converter for one element of a trailing params array; null means the method has none, and
    /// the code tests it as that flag.
    /// </summary>
    private readonly LuaConverter? _paramsElement;
    private readonly int _required;

    public LuaOverload(MethodBase method)
    {
        Method = method;
        _parameters = method.GetParameters();
        _converters = new LuaConverter?[_parameters.Length];
        var luaToParameter = new List<int>();
        var results = new List<int>();
        for (var i = 0; i < _parameters.Length; i++)
        {
            var parameter = _parameters[i];
            var type = parameter.ParameterType.IsByRef ? parameter.ParameterType.GetElementType()! : parameter.ParameterType;
            if (parameter.ParameterType.IsByRef) results.Add(i);
            if (parameter.IsOut) continue;
            luaToParameter.Add(i);
            _converters[i] = LuaConverter.For(type);
        }
        _luaToParameter = [.. luaToParameter];
        _resultParameters = [.. results];
        var last = _parameters.Length - 1;
        if (last >= 0 && _parameters[last].IsDefined(typeof(ParamArrayAttribute)))
            _paramsElement = LuaConverter.For(_parameters[last].ParameterType.GetElementType()!);
        // The fewest Lua arguments a call needs: for M(int a, int b = 2, params string[] rest) it
        // is 1.
        _required = _luaToParameter.Count(p => !_parameters[p].IsOptional && !(p == last && _paramsElement is not null));
        // A constructor has no return type to ask for, but its new object is pushed like a return
        // value.
        ReturnsValue = method is ConstructorInfo || ((MethodInfo)method).ReturnType != typeof(void);
        // An out or optional parameter makes _required smaller than the parameter count, so the
        // last comparison rules out both.
        IsFixed = _resultParameters.Length == 0 && _paramsElement is null && _required == _parameters.Length;
        _invoke = new(() => BuildInvoke(method, _parameters));
        _fast = new(() => BuildFast(method, _parameters));
    }

    /// <summary>Whether every call passes exactly its parameters, with no out, ref, optional or packed ones.</summary>
    public bool IsFixed { get; }

    /// <summary>
    /// Counts out parameters as well, so it equals the number of Lua arguments just when IsFixed
    /// holds, which LuaMethodGroup checks before using it.
    /// </summary>
    public int ParameterCount => _parameters.Length;

    public MethodBase Method { get; }

    public bool ReturnsValue { get; }

    public bool IsStatic => Method.IsStatic || Method is ConstructorInfo;

    /// <summary>
    /// With M(int a, int b = 2), counts 1 and 2 pass; a trailing params array removes the upper
    /// limit.
    /// </summary>
    public bool AcceptsCount(int count) =>
        count >= _required && (count <= _luaToParameter.Length || _paramsElement is not null);

    /// <summary>Sum of the argument scores, or -1 when one argument cannot convert.</summary>
    public int Score(LuaEnv env, Lua lua, int first, int count)
    {
        var total = 0;
        var visible = _luaToParameter.Length;
        for (var n = 0; n < count; n++)
        {
            int score;
            if (!IsParamsPosition(n)) score = _converters[_luaToParameter[n]]!.Score(env, lua, first + n);
            else
            {
                score = _paramsElement!.Score(env, lua, first + n);
                // When the counts match, a single argument sits in the params position and may be
                // the whole array, so the array's converter gets a try. ReadParams makes the same
                // choice and must stay in step with this.
                if (score == 0 && count == visible) score = _converters[_luaToParameter[n]]!.Score(env, lua, first + n);
            }
            if (score == 0) return -1;
            total += score;
        }
        // On a tie, the overload that needs no defaulted or packed parameters wins.
        var defaulted = Math.Max(visible - count, 0);
        // The factor 4 lets one point of conversion score outweigh up to three points of penalty.
        // With one argument scoring s, M(int a) gets 4s and M(int a, int b = 0) gets 4s - 1, so
        // the first wins.
        return total * 4 - defaulted - (_paramsElement is not null ? 1 : 0);
    }

    /// <summary>Calls with the Lua arguments at first..first+count-1 and pushes the results; returns how many.</summary>
    public int Invoke(LuaEnv env, Lua lua, object? target, int first, int count, string where)
    {
        // The fast path reads one slot per parameter without looking at count, so the two must
        // agree.
        var fastFits = IsFixed && count == _parameters.Length;
        if (fastFits && _fast.Get(env.Compilation) is { } fast)
        {
            // A mismatch found on the fast path is worded, with its argument position, by the general one below.
            try { return fast(env, lua, target, first); }
            catch (LuaConversionException) { }
        }
        // Sized by all parameters: an out parameter's entry stays null here and is filled by the
        // call.
        var args = new object?[_parameters.Length];
        var lastVisible = _luaToParameter.Length - 1;
        for (var n = 0; n < _luaToParameter.Length; n++)
        {
            var p = _luaToParameter[n];
            if (n == lastVisible && _paramsElement is not null)
            {
                // Handled before the missing-argument test, so an absent params array becomes an
                // empty array instead of null. The count can be negative here: M(int a, int b = 2,
                // params string[] rest) called with one argument passes 1 - 2 = -1.
                args[p] = ReadParams(env, lua, first + n, count - n, p, where);
                continue;
            }
            if (n >= count)
            {
                args[p] = DefaultFor(_parameters[p]);
                continue;
            }
            args[p] = ReadArgument(env, lua, _converters[p]!, first + n, n + 1, where);
        }
        // A call the fast path fits waits for that one rather than compiling this one too.
        var result = !fastFits && _invoke.Get(env.Compilation) is { } invoke ? invoke(target, args) : Reflect(target, args);
        var pushed = 0;
        // The return value goes first, then the by-reference ones, so bool TryGet(string key, out
        // int value) gives a script two results, the bool and then the number.
        if (ReturnsValue) { env.Push(lua, result); pushed++; }
        foreach (var p in _resultParameters) { env.Push(lua, args[p]); pushed++; }
        return pushed;
    }

    // The call while the compiled one is not ready: out and ref values come back in the array, exceptions unwrapped.
    private object? Reflect(object? target, object?[] args) => Method is ConstructorInfo constructor
        ? constructor.Invoke(BindingFlags.DoNotWrapExceptions, null, args, null)
        : Method.Invoke(target, BindingFlags.DoNotWrapExceptions, null, args, null);

    /// <summary>
    /// Lists what a script passes, for error messages: out parameters are left out, a ref one shows
    /// its element type and a params one its array type.
    /// </summary>
    public string Signature()
    {
        var names = _luaToParameter.Select(p => LuaConverter.TypeLabel(_converters[p]!.Type));
        return "(" + string.Join(", ", names) + ")";
    }

    private static object? DefaultFor(ParameterInfo parameter)
    {
        if (parameter.HasDefaultValue && parameter.DefaultValue is not null) return parameter.DefaultValue;
        var type = parameter.ParameterType;
        // Reached when the declared default is null, which is also how reflection reports
        // default(SomeStruct); a struct parameter needs a real instance there.
        return type.IsValueType ? Activator.CreateInstance(type) : null;
    }

    private bool IsParamsPosition(int n) => _paramsElement is not null && n >= _luaToParameter.Length - 1;

    private object ReadParams(LuaEnv env, Lua lua, int first, int count, int p, string where)
    {
        var arrayType = _parameters[p].ParameterType;
        // A single argument that already is the array is passed as it is.
        if (count == 1 && lua.Type(first) != LuaType.Nil && _paramsElement!.Score(env, lua, first) == 0 && _converters[p]!.Score(env, lua, first) > 0)
            return ReadArgument(env, lua, _converters[p]!, first, p + 1, where)!;
        // A lone nil also ends up here, because the test above excludes it: it is read as one
        // element, not as a missing array.
        var array = Array.CreateInstance(arrayType.GetElementType()!, Math.Max(count, 0));
        for (var n = 0; n < count; n++)
            array.SetValue(ReadArgument(env, lua, _paramsElement!, first + n, p + n + 1, where), n);
        return array;
    }

    /// <summary>
    /// Turns a conversion error into a LuaBindingException that names the method and the one-based
    /// argument position, as in "argument 2: expected Int32, got 3000000000 (out of range)". Other
    /// exceptions pass through unchanged.
    /// </summary>
    private static object? ReadArgument(LuaEnv env, Lua lua, LuaConverter converter, int index, int position, string where)
    {
        try
        {
            return converter.Read(env, lua, index);
        }
        catch (LuaConversionException e)
        {
            throw new LuaBindingException($"{where}: argument {position}: {e.Message}");
        }
    }

    /// <summary>
    /// Builds the general call over an argument array. Each parameter gets a typed local, because a
    /// ref or out argument needs a variable the method can write to; afterwards these locals are
    /// copied back into the array, where Invoke and its result push find them.
    /// </summary>
    private static Expression<Func<object?, object?[], object?>> BuildInvoke(MethodBase method, ParameterInfo[] parameters)
    {
        var target = Expression.Parameter(typeof(object), "target");
        var args = Expression.Parameter(typeof(object?[]), "args");
        var locals = new List<ParameterExpression>();
        var body = new List<Expression>();
        var callArgs = new Expression[parameters.Length];
        for (var i = 0; i < parameters.Length; i++)
        {
            var type = parameters[i].ParameterType.IsByRef ? parameters[i].ParameterType.GetElementType()! : parameters[i].ParameterType;
            var local = Expression.Variable(type, parameters[i].Name);
            locals.Add(local);
            var slot = Expression.ArrayIndex(args, Expression.Constant(i));
            Expression initial = parameters[i].IsOut ? Expression.Default(type) : Unbox(slot, type);
            body.Add(Expression.Assign(local, initial));
            callArgs[i] = local;
        }
        Expression call = method switch
        {
            ConstructorInfo ctor => Expression.New(ctor, callArgs),
            MethodInfo m when m.IsStatic => Expression.Call(m, callArgs),
            MethodInfo m => Expression.Call(Instance(target, m.DeclaringType!), m, callArgs),
            _ => throw new ArgumentException(method.ToString()),
        };
        var result = Expression.Variable(typeof(object), "result");
        // Added after the parameter locals, so locals[i] still belongs to parameter i in the
        // copy-back loop below.
        locals.Add(result);
        var returnType = call.Type;
        // A void call leaves result unassigned, so the lambda answers null; Invoke checks
        // ReturnsValue before pushing it.
        body.Add(returnType == typeof(void) ? call : Expression.Assign(result, Expression.Convert(call, typeof(object))));
        for (var i = 0; i < parameters.Length; i++)
        {
            if (!parameters[i].ParameterType.IsByRef) continue;
            body.Add(Expression.Assign(Expression.ArrayAccess(args, Expression.Constant(i)), Expression.Convert(locals[i], typeof(object))));
        }
        body.Add(result);
        return Expression.Lambda<Func<object?, object?[], object?>>(Expression.Block(locals, body), target, args);
    }

    /// <summary>
    /// Builds the direct call from stack to stack. Invoke asks for it just when IsFixed holds, so
    /// parameter i is always at slot first + i and no by-reference, optional or packed parameter
    /// occurs. The slots are read before the method is entered, so a mismatch there leaves it
    /// uncalled and the general path can start over.
    /// </summary>
    private static Expression<Func<LuaEnv, Lua, object?, int, int>> BuildFast(MethodBase method, ParameterInfo[] parameters)
    {
        var env = Expression.Parameter(typeof(LuaEnv), "env");
        var lua = Expression.Parameter(typeof(Lua), "lua");
        var target = Expression.Parameter(typeof(object), "target");
        var first = Expression.Parameter(typeof(int), "first");
        var args = new Expression[parameters.Length];
        for (var i = 0; i < parameters.Length; i++)
            args[i] = LuaFast.Read(parameters[i].ParameterType, env, lua, Expression.Add(first, Expression.Constant(i)));
        Expression call = method switch
        {
            ConstructorInfo ctor => Expression.New(ctor, args),
            MethodInfo m when m.IsStatic => Expression.Call(m, args),
            MethodInfo m => Expression.Call(Instance(target, m.DeclaringType!), m, args),
            _ => throw new ArgumentException(method.ToString()),
        };
        // The lambda's value is the number of results pushed: 0 for void, else the 1 that the push
        // helper answers.
        var body = call.Type == typeof(void)
            ? Expression.Block(call, Expression.Constant(0))
            : LuaFast.Push(call, env, lua);
        return Expression.Lambda<Func<LuaEnv, Lua, object?, int, int>>(body, env, lua, target, first);
    }

    /// <summary>
    /// From object, Convert unboxes a value type and casts a reference type. Unboxing does not
    /// widen: a boxed int fails as long, so the converters must deliver the parameter's own type.
    /// </summary>
    private static Expression Unbox(Expression value, Type type) => Expression.Convert(value, type);

    // A method of a boxed struct runs on the box itself, so an enumerator's MoveNext advances the one Lua holds.
    private static Expression Instance(Expression target, Type type) =>
        type.IsValueType ? Expression.Unbox(target, type) : Expression.Convert(target, type);
}

using System.Runtime.CompilerServices;
using KeraLua;

namespace Vellmoor.Engine;

// Lua functions called from C#: directly, as delegates of the host's callback types, and as routine steps.
public sealed partial class LuaEnv
{
    private readonly Dictionary<(IntPtr Function, Type DelegateType), WeakReference<Delegate>> _delegates = [];
    private readonly ConditionalWeakTable<Delegate, LuaCallback> _callbacks = [];
    private int _hostReads;

    // A value the host reads out of Lua (a global, a table entry) as the type it asks for.
    private T? HostRead<T>(Lua lua)
    {
        _hostReads++;
        try { return (T?)LuaConverter.For(typeof(T)).Read(this, lua, -1); }
        finally { _hostReads--; }
    }

    internal Delegate ToDelegate(Lua lua, int index, Type delegateType)
    {
        // A script hands over only the listed callback shapes: a function in an engine-wide hook would outlive its
        // environment. The host reading a script's function as its own delegate type is another matter.
        if (_hostReads == 0 && !_exposure.IsExposed(delegateType))
            throw new LuaConversionException($"a Lua function converts only to a listed callback type, not to {LuaConverter.TypeLabel(delegateType)}");
        var key = (lua.ToPointer(index), delegateType);
        if (_delegates.TryGetValue(key, out var weak) && weak.TryGetTarget(out var existing) && IsDelegateOf(existing, lua, index)) return existing;
        lua.PushCopy(index);
        var function = new LuaFunction(this, lua.Ref(LuaRegistry.Index));
        var created = LuaCallback.Create(function, delegateType, out var callback);
        _delegates[key] = new WeakReference<Delegate>(created);
        _callbacks.AddOrUpdate(created, callback);
        return created;
    }

    // A collected function's address can be reused by a new one: the cached delegate must still call this very function.
    private bool IsDelegateOf(Delegate existing, Lua lua, int index)
    {
        if (!_callbacks.TryGetValue(existing, out var callback) || callback.Function.IsReleased) return false;
        PushReference(callback.Function, lua);
        var same = lua.RawEqual(index < 0 ? index - 1 : index, -1);
        lua.Pop(1);
        return same;
    }

    internal object?[] CallFunction(LuaFunction function, object?[] args)
    {
        using var scope = EnterScope(out var top);
        PushRef(_handlerRef);
        PushReference(function);
        foreach (var arg in args) Push(_lua, arg);
        return CallProtected(top + 1, args.Length);
    }

    /// <summary>Pushes the handler and the callback's function; the caller pushes the arguments and calls <see cref="FinishCallback"/>.</summary>
    internal int BeginCallback(LuaCallback callback, out Lua lua)
    {
        Enter();
        var top = _lua.GetTop();
        PushRef(_handlerRef);
        PushReference(callback.Function);
        lua = _lua;
        return top;
    }

    /// <summary>Calls the function pushed by <see cref="BeginCallback"/> with its arguments and converts the first result.</summary>
    internal object? FinishCallback(LuaCallback callback, int top, int argumentCount)
    {
        try
        {
            if (argumentCount < 0) return null;
            if (ProtectedCall(_lua, argumentCount, 1, top + 1) != LuaStatus.OK) throw ErrorFromTop();
            var returnType = callback.ReturnType;
            if (returnType == typeof(void)) return null;
            if (_lua.IsNil(-1)) return returnType.IsValueType ? Activator.CreateInstance(returnType) : null;
            try { return callback.ResultConverter!.Read(this, _lua, -1); }
            catch (LuaConversionException e)
            {
                throw new InvalidCastException($"Lua function as {LuaConverter.TypeLabel(callback.DelegateType)}: result: {e.Message}");
            }
        }
        finally
        {
            _lua.SetTop(top);
            Leave();
        }
    }

    /// <summary>Resumes a routine's coroutine once: true and what it yielded, or false when it has finished.</summary>
    internal bool StepRoutine(LuaRoutine routine, out object? yielded)
    {
        using var scope = EnterScope(out var top);
        PushRef(_handlerRef);
        PushRef(_stepRef);
        PushReference(routine);
        if (ProtectedCall(_lua, 1, 2, top + 1) != LuaStatus.OK) throw ErrorFromTop();
        var running = _lua.ToBoolean(-2);
        yielded = running ? ToObject(_lua, -1) : null;
        return running;
    }

    /// <summary>A routine from the coroutine or function at the index; a function runs as a new coroutine.</summary>
    internal LuaRoutine ToRoutine(Lua lua, int index)
    {
        if (lua.Type(index) == LuaType.Function)
        {
            var top = lua.GetTop();
            lua.RawGetInteger(LuaRegistry.Index, _createRef);
            lua.PushCopy(index);
            if (ProtectedCall(lua, 1, 1, 0) != LuaStatus.OK)
            {
                var message = lua.ToString(-1, false);
                lua.SetTop(top);
                throw new LuaConversionException("cannot make a coroutine: " + message);
            }
        }
        else lua.PushCopy(index);
        return new LuaRoutine(this, lua.Ref(LuaRegistry.Index));
    }

    private void PruneDelegates()
    {
        if (_delegates.Count < 64) return;
        foreach (var key in _delegates.Where(p => !p.Value.TryGetTarget(out _)).Select(p => p.Key).ToList()) _delegates.Remove(key);
    }
}

/*
 * Answers Lua's calls into the host: member reads and writes, method and constructor calls,
 * namespace lookup, iteration and the metamethods of host objects. Most entry points hand a body
 * to Run, which finds the environment for the Lua state, records the call in per-thread fields and
 * turns an exception into the marker and message pair. The first use of a member goes through
 * Resolve or Assign, which store a closure in the binding's tables. Such a closure carries a
 * number that Callable uses to find the accessor, method group or binding in _callables.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using KeraLua;
using CFunction = KeraLua.LuaFunction;

namespace Vellmoor.Engine;

// The C functions Lua calls. None raises a Lua error from C#: a failure answers the error marker and a message,
// and the Lua trampoline around the function raises it at the script line.
public sealed partial class LuaEnv
{
    // Kept in static fields so the delegates Lua holds as C functions are never collected.
    private static readonly CFunction CallMethodFunction = CallMethod;
    private static readonly CFunction CallConstructorFunction = CallConstructor;
    private static readonly CFunction ResolveFunction = Resolve;
    private static readonly CFunction AssignFunction = Assign;
    private static readonly CFunction ResolveNamespaceFunction = ResolveNamespace;
    private static readonly CFunction SearchFunction = Search;
    private static readonly CFunction CollectFunction = Collect;
    private static readonly CFunction ToStringFunction = HostToString;
    private static readonly CFunction EqualsFunction = HostEquals;
    private static readonly CFunction LengthFunction = HostLength;
    private static readonly CFunction PairsFunction = HostPairs;
    private static readonly CFunction PairsNextFunction = HostPairsNext;
    private static readonly CFunction TypeOfFunction = TypeOf;
    private static readonly CFunction ExpiredFunction = Expired;
    private static readonly CFunction EnterThreadFunction = EnterThread;
    private static readonly CFunction LeaveThreadFunction = LeaveThread;
    private static readonly CFunction PrintFunction = Print;

    // The prelude's one argument: the entry points it builds on.
    private void PushEntryPoints()
    {
        // The table is left on the stack as the prelude's argument; the prelude finds the
        // functions by these names.
        _lua.NewTable();
        SetCFunction("typeof", TypeOfFunction);
        SetCFunction("pairsNext", PairsNextFunction);
        SetCFunction("expired", ExpiredFunction);
        SetCFunction("enterThread", EnterThreadFunction);
        SetCFunction("leaveThread", LeaveThreadFunction);
        SetCFunction("print", PrintFunction);
    }

    // print writes through the engine log, so the log's masking of secrets applies to it as to every Log call.
    private static int Print(IntPtr state) => Run(state, static (env, lua) =>
    {
        // Only the first argument is read, and nil prints an empty line.
        Log.Info(lua.ToString(1, false) ?? "");
        return 0;
    });

    // Host calls that scripts are making on this thread, outermost first: helpers shared with the host check their
    // paths only for these (ScriptFileGate).
    [ThreadStatic] private static int _scriptHostCalls;

    /// <summary>Whether the code running on this thread was called by a Lua script.</summary>
    public static bool InScriptCall => _scriptHostCalls > 0;

    // The Lua thread of the innermost host call a script is making on this thread.
    [ThreadStatic] private static Lua? _scriptCaller;

    /// <summary>
    /// The script's stack ("stack traceback: ..." of file:line frames) when host code runs on behalf of a script,
    /// otherwise null: what is logged from a host call names the script lines that led to it, not the binding's frames.
    /// </summary>
    internal static string? ScriptTraceback()
    {
        // Set by Run only for the length of a host call, so outside one there is no script to
        // name.
        if (_scriptCaller is not { } lua) return null;
        // Level 1 leaves out the C function that is running now. The text is pushed on the
        // script's own stack and must be popped again to leave the call's slots as they were.
        lua.Traceback(lua, 1);
        var traceback = lua.ToString(-1, false);
        lua.Pop(1);
        return traceback;
    }

    /// <summary>
    /// Finds the environment that owns a Lua state, and the wrapper to use for that state. A
    /// coroutine has its own state pointer, so the lookup goes by the handle of its main thread,
    /// while lua stays the coroutine, whose stack holds the arguments. The result is null when no
    /// environment is registered and may be a disposed one, which callers have to check if it
    /// matters.
    /// </summary>
    private static LuaEnv? FromState(IntPtr state, out Lua lua)
    {
        // The usual case, a call on the current environment's main state, avoids the lock and a
        // new wrapper.
        var current = _current;
        if (current is not null && current._handle == state && !current._disposed)
        {
            lua = current._lua;
            return current;
        }
        var thread = Lua.FromIntPtr(state);
        LuaEnv? env;
        lock (Environments) Environments.TryGetValue(thread.MainThread.Handle, out env);
        lua = env is not null && state == env._handle ? env._lua : thread;
        return env;
    }

    /// <summary>
    /// Pushes the error marker and the message as the function's two results. A body that failed
    /// halfway may have left values below them, which does no harm because Lua takes only the top
    /// two.
    /// </summary>
    private int Fail(Lua lua, Exception error, string? where = null)
    {
        var message = error switch
        {
            LuaBindingException or LuaException => error.Message,
            _ when where is not null => $"{where}: {error.Message}",
            _ => error.Message,
        };
        lua.RawGetInteger(LuaRegistry.Index, _errorMarkerRef);
        if (error is not LuaException)
        {
            lua.PushString(message);
            return 2;
        }
        // A script's own error, back through a callback: boxed, so that each host level it passes (recursion to a
        // stack overflow included) does not name its line again.
        lua.NewTable();
        // The box is a table with the message at index 1, which tells this case apart from the
        // plain string above.
        lua.PushString(message);
        lua.RawSetInteger(-2, 1);
        return 2;
    }

    /// <summary>
    /// Wraps a host call in its bookkeeping. All exceptions are caught because a C# exception must
    /// not unwind through Lua's native frames. The bodies are static lambdas that capture nothing,
    /// so a call allocates no closure.
    /// </summary>
    private static int Run(IntPtr state, Func<LuaEnv, Lua, int> body)
    {
        var env = FromState(state, out var lua);
        // With the environment gone the call answers no values, which the caller sees as nil, and
        // no error.
        if (env is null || env._disposed) return 0;
        env._depth++;
        _scriptHostCalls++;
        // Calls nest when a script calls the host, which calls back into Lua, which calls the host
        // again. The outer caller is kept and put back so that tracebacks name the right thread
        // afterwards.
        var caller = _scriptCaller;
        _scriptCaller = lua;
        // The answer must go back to LeaveHostCode, so that an inner call restores what the outer
        // one had.
        var mayFail = env.EnterHostCode();
        try
        {
            return body(env, lua);
        }
        catch (Exception e)
        {
            return env.Fail(lua, e, e.TargetSite?.DeclaringType?.Name);
        }
        finally
        {
            env.LeaveHostCode(mayFail);
            _scriptCaller = caller;
            _scriptHostCalls--;
            env._depth--;
        }
    }

    /// <summary>
    /// Upvalue 1 holds the position in _callables that was stored when the closure was made.
    /// Entries must therefore keep their place while a closure may still use them, and a number for
    /// another kind of object fails the cast.
    /// </summary>
    private T Callable<T>(Lua lua) where T : class => (T)_callables[(int)LuaNative.lua_tointegerx(lua.Handle, Lua.UpValueIndex(1), IntPtr.Zero)];

    private static int CallMethod(IntPtr state) => Run(state, static (env, lua) =>
    {
        var group = env.Callable<LuaMethodGroup>(lua);
        // Names the member in front of a foreign exception's message. The two excluded types pass
        // unchanged: one is already worded for the script, the other is the script's own error,
        // which Fail must recognise to box it.
        try { return group.Call(env, lua, 1); }
        catch (Exception e) when (e is not LuaBindingException and not LuaException) { throw new LuaBindingException($"{group.Where}: {e.Message}"); }
    });

    private static int CallConstructor(IntPtr state) => Run(state, static (env, lua) =>
    {
        var group = env.Callable<LuaMethodGroup>(lua);
        // Starts at slot 2 where CallMethod starts at 1, so slot 1 is not taken for a constructor
        // argument.
        try { return group.Call(env, lua, 2); }
        catch (Exception e) when (e is not LuaBindingException and not LuaException) { throw new LuaBindingException($"{group.Where}: {e.Message}"); }
    });

    // Property reads and writes are the commonest host calls: entered as unmanaged callers, without a delegate's thunk.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int GetMemberEntry(IntPtr state) => GetMember(state);

    /// <summary>
    /// C# code cannot call a method with this attribute, so the work sits in SetMember for both
    /// kinds of caller. No exception may leave it, which Run sees to.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SetMemberEntry(IntPtr state) => SetMember(state);

    /// <summary>
    /// Leaves one closure on the stack: PushCClosure pops the number and keeps it as upvalue 1,
    /// where Callable reads it.
    /// </summary>
    private static unsafe void PushMemberClosure(Lua lua, bool setter, int callableId)
    {
        lua.PushInteger(callableId);
        LuaNative.PushCClosure(lua.Handle, setter ? &SetMemberEntry : &GetMemberEntry, 1);
    }

    private static int GetMember(IntPtr state) => Run(state, static (env, lua) =>
    {
        var accessor = env.Callable<LuaAccessor>(lua);
        try { return accessor.PushValue(env, lua, 1); }
        catch (Exception e) when (e is not LuaBindingException and not LuaException) { throw new LuaBindingException($"{accessor.Where}: {e.Message}"); }
    });

    private static int SetMember(IntPtr state) => Run(state, static (env, lua) =>
    {
        var accessor = env.Callable<LuaAccessor>(lua);
        // Slot 1 is the object and slot 2 the value; in Assign the key takes slot 2 and the value
        // slot 3.
        try { accessor.Set(env, lua, 1, 2); }
        catch (Exception e) when (e is not LuaBindingException and not LuaException) { throw new LuaBindingException($"{accessor.Where}: {e.Message}"); }
        return 0;
    });

    // __index fallback: finds the member, caches its function or accessor in the binding's tables, and answers the value.
    private static int Resolve(IntPtr state) => Run(state, static (env, lua) =>
    {
        var binding = env.Callable<LuaTypeBinding>(lua);
        // Only real strings are looked up as names, and a member wins over an element: on a
        // dictionary with a Count member, d["Count"] reads the property, not the entry under that
        // key.
        if (lua.Type(2) == LuaType.String && binding.Find(lua.ToString(2, false)) is { } member)
            return env.ResolveMember(lua, binding, lua.ToString(2, false), member);
        return env.IndexElement(lua, binding);
    });

    /// <summary>
    /// Returns the number of results left on the stack. A method or nested type is its own result
    /// and stays there after caching, while an accessor's closures are popped because the script
    /// asked for the property's value.
    /// </summary>
    private int ResolveMember(Lua lua, LuaTypeBinding binding, string name, object member)
    {
        switch (member)
        {
            case LuaMethodGroup group:
                PushMethod(lua, group);
                CacheTop(lua, binding.MethodsRef, name);
                return 1;
            case Type nested:
                Push(lua, TypeReference(nested));
                CacheTop(lua, binding.MethodsRef, name);
                return 1;
            case LuaAccessor accessor:
                var id = Register(accessor);
                PushMemberClosure(lua, setter: false, id);
                CacheTop(lua, binding.GettersRef, name);
                lua.Pop(1);
                if (accessor.CanWrite)
                {
                    // The setter is stored along with the getter and shares its number, so a read
                    // also prepares later writes.
                    PushMemberClosure(lua, setter: true, id);
                    CacheTop(lua, binding.SettersRef, name);
                    lua.Pop(1);
                }
                return accessor.PushValue(this, lua, 1);
            default:
                return 0;
        }
    }

    // table[name] = value at the top, leaving the value there.
    private static void CacheTop(Lua lua, int tableRef, string name)
    {
        // With the table and name pushed, the value sits at -3. After the copy the table is at -3
        // instead, and RawSet takes the name and copy off, leaving the table for the last Pop.
        lua.RawGetInteger(LuaRegistry.Index, tableRef);
        lua.PushString(name);
        lua.PushCopy(-3);
        lua.RawSet(-3);
        lua.Pop(1);
    }

    private int IndexElement(Lua lua, LuaTypeBinding binding)
    {
        if (binding.IsStatic) return 0;
        // Array positions are 0-based, as in C#: length 3 allows 0 to 2, and 3 or -1 raises an
        // error instead of giving nil.
        if (ToHostObject(lua, 1) is Array array && lua.IsInteger(2))
        {
            var index = lua.ToInteger(2);
            if (index < 0 || index >= array.Length) throw new LuaBindingException($"{LuaConverter.TypeLabel(array.GetType())}: index {index} out of range (length {array.Length})");
            Push(lua, array.GetValue(index));
            return 1;
        }
        // && binds before ||, so the second half concerns string keys alone. When the type's own
        // indexer takes no strings, an unknown name on a list answers nothing instead of a failed
        // conversion to an index.
        if (binding.IndexGet is null || lua.Type(2) == LuaType.String && binding.IndexGet.Owner == binding.Type && !binding.AcceptsStringKey) return 0;
        // Drops extra slots so that the indexer sees the object and exactly one argument.
        lua.SetTop(2);
        return binding.IndexGet.Call(this, lua, 1);
    }

    /// <summary>
    /// The fallback for writes, with the object, key and value in slots 1 to 3. It tries a named
    /// member, then an array position, then the indexer, and raises an error if none applies.
    /// </summary>
    private static int Assign(IntPtr state) => Run(state, static (env, lua) =>
    {
        var binding = env.Callable<LuaTypeBinding>(lua);
        var label = LuaConverter.TypeLabel(binding.Type);
        if (lua.Type(2) == LuaType.String && binding.Find(lua.ToString(2, false)) is { } member)
        {
            var name = lua.ToString(2, false);
            // Methods and nested types are found by name too, but have nothing to write to.
            if (member is not LuaAccessor accessor) throw new LuaBindingException($"{label}.{name} cannot be assigned");
            if (accessor.CanWrite)
            {
                var id = env.Register(accessor);
                PushMemberClosure(lua, setter: true, id);
                CacheTop(lua, binding.SettersRef, name);
                lua.Pop(1);
            }
            accessor.Set(env, lua, 1, 3);
            return 0;
        }
        if (!binding.IsStatic && env.ToHostObject(lua, 1) is Array array && lua.IsInteger(2))
        {
            var index = lua.ToInteger(2);
            if (index < 0 || index >= array.Length) throw new LuaBindingException($"{label}: index {index} out of range (length {array.Length})");
            // The element type comes from the array itself, so a misfit is reported before
            // SetValue, as in "Int32[][5]: cannot assign: ...".
            try { array.SetValue(LuaConverter.For(array.GetType().GetElementType()!).Read(env, lua, 3), index); }
            catch (LuaConversionException e) { throw new LuaBindingException($"{label}[{index}]: cannot assign: {e.Message}"); }
            return 0;
        }
        if (!binding.IsStatic && binding.IndexSet is { } setter && (lua.Type(2) != LuaType.String || binding.AcceptsStringKey))
        {
            lua.SetTop(3);
            setter.Call(env, lua, 1);
            // Whatever the indexer call pushed is ignored, since an assignment has no result.
            return 0;
        }
        throw new LuaBindingException($"{label} has no member '{env.DescribeKey(lua, 2)}' that can be assigned");
    });

    private string DescribeKey(Lua lua, int index) => lua.Type(index) == LuaType.String ? lua.ToString(index, false) : DescribeSlot(lua, index);

    /// <summary>
    /// Looks up one step of a dotted path: prefix "Vellmoor" and key "Engine" ask for
    /// "Vellmoor.Engine", and an empty prefix is the root. A type wins over a namespace of the same
    /// name, and an unknown name answers nothing.
    /// </summary>
    private static int ResolveNamespace(IntPtr state) => Run(state, static (env, lua) =>
    {
        if (lua.Type(2) != LuaType.String) return 0;
        var prefix = lua.ToString(1, false);
        var name = prefix.Length == 0 ? lua.ToString(2, false) : prefix + "." + lua.ToString(2, false);
        if (env._exposure.FindType(name) is { } type)
        {
            env.Push(lua, env.TypeReference(type));
            return 1;
        }
        if (!env._exposure.IsNamespace(name)) return 0;
        // The marker tells the Lua side that the string after it names a namespace and is not
        // itself the value.
        lua.RawGetInteger(LuaRegistry.Index, env._namespaceMarkerRef);
        lua.PushString(name);
        return 2;
    });

    // typeof(CS.X): the type itself, for members that take a Type.
    private static int TypeOf(IntPtr state) => Run(state, static (env, lua) =>
    {
        if (env.ToHostObject(lua, 1) is not LuaTypeReference reference)
            throw new LuaBindingException($"typeof: expected a type table such as CS.Vellmoor.Engine.SceneObject, got {env.DescribeSlot(lua, 1)}");
        env.Push(lua, reference.Type);
        return 1;
    });

    // __pairs of enumerable host objects: lists and arrays give their 0-based positions, dictionaries their keys.
    private static int HostPairs(IntPtr state) => Run(state, static (env, lua) =>
    {
        if (env.ToHostObject(lua, 1) is not IEnumerable enumerable)
            throw new LuaBindingException($"pairs: expected an enumerable host object, got {env.DescribeSlot(lua, 1)}");
        lua.RawGetInteger(LuaRegistry.Index, env._pairsNextRef);
        env.PushHostObject(lua, new LuaPairs(enumerable));
        // The control value before the first step. HostPairsNext adds 1, so the first list
        // position is 0.
        lua.PushInteger(-1);
        return 3;
    });

    private static int HostPairsNext(IntPtr state) => Run(state, static (env, lua) =>
    {
        if (env.ToHostObject(lua, 1) is not LuaPairs pairs) throw new LuaBindingException("pairs: the iteration state is not a host enumeration");
        // Progress is kept in the LuaPairs object, so the control value only numbers positions. A
        // nil first result ends the loop.
        if (!pairs.MoveNext(out var key, out var value))
        {
            lua.PushNil();
            return 1;
        }
        // A null key means the source has positions, not keys. A null element does not end the
        // loop, because the position before it is not nil.
        if (key is null) lua.PushInteger(lua.ToInteger(2) + 1);
        else env.Push(lua, key);
        env.Push(lua, value);
        return 2;
    });

    /// <summary>
    /// Does not go through Run and makes no test for a disposed environment, so objects collected
    /// after that flag is set are still freed while the environment is registered.
    /// </summary>
    private static int Collect(IntPtr state)
    {
        var env = FromState(state, out var lua);
        env?.FreeUserData(lua);
        return 0;
    }

    private static int HostToString(IntPtr state) => Host(state, static (env, lua) =>
    {
        // The object itself can no longer be asked, so the text comes from what DestroyedAt kept.
        if (env.DestroyedAt(lua, 1) is { } destroyed && env.ToHostObject(lua, 1) is null)
        {
            lua.PushString("destroyed " + destroyed);
            return 1;
        }
        var value = env.ToHostObject(lua, 1);
        string text;
        // A ToString that throws yields the type name and the message, so printing a value does
        // not stop the script.
        try { text = value?.ToString() ?? "null"; }
        catch (Exception e) { text = $"{value!.GetType().Name} ({e.Message})"; }
        lua.PushString(text);
        return 1;
    });

    private static int HostEquals(IntPtr state) => Host(state, static (env, lua) =>
    {
        var a = env.ToHostObject(lua, 1);
        var b = env.ToHostObject(lua, 2);
        bool same;
        // Equals rather than identity, so two separate boxes of the same value compare equal. A
        // missing left object or an Equals that throws counts as not equal.
        try { same = a is not null && a.Equals(b); }
        catch { same = false; }
        lua.PushBoolean(same);
        return 1;
    });

    private static int HostLength(IntPtr state) => Host(state, static (env, lua) =>
    {
        long length;
        try
        {
            // The length is a count while positions start at 0, so the last element of an array a
            // is a[#a - 1]. Objects of other kinds answer 0.
            length = env.ToHostObject(lua, 1) switch
            {
                Array array => array.Length,
                ICollection collection => collection.Count,
                string text => text.Length,
                _ => 0,
            };
        }
        catch (Exception)
        {
            length = 0;
        }
        lua.PushInteger(length);
        return 1;
    });

    // The metamethods that cannot fail: host code without the error marker, never refused memory.
    private static int Host(IntPtr state, Func<LuaEnv, Lua, int> body)
    {
        // There is no catch here, unlike in Run, so a body has to handle what its own host calls
        // throw.
        var env = FromState(state, out var lua);
        if (env is null) return 0;
        var mayFail = env.EnterHostCode();
        try { return body(env, lua); }
        finally { env.LeaveHostCode(mayFail); }
    }
}

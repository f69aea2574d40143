using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using KeraLua;
using CFunction = KeraLua.LuaFunction;

namespace Vellmoor.Engine;

/// <summary>
/// One Lua 5.4 state with the host binding: the <c>CS</c> table, host objects as userdata, Lua functions as delegates.
/// Entered only from the thread that made it. No script error ends the process: every failed host call becomes a Lua error,
/// and every Lua error reaching C# becomes a <see cref="LuaException"/>.
/// </summary>
public sealed class LuaEnv : IDisposable
{
    private static readonly Dictionary<IntPtr, LuaEnv> Environments = [];

    // The environment last entered on this thread: C functions find it without a lookup on the main Lua thread.
    [ThreadStatic] private static LuaEnv? _current;

    // Kept in static fields so the delegates Lua holds as C functions are never collected.
    private static readonly CFunction CallMethodFunction = CallMethod;
    private static readonly CFunction CallConstructorFunction = CallConstructor;
    private static readonly CFunction GetMemberFunction = GetMember;
    private static readonly CFunction SetMemberFunction = SetMember;
    private static readonly CFunction ResolveFunction = Resolve;
    private static readonly CFunction AssignFunction = Assign;
    private static readonly CFunction ResolveNamespaceFunction = ResolveNamespace;
    private static readonly CFunction SearchFunction = Search;
    private static readonly CFunction CollectFunction = Collect;
    private static readonly CFunction ToStringFunction = HostToString;
    private static readonly CFunction EqualsFunction = HostEquals;
    private static readonly CFunction LengthFunction = HostLength;

    private static readonly (string Event, string Method)[] Operators =
    [
        ("__add", "op_Addition"), ("__sub", "op_Subtraction"), ("__mul", "op_Multiply"), ("__div", "op_Division"),
        ("__lt", "op_LessThan"), ("__le", "op_LessThanOrEqual"),
    ];

    private readonly Lua _lua;
    private readonly IntPtr _handle;
    private readonly int _ownerThread;
    private readonly LuaExposure _exposure;
    private readonly ConcurrentQueue<int> _pendingReleases = new();

    private readonly List<object?> _objects = [null];
    private readonly Stack<int> _freeIds = new();
    private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> _callables = [];
    private readonly Dictionary<Type, LuaTypeBinding> _instanceBindings = [];
    private readonly Dictionary<Type, LuaTypeBinding> _staticBindings = [];
    private readonly Dictionary<Type, LuaTypeReference> _typeReferences = [];
    private readonly Dictionary<(IntPtr Function, Type DelegateType), WeakReference<Delegate>> _delegates = [];
    private readonly ConditionalWeakTable<Delegate, LuaCallback> _callbacks = [];

    private readonly int _errorMarkerRef, _namespaceMarkerRef, _handlerRef, _wrapRef, _wrapUnaryRef, _metaRef;
    private readonly int _namespaceRef, _searcherRef, _addSearcherRef, _getRef, _setRef, _walkRef, _cacheRef;

    private int _depth;
    private bool _disposePending;
    private bool _disposed;
    private LuaTable? _global;

    public LuaEnv(LuaExposure? exposure = null)
    {
        _exposure = exposure ?? new LuaExposure();
        _ownerThread = Environment.CurrentManagedThreadId;
        _lua = new Lua(false) { Encoding = Encoding.UTF8 };
        _handle = _lua.Handle;
        lock (Environments) Environments[_handle] = this;
        try
        {
            OpenLibraries();
            var status = _lua.LoadBuffer(Encoding.UTF8.GetBytes(LuaPrelude.Source), "=binding", "t");
            if (status != LuaStatus.OK || _lua.PCall(0, 1, 0) != LuaStatus.OK)
                throw new InvalidOperationException("Lua binding prelude failed: " + _lua.ToString(-1, false));
            var helpers = _lua.GetTop();
            _errorMarkerRef = FieldRef(helpers, "ERR");
            _namespaceMarkerRef = FieldRef(helpers, "NS");
            _handlerRef = FieldRef(helpers, "handler");
            _wrapRef = FieldRef(helpers, "wrap");
            _wrapUnaryRef = FieldRef(helpers, "wrapUnary");
            _metaRef = FieldRef(helpers, "meta");
            _namespaceRef = FieldRef(helpers, "namespace");
            _searcherRef = FieldRef(helpers, "searcher");
            _addSearcherRef = FieldRef(helpers, "addSearcher");
            _getRef = FieldRef(helpers, "get");
            _setRef = FieldRef(helpers, "set");
            _walkRef = FieldRef(helpers, "walk");
            _lua.Pop(1);
            _cacheRef = NewWeakValueTable();
            InstallCs();
        }
        catch
        {
            Close();
            throw;
        }
    }

    /// <summary>The Lua global table.</summary>
    public LuaTable Global
    {
        get
        {
            Enter();
            try
            {
                if (_global is not null) return _global;
                _lua.PushGlobalTable();
                return _global = new LuaTable(this, _lua.Ref(LuaRegistry.Index));
            }
            finally { Leave(); }
        }
    }

    public bool IsDisposed => _disposed;

    /// <summary>Runs a chunk; messages name it as <c>chunkName:line:</c>. With <paramref name="env"/>, that table is the chunk's <c>_ENV</c>.</summary>
    public object?[] DoString(string chunk, string chunkName = "chunk", LuaTable? env = null) =>
        DoString(Encoding.UTF8.GetBytes(chunk), chunkName, env);

    public object?[] DoString(byte[] chunk, string chunkName = "chunk", LuaTable? env = null)
    {
        ArgumentNullException.ThrowIfNull(chunk);
        using var scope = EnterScope(out var top);
        PushRef(_handlerRef);
        var status = _lua.LoadBuffer(WithoutByteOrderMark(chunk), "@" + chunkName, "t");
        if (status != LuaStatus.OK) throw new LuaException(_lua.ToString(-1, false) ?? status.ToString());
        if (env is not null)
        {
            PushReference(env);
            _lua.SetUpValue(-2, 1);
        }
        return CallProtected(top + 1, 0);
    }

    /// <summary>
    /// Adds a module loader before the standard searchers (position 2 of <c>package.searchers</c>): it gets the module name and
    /// answers the chunk's bytes and the chunk name used in messages, or null to let the search go on.
    /// </summary>
    public void AddLoader(Func<string, (byte[] Bytes, string ChunkName)?> loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        using var scope = EnterScope(out var top);
        PushRef(_handlerRef);
        PushRef(_addSearcherRef);
        PushRef(_searcherRef);
        PushClosure(SearchFunction, Register(loader));
        if (_lua.PCall(1, 1, top + 1) != LuaStatus.OK || _lua.PCall(1, 0, top + 1) != LuaStatus.OK)
            throw ErrorFromTop();
    }

    public LuaTable NewTable()
    {
        Enter();
        try
        {
            _lua.NewTable();
            return new LuaTable(this, _lua.Ref(LuaRegistry.Index));
        }
        finally { Leave(); }
    }

    /// <summary>The value at a dotted path from the global table, or default when a step is missing, not a table, or the value does not convert.</summary>
    public T? GetInPath<T>(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        using var scope = EnterScope(out var top);
        PushRef(_handlerRef);
        PushRef(_walkRef);
        _lua.PushString(path);
        if (_lua.PCall(1, 1, top + 1) != LuaStatus.OK || _lua.IsNil(-1)) return default;
        try { return (T?)LuaConverter.For(typeof(T)).Read(this, _lua, -1); }
        catch (LuaConversionException) { return default; }
    }

    /// <summary>The periodic housekeeping: one incremental garbage-collection step and release of dropped references.</summary>
    public void Tick()
    {
        Enter();
        try
        {
            _lua.GarbageCollector(LuaGC.Step, 0);
            PruneDelegates();
        }
        finally { Leave(); }
    }

    /// <summary>Closes the state. Asked for inside a call into Lua, it happens when the outermost call returns.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        CheckThread();
        if (_depth > 0)
        {
            _disposePending = true;
            return;
        }
        Close();
    }

    internal void QueueRelease(int reference) => _pendingReleases.Enqueue(reference);

    internal void Release(int reference)
    {
        if (_disposed) return;
        if (Environment.CurrentManagedThreadId != _ownerThread)
        {
            _pendingReleases.Enqueue(reference);
            return;
        }
        _lua.Unref(LuaRegistry.Index, reference);
    }

    internal object? TableGet(LuaTable table, object key)
    {
        using var scope = EnterScope(out var top);
        PushRef(_handlerRef);
        PushRef(_getRef);
        PushReference(table);
        Push(_lua, key);
        if (_lua.PCall(2, 1, top + 1) != LuaStatus.OK) throw ErrorFromTop();
        return ToObject(_lua, -1);
    }

    internal T? TableGet<T>(LuaTable table, string key)
    {
        using var scope = EnterScope(out var top);
        PushRef(_handlerRef);
        PushRef(_getRef);
        PushReference(table);
        _lua.PushString(key);
        if (_lua.PCall(2, 1, top + 1) != LuaStatus.OK) throw ErrorFromTop();
        if (_lua.IsNil(-1)) return default;
        try { return (T?)LuaConverter.For(typeof(T)).Read(this, _lua, -1); }
        catch (LuaConversionException e) { throw new InvalidCastException($"Lua table entry '{key}': {e.Message}"); }
    }

    internal void TableSet(LuaTable table, object key, object? value)
    {
        using var scope = EnterScope(out var top);
        PushRef(_handlerRef);
        PushRef(_setRef);
        PushReference(table);
        Push(_lua, key);
        Push(_lua, value);
        if (_lua.PCall(3, 0, top + 1) != LuaStatus.OK) throw ErrorFromTop();
    }

    internal IReadOnlyList<object> TableKeys(LuaTable table)
    {
        using var scope = EnterScope(out var top);
        var keys = new List<object>();
        PushReference(table);
        _lua.PushNil();
        while (_lua.Next(top + 1))
        {
            if (ToObject(_lua, -2) is { } key) keys.Add(key);
            _lua.Pop(1);
        }
        return keys;
    }

    internal LuaTable? GetMetatable(LuaTable table)
    {
        using var scope = EnterScope(out var top);
        PushReference(table);
        if (!_lua.GetMetaTable(-1)) return null;
        return new LuaTable(this, _lua.Ref(LuaRegistry.Index));
    }

    internal void SetMetatable(LuaTable table, LuaTable? metatable)
    {
        using var scope = EnterScope(out var top);
        PushReference(table);
        if (metatable is null) _lua.PushNil();
        else PushReference(metatable);
        _lua.SetMetaTable(-2);
    }

    internal object?[] CallFunction(LuaFunction function, object?[] args)
    {
        using var scope = EnterScope(out var top);
        PushRef(_handlerRef);
        PushReference(function);
        foreach (var arg in args) Push(_lua, arg);
        return CallProtected(top + 1, args.Length);
    }

    internal object? InvokeCallback(LuaCallback callback, object?[] args)
    {
        using var scope = EnterScope(out var top);
        PushRef(_handlerRef);
        PushReference(callback.Function);
        foreach (var arg in args) Push(_lua, arg);
        if (_lua.PCall(args.Length, 1, top + 1) != LuaStatus.OK) throw ErrorFromTop();
        var returnType = callback.ReturnType;
        if (returnType == typeof(void)) return null;
        if (_lua.IsNil(-1)) return returnType.IsValueType ? Activator.CreateInstance(returnType) : null;
        try { return LuaConverter.For(returnType).Read(this, _lua, -1); }
        catch (LuaConversionException e)
        {
            throw new InvalidCastException($"Lua function as {LuaConverter.TypeLabel(callback.DelegateType)}: result: {e.Message}");
        }
    }


    internal void Push(Lua lua, object? value)
    {
        switch (value)
        {
            case null: lua.PushNil(); return;
            case bool b: lua.PushBoolean(b); return;
            case string s: lua.PushString(s); return;
            case int i: lua.PushInteger(i); return;
            case long l: lua.PushInteger(l); return;
            case double d: lua.PushNumber(d); return;
            case float f: lua.PushNumber(f); return;
            case byte[] bytes: lua.PushBuffer(bytes); return;
            case Enum e: lua.PushInteger(System.Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture)); return;
            case short or byte or sbyte or ushort or uint: lua.PushInteger(System.Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture)); return;
            case ulong u: if (u <= long.MaxValue) lua.PushInteger((long)u); else lua.PushNumber(u); return;
            case decimal m: lua.PushNumber((double)m); return;
            case char c: lua.PushString(c.ToString()); return;
            case LuaReference reference: PushReference(reference, lua); return;
            case Delegate d when _callbacks.TryGetValue(d, out var callback): PushReference(callback.Function, lua); return;
            default: PushHostObject(lua, value); return;
        }
    }

    internal object? ToObject(Lua lua, int index)
    {
        switch (lua.Type(index))
        {
            case LuaType.Boolean: return lua.ToBoolean(index);
            case LuaType.Number: return lua.IsInteger(index) ? (object)lua.ToInteger(index) : lua.ToNumber(index);
            case LuaType.String: return lua.ToString(index, false);
            case LuaType.Table:
                lua.PushCopy(index);
                return new LuaTable(this, lua.Ref(LuaRegistry.Index));
            case LuaType.Function:
                lua.PushCopy(index);
                return new LuaFunction(this, lua.Ref(LuaRegistry.Index));
            case LuaType.UserData: return ToHostObject(lua, index);
            default: return null;
        }
    }

    /// <summary>The host object behind a userdata of this environment, or null for anything else.</summary>
    internal object? ToHostObject(Lua lua, int index)
    {
        if (lua.Type(index) != LuaType.UserData) return null;
        var block = lua.ToUserData(index);
        if (block == IntPtr.Zero) return null;
        var id = Marshal.ReadInt32(block);
        return id > 0 && id < _objects.Count ? _objects[id] : null;
    }

    internal string DescribeSlot(Lua lua, int index)
    {
        var type = lua.Type(index);
        switch (type)
        {
            case LuaType.None: return "no value";
            case LuaType.Number: return lua.IsInteger(index) ? "integer" : "number";
            case LuaType.UserData:
                var value = ToHostObject(lua, index);
                return value is LuaTypeReference reference ? "type " + reference : value is null ? "userdata" : LuaConverter.TypeLabel(value.GetType());
            default: return lua.TypeName(type);
        }
    }

    internal Delegate ToDelegate(Lua lua, int index, Type delegateType)
    {
        var key = (lua.ToPointer(index), delegateType);
        if (_delegates.TryGetValue(key, out var weak) && weak.TryGetTarget(out var existing)) return existing;
        lua.PushCopy(index);
        var function = new LuaFunction(this, lua.Ref(LuaRegistry.Index));
        var created = LuaCallback.Create(function, delegateType, out var callback);
        _delegates[key] = new WeakReference<Delegate>(created);
        _callbacks.AddOrUpdate(created, callback);
        return created;
    }


    private void OpenLibraries()
    {
        LuaNative.Require(_lua, "_G", "luaopen_base");
        LuaNative.Require(_lua, "package", "luaopen_package");
        LuaNative.Require(_lua, "coroutine", "luaopen_coroutine");
        LuaNative.Require(_lua, "table", "luaopen_table");
        LuaNative.Require(_lua, "string", "luaopen_string");
        LuaNative.Require(_lua, "math", "luaopen_math");
        LuaNative.Require(_lua, "utf8", "luaopen_utf8");
        LuaNative.Require(_lua, "debug", "luaopen_debug");
        LuaNative.Require(_lua, "os", "luaopen_os");
    }

    private int FieldRef(int table, string name)
    {
        _lua.GetField(table, name);
        return _lua.Ref(LuaRegistry.Index);
    }

    private int NewWeakValueTable()
    {
        _lua.NewTable();
        _lua.NewTable();
        _lua.PushString("v");
        _lua.SetField(-2, "__mode");
        _lua.SetMetaTable(-2);
        return _lua.Ref(LuaRegistry.Index);
    }

    private void InstallCs()
    {
        var top = _lua.GetTop();
        PushRef(_handlerRef);
        PushRef(_namespaceRef);
        _lua.PushCFunction(ResolveNamespaceFunction);
        _lua.PushString("");
        if (_lua.PCall(2, 1, top + 1) != LuaStatus.OK) throw ErrorFromTop();
        _lua.SetGlobal("CS");
        _lua.SetTop(top);
    }


    private void Enter()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        CheckThread();
        _depth++;
        _current = this;
        while (_pendingReleases.TryDequeue(out var reference)) _lua.Unref(LuaRegistry.Index, reference);
    }

    private void Leave()
    {
        _depth--;
        if (_depth == 0 && _disposePending) Close();
    }

    /// <summary>Enters for one host-side operation; disposing the scope puts the stack back to <paramref name="top"/> and leaves.</summary>
    private Scope EnterScope(out int top)
    {
        Enter();
        top = _lua.GetTop();
        return new Scope(this, top);
    }

    private readonly ref struct Scope(LuaEnv env, int top)
    {
        public void Dispose()
        {
            env._lua.SetTop(top);
            env.Leave();
        }
    }

    private void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != _ownerThread)
            throw new InvalidOperationException("The Lua environment is entered only from the thread that created it.");
    }

    private void Close()
    {
        if (_disposed) return;
        _disposed = true;
        _disposePending = false;
        _lua.Close();
        lock (Environments) Environments.Remove(_handle);
        _objects.Clear();
        _ids.Clear();
        _callables.Clear();
        _delegates.Clear();
    }


    // Calls the function above the message handler at handlerIndex and collects every result.
    private object?[] CallProtected(int handlerIndex, int argumentCount)
    {
        if (_lua.PCall(argumentCount, -1, handlerIndex) != LuaStatus.OK) throw ErrorFromTop();
        var count = _lua.GetTop() - handlerIndex;
        var results = new object?[count];
        for (var i = 0; i < count; i++) results[i] = ToObject(_lua, handlerIndex + 1 + i);
        return results;
    }

    // The handler leaves { message, traceback }; errors in error handling leave a plain value.
    private LuaException ErrorFromTop()
    {
        if (_lua.Type(-1) != LuaType.Table) return new LuaException(_lua.Type(-1) == LuaType.String ? _lua.ToString(-1, false) : "Lua error");
        _lua.RawGetInteger(-1, 1);
        var message = _lua.ToString(-1, false) ?? "Lua error";
        _lua.RawGetInteger(-2, 2);
        var traceback = _lua.Type(-1) == LuaType.String ? _lua.ToString(-1, false) : "";
        _lua.Pop(2);
        return new LuaException(message, traceback);
    }

    private static byte[] WithoutByteOrderMark(byte[] chunk) =>
        chunk is [0xEF, 0xBB, 0xBF, ..] ? chunk[3..] : chunk;


    private void PushRef(int reference) => _lua.RawGetInteger(LuaRegistry.Index, reference);

    private void PushReference(LuaReference reference) => PushReference(reference, _lua);

    private void PushReference(LuaReference reference, Lua lua)
    {
        if (!ReferenceEquals(reference.Env, this)) throw new ArgumentException("The Lua value belongs to another environment.");
        lua.RawGetInteger(LuaRegistry.Index, reference.Reference);
    }

    private int Register(object callable)
    {
        _callables.Add(callable);
        return _callables.Count - 1;
    }

    private void PushClosure(CFunction function, int callableId)
    {
        _lua.PushInteger(callableId);
        _lua.PushCClosure(function, 1);
    }

    private void PushClosure(Lua lua, CFunction function, int callableId)
    {
        lua.PushInteger(callableId);
        lua.PushCClosure(function, 1);
    }


    private void PushHostObject(Lua lua, object value)
    {
        var identity = !value.GetType().IsValueType;
        if (identity && _ids.TryGetValue(value, out var known))
        {
            lua.RawGetInteger(LuaRegistry.Index, _cacheRef);
            if (lua.RawGetInteger(-1, known) == LuaType.UserData)
            {
                lua.Remove(-2);
                return;
            }
            lua.Pop(2);
        }
        var id = _freeIds.Count > 0 ? _freeIds.Pop() : AddSlot();
        _objects[id] = value;
        var block = lua.NewUserData(sizeof(int));
        Marshal.WriteInt32(block, id);
        var binding = value is LuaTypeReference type ? StaticBinding(type.Type) : InstanceBinding(value.GetType());
        lua.RawGetInteger(LuaRegistry.Index, binding.MetatableRef);
        lua.SetMetaTable(-2);
        if (!identity) return;
        _ids[value] = id;
        lua.RawGetInteger(LuaRegistry.Index, _cacheRef);
        lua.PushCopy(-2);
        lua.RawSetInteger(-2, id);
        lua.Pop(1);
    }

    private int AddSlot()
    {
        _objects.Add(null);
        return _objects.Count - 1;
    }

    private LuaTypeReference TypeReference(Type type)
    {
        if (!_typeReferences.TryGetValue(type, out var reference)) _typeReferences[type] = reference = new LuaTypeReference(type);
        return reference;
    }

    private LuaTypeBinding InstanceBinding(Type runtimeType)
    {
        if (_instanceBindings.TryGetValue(runtimeType, out var binding)) return binding;
        var visible = VisibleType(runtimeType);
        if (visible != runtimeType)
        {
            binding = InstanceBinding(visible);
            _instanceBindings[runtimeType] = binding;
            return binding;
        }
        binding = new LuaTypeBinding(visible, false, _exposure);
        BuildMetatable(binding);
        _instanceBindings[runtimeType] = binding;
        return binding;
    }

    // An object of a type scripts may not see shows as its nearest exposed base type, or as a plain object.
    private Type VisibleType(Type type)
    {
        if (typeof(Type).IsAssignableFrom(type)) return typeof(Type);
        for (var t = type; t is not null; t = t.BaseType)
            if (_exposure.IsExposed(t)) return t;
        return typeof(object);
    }

    private LuaTypeBinding StaticBinding(Type type)
    {
        if (_staticBindings.TryGetValue(type, out var binding)) return binding;
        binding = new LuaTypeBinding(type, true, _exposure);
        BuildMetatable(binding);
        _staticBindings[type] = binding;
        return binding;
    }

    private void BuildMetatable(LuaTypeBinding binding)
    {
        var lua = _lua;
        var top = lua.GetTop();
        var bindingId = Register(binding);
        PushRef(_handlerRef);
        PushRef(_metaRef);
        lua.NewTable();
        var metatable = lua.GetTop();
        lua.NewTable();
        lua.NewTable();
        lua.NewTable();
        binding.MethodsRef = RefCopy(metatable + 1);
        binding.GettersRef = RefCopy(metatable + 2);
        binding.SettersRef = RefCopy(metatable + 3);
        PushClosure(ResolveFunction, bindingId);
        PushClosure(AssignFunction, bindingId);
        lua.PushCopy(metatable);
        binding.MetatableRef = lua.Ref(LuaRegistry.Index);
        if (lua.PCall(6, 0, top + 1) != LuaStatus.OK) throw ErrorFromTop();
        PushRef(binding.MetatableRef);
        SetCFunction("__gc", CollectFunction);
        SetCFunction("__tostring", ToStringFunction);
        SetCFunction("__eq", EqualsFunction);
        if (!binding.IsStatic) SetCFunction("__len", LengthFunction);
        lua.PushString(LuaConverter.TypeLabel(binding.Type));
        lua.SetField(-2, "__name");
        if (binding.IsStatic && binding.Constructor is { } constructor) SetWrapped("__call", _wrapRef, CallConstructorFunction, Register(constructor));
        if (!binding.IsStatic) AddOperators(binding);
        lua.SetTop(top);
    }

    private void AddOperators(LuaTypeBinding binding)
    {
        foreach (var (luaEvent, method) in Operators)
            if (binding.Operator(method) is { } group) SetWrapped(luaEvent, _wrapRef, CallMethodFunction, Register(group));
        if (binding.Operator("op_UnaryNegation") is { } negate) SetWrapped("__unm", _wrapUnaryRef, CallMethodFunction, Register(negate));
        if (binding.Operator("op_Equality") is { } equality) SetWrapped("__eq", _wrapRef, CallMethodFunction, Register(equality));
    }

    private int RefCopy(int index)
    {
        _lua.PushCopy(index);
        return _lua.Ref(LuaRegistry.Index);
    }

    // Sets metatable[name] (metatable at the top) to a C function.
    private void SetCFunction(string name, CFunction function)
    {
        _lua.PushCFunction(function);
        _lua.SetField(-2, name);
    }

    // Sets metatable[name] (metatable at the top) to wrapper(C closure), the Lua trampoline that raises its errors.
    private void SetWrapped(string name, int wrapperRef, CFunction function, int callableId)
    {
        PushWrapped(_lua, wrapperRef, function, callableId);
        _lua.SetField(-2, name);
    }

    private void PushWrapped(Lua lua, int wrapperRef, CFunction function, int callableId)
    {
        var top = lua.GetTop();
        lua.RawGetInteger(LuaRegistry.Index, _handlerRef);
        lua.RawGetInteger(LuaRegistry.Index, wrapperRef);
        PushClosure(lua, function, callableId);
        if (lua.PCall(1, 1, top + 1) != LuaStatus.OK) throw new InvalidOperationException("Lua wrapper failed");
        lua.Remove(top + 1);
    }

    private void PruneDelegates()
    {
        if (_delegates.Count < 64) return;
        foreach (var key in _delegates.Where(p => !p.Value.TryGetTarget(out _)).Select(p => p.Key).ToList()) _delegates.Remove(key);
    }


    private static LuaEnv? FromState(IntPtr state, out Lua lua)
    {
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

    private int Fail(Lua lua, Exception error, string? where = null)
    {
        var message = error switch
        {
            LuaBindingException or LuaException => error.Message,
            _ when where is not null => $"{where}: {error.Message}",
            _ => error.Message,
        };
        lua.RawGetInteger(LuaRegistry.Index, _errorMarkerRef);
        lua.PushString(message);
        return 2;
    }

    private static int Run(IntPtr state, Func<LuaEnv, Lua, int> body)
    {
        var env = FromState(state, out var lua);
        if (env is null || env._disposed) return 0;
        env._depth++;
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
            env._depth--;
        }
    }

    private T Callable<T>(Lua lua) where T : class => (T)_callables[(int)lua.ToInteger(Lua.UpValueIndex(1))];

    private static int CallMethod(IntPtr state) => Run(state, static (env, lua) =>
    {
        var group = env.Callable<LuaMethodGroup>(lua);
        try { return group.Call(env, lua, 1); }
        catch (Exception e) when (e is not LuaBindingException) { throw new LuaBindingException($"{group.Where}: {e.Message}"); }
    });

    private static int CallConstructor(IntPtr state) => Run(state, static (env, lua) =>
    {
        var group = env.Callable<LuaMethodGroup>(lua);
        try { return group.Call(env, lua, 2); }
        catch (Exception e) when (e is not LuaBindingException) { throw new LuaBindingException($"{group.Where}: {e.Message}"); }
    });

    private static int GetMember(IntPtr state) => Run(state, static (env, lua) =>
    {
        var accessor = env.Callable<LuaAccessor>(lua);
        try { env.Push(lua, accessor.Get(env, lua, 1)); }
        catch (Exception e) when (e is not LuaBindingException) { throw new LuaBindingException($"{accessor.Where}: {e.Message}"); }
        return 1;
    });

    private static int SetMember(IntPtr state) => Run(state, static (env, lua) =>
    {
        var accessor = env.Callable<LuaAccessor>(lua);
        try { accessor.Set(env, lua, 1, 2); }
        catch (Exception e) when (e is not LuaBindingException) { throw new LuaBindingException($"{accessor.Where}: {e.Message}"); }
        return 0;
    });

    // __index fallback: finds the member, caches its function or accessor in the binding's tables, and answers the value.
    private static int Resolve(IntPtr state) => Run(state, static (env, lua) =>
    {
        var binding = env.Callable<LuaTypeBinding>(lua);
        if (lua.Type(2) == LuaType.String && binding.Find(lua.ToString(2, false)) is { } member)
            return env.ResolveMember(lua, binding, lua.ToString(2, false), member);
        return env.IndexElement(lua, binding);
    });

    private int ResolveMember(Lua lua, LuaTypeBinding binding, string name, object member)
    {
        switch (member)
        {
            case LuaMethodGroup group:
                PushWrapped(lua, _wrapRef, CallMethodFunction, Register(group));
                CacheTop(lua, binding.MethodsRef, name);
                return 1;
            case Type nested:
                Push(lua, TypeReference(nested));
                CacheTop(lua, binding.MethodsRef, name);
                return 1;
            case LuaAccessor accessor:
                var id = Register(accessor);
                PushClosure(lua, GetMemberFunction, id);
                CacheTop(lua, binding.GettersRef, name);
                lua.Pop(1);
                if (accessor.CanWrite)
                {
                    PushClosure(lua, SetMemberFunction, id);
                    CacheTop(lua, binding.SettersRef, name);
                    lua.Pop(1);
                }
                Push(lua, accessor.Get(this, lua, 1));
                return 1;
            default:
                return 0;
        }
    }

    // table[name] = value at the top, leaving the value there.
    private static void CacheTop(Lua lua, int tableRef, string name)
    {
        lua.RawGetInteger(LuaRegistry.Index, tableRef);
        lua.PushString(name);
        lua.PushCopy(-3);
        lua.RawSet(-3);
        lua.Pop(1);
    }

    private int IndexElement(Lua lua, LuaTypeBinding binding)
    {
        if (binding.IsStatic) return 0;
        if (ToHostObject(lua, 1) is Array array && lua.IsInteger(2))
        {
            var index = lua.ToInteger(2);
            if (index < 0 || index >= array.Length) throw new LuaBindingException($"{LuaConverter.TypeLabel(array.GetType())}: index {index} out of range (length {array.Length})");
            Push(lua, array.GetValue(index));
            return 1;
        }
        if (binding.IndexGet is null || lua.Type(2) == LuaType.String && binding.IndexGet.Owner == binding.Type && !AcceptsStringKey(binding)) return 0;
        lua.SetTop(2);
        return binding.IndexGet.Call(this, lua, 1);
    }

    private static bool AcceptsStringKey(LuaTypeBinding binding) =>
        binding.Type.GetProperties().Any(p => p.Name == "Item" && p.GetIndexParameters() is [{ ParameterType: var t }] && (t == typeof(string) || t == typeof(object)));

    private static int Assign(IntPtr state) => Run(state, static (env, lua) =>
    {
        var binding = env.Callable<LuaTypeBinding>(lua);
        var label = LuaConverter.TypeLabel(binding.Type);
        if (lua.Type(2) == LuaType.String && binding.Find(lua.ToString(2, false)) is { } member)
        {
            var name = lua.ToString(2, false);
            if (member is not LuaAccessor accessor) throw new LuaBindingException($"{label}.{name} cannot be assigned");
            if (accessor.CanWrite)
            {
                var id = env.Register(accessor);
                env.PushClosure(lua, SetMemberFunction, id);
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
            try { array.SetValue(LuaConverter.For(array.GetType().GetElementType()!).Read(env, lua, 3), index); }
            catch (LuaConversionException e) { throw new LuaBindingException($"{label}[{index}]: cannot assign: {e.Message}"); }
            return 0;
        }
        if (!binding.IsStatic && binding.IndexSet is { } setter && (lua.Type(2) != LuaType.String || AcceptsStringKey(binding)))
        {
            lua.SetTop(3);
            setter.Call(env, lua, 1);
            return 0;
        }
        throw new LuaBindingException($"{label} has no member '{env.DescribeKey(lua, 2)}' that can be assigned");
    });

    private string DescribeKey(Lua lua, int index) => lua.Type(index) == LuaType.String ? lua.ToString(index, false) : DescribeSlot(lua, index);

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
        lua.RawGetInteger(LuaRegistry.Index, env._namespaceMarkerRef);
        lua.PushString(name);
        return 2;
    });

    private static int Search(IntPtr state) => Run(state, static (env, lua) =>
    {
        var loader = env.Callable<Func<string, (byte[] Bytes, string ChunkName)?>>(lua);
        var name = lua.ToString(1, false);
        var found = loader(name);
        if (found is not { } chunk)
        {
            lua.PushString($"no custom loader entry for '{name}'");
            return 1;
        }
        var status = lua.LoadBuffer(WithoutByteOrderMark(chunk.Bytes), "@" + chunk.ChunkName, "t");
        if (status != LuaStatus.OK)
            throw new LuaBindingException($"error loading module '{name}' from '{chunk.ChunkName}':\n\t{lua.ToString(-1, false)}");
        lua.PushString(chunk.ChunkName);
        return 2;
    });

    private static int Collect(IntPtr state)
    {
        var env = FromState(state, out var lua);
        if (env is null) return 0;
        var block = lua.ToUserData(1);
        if (block == IntPtr.Zero) return 0;
        var id = Marshal.ReadInt32(block);
        if (id <= 0 || id >= env._objects.Count) return 0;
        var value = env._objects[id];
        if (value is not null && env._ids.TryGetValue(value, out var current) && current == id) env._ids.Remove(value);
        env._objects[id] = null;
        env._freeIds.Push(id);
        return 0;
    }

    private static int HostToString(IntPtr state)
    {
        var env = FromState(state, out var lua);
        if (env is null) return 0;
        var value = env.ToHostObject(lua, 1);
        string text;
        try { text = value?.ToString() ?? "null"; }
        catch (Exception e) { text = $"{value!.GetType().Name} ({e.Message})"; }
        lua.PushString(text);
        return 1;
    }

    private static int HostEquals(IntPtr state)
    {
        var env = FromState(state, out var lua);
        if (env is null) return 0;
        var a = env.ToHostObject(lua, 1);
        var b = env.ToHostObject(lua, 2);
        bool same;
        try { same = a is not null && a.Equals(b); }
        catch { same = false; }
        lua.PushBoolean(same);
        return 1;
    }

    private static int HostLength(IntPtr state)
    {
        var env = FromState(state, out var lua);
        if (env is null) return 0;
        long length;
        try
        {
            length = env.ToHostObject(lua, 1) switch
            {
                Array array => array.Length,
                System.Collections.ICollection collection => collection.Count,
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
    }
}

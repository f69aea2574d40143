using System.Runtime.InteropServices;
using System.Collections.Concurrent;
using System.Text;
using KeraLua;

namespace Vellmoor.Engine;

/// <summary>
/// One Lua 5.4 state with the host binding: the <c>CS</c> table, host objects as userdata, Lua functions as delegates.
/// Entered only from the thread that made it. No script error ends the process: every failed host call becomes a Lua error,
/// and every Lua error reaching C# becomes a <see cref="LuaException"/>. A script call that runs past the time limit
/// ends with a Lua error.
/// </summary>
/// <remarks>
/// The class is split by responsibility: this file holds the state and chunks; the object registry, metatables,
/// C entry points, tables, delegates, the module loader and the time limit each have their own part.
/// </remarks>
public sealed partial class LuaEnv : IDisposable
{
    /// <summary>The time limit of a script call when the host names none.</summary>
    public static readonly TimeSpan DefaultTimeLimit = TimeSpan.FromSeconds(5);

    /// <summary>About ten milliseconds of the C pattern matcher at its worst.</summary>
    internal const double DefaultPatternBudget = 1e7;

    private static readonly Dictionary<IntPtr, LuaEnv> Environments = [];

    // The environment last entered on this thread: C functions find it without a lookup on the main Lua thread.
    [ThreadStatic] private static LuaEnv? _current;

    private readonly Lua _lua;
    private readonly IntPtr _handle;
    private readonly int _ownerThread;
    private readonly LuaExposure _exposure;
    private readonly ConcurrentQueue<int> _pendingReleases = new();
    private readonly List<object> _callables = [];

    private readonly int _errorMarkerRef, _namespaceMarkerRef, _handlerRef, _wrapRef, _wrapUnaryRef, _wrapFixedRef, _metaRef;
    private readonly int _namespaceRef, _searcherRef, _addSearcherRef, _getRef, _setRef, _walkRef, _stepRef, _createRef, _pairsNextRef, _cacheRef;
    private readonly int _finalizeNextRef, _finalizeCountRef;

    private int _depth;
    private bool _disposePending;
    private bool _disposed;
    private LuaTable? _global;

    /// <param name="exposure">Which host types scripts reach through <c>CS</c>; the binding admits nothing else.</param>
    /// <param name="timeLimit">How long one script call may run before it ends with a Lua error; <see cref="Timeout.InfiniteTimeSpan"/> for none.</param>
    /// <param name="memoryLimit">How many bytes the Lua heap may hold (<see cref="DefaultMemoryLimit"/> when none is named); past it a script gets "not enough memory".</param>
    public LuaEnv(LuaExposure? exposure = null, TimeSpan? timeLimit = null, long? memoryLimit = null)
        : this(exposure, timeLimit, memoryLimit, DefaultPatternBudget) { }

    /// <param name="patternBudget">The worst-case work of a pattern call run by the C matcher; a larger one runs in Lua, under the time limit.</param>
    internal LuaEnv(LuaExposure? exposure, TimeSpan? timeLimit, long? memoryLimit, double patternBudget)
    {
        _exposure = exposure ?? new LuaExposure();
        TimeLimit = timeLimit ?? DefaultTimeLimit;
        if (TimeLimit <= TimeSpan.Zero && TimeLimit != Timeout.InfiniteTimeSpan)
            throw new ArgumentOutOfRangeException(nameof(timeLimit), "the time limit must be positive or infinite");
        MemoryLimit = memoryLimit ?? DefaultMemoryLimit;
        if (MemoryLimit <= 0) throw new ArgumentOutOfRangeException(nameof(memoryLimit), "the memory limit must be positive");
        _ownerThread = Environment.CurrentManagedThreadId;
        unsafe
        {
            _heap = (HeapAccount*)NativeMemory.AllocZeroed((nuint)sizeof(HeapAccount));
            _heap->Limit = MemoryLimit;
            _allocator = (heap, block, oldSize, newSize) => Allocate((HeapAccount*)heap, block, oldSize, newSize);
        }
        _lua = NewState();
        _lua.Encoding = Encoding.UTF8;
        _handle = _lua.Handle;
        lock (Environments) Environments[_handle] = this;
        try
        {
            OpenLibraries();
            var status = _lua.LoadBuffer(Encoding.UTF8.GetBytes(LuaPrelude.Source), "=binding", "t");
            if (status != LuaStatus.OK) throw new InvalidOperationException("Lua binding prelude failed: " + _lua.ToString(-1, false));
            PushEntryPoints();
            _lua.PushNumber(patternBudget);
            _lua.SetField(-2, "patternBudget");
            if (_lua.PCall(1, 1, 0) != LuaStatus.OK) throw new InvalidOperationException("Lua binding prelude failed: " + _lua.ToString(-1, false));
            var helpers = _lua.GetTop();
            _errorMarkerRef = FieldRef(helpers, "ERR");
            _namespaceMarkerRef = FieldRef(helpers, "NS");
            _handlerRef = FieldRef(helpers, "handler");
            _wrapRef = FieldRef(helpers, "wrap");
            _wrapUnaryRef = FieldRef(helpers, "wrapUnary");
            _wrapFixedRef = FieldRef(helpers, "wrapFixed");
            _metaRef = FieldRef(helpers, "meta");
            _namespaceRef = FieldRef(helpers, "namespace");
            _searcherRef = FieldRef(helpers, "searcher");
            _addSearcherRef = FieldRef(helpers, "addSearcher");
            _getRef = FieldRef(helpers, "get");
            _setRef = FieldRef(helpers, "set");
            _walkRef = FieldRef(helpers, "walk");
            _stepRef = FieldRef(helpers, "step");
            _pairsNextRef = FieldRef(helpers, "pairsNext");
            _createRef = FieldRef(helpers, "create");
            _finalizeNextRef = FieldRef(helpers, "finalizeNext");
            _finalizeCountRef = FieldRef(helpers, "finalizeCount");
            _lua.Pop(1);
            _cacheRef = NewWeakValueTable();
            InstallCs();
            StartWatchdog();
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

    /// <summary>How long one call from the host into Lua (a chunk, a function, a callback) may run.</summary>
    public TimeSpan TimeLimit { get; }

    /// <summary>When the binding's call paths are compiled; in the background unless a test asks otherwise.</summary>
    internal LuaCompilation Compilation { get; set; } = LuaCompilation.Background;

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

    /// <summary>The value at a dotted path from the global table, or default when a step is missing, not a table, or the value does not convert.</summary>
    public T? GetInPath<T>(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        using var scope = EnterScope(out var top);
        PushRef(_handlerRef);
        PushRef(_walkRef);
        _lua.PushString(path);
        if (ProtectedCall(_lua, 1, 1, top + 1) != LuaStatus.OK || _lua.IsNil(-1)) return default;
        try { return HostRead<T>(_lua); }
        catch (LuaConversionException) { return default; }
    }

    /// <summary>
    /// The periodic housekeeping: lets go of destroyed scene objects and components, releases dropped references
    /// and makes one incremental garbage-collection step.
    /// </summary>
    public void Tick()
    {
        Enter();
        try
        {
            _objects.ReleaseDestroyed();
            _lua.GarbageCollector(LuaGC.Step, 0);
            PruneDelegates();
        }
        finally { Leave(); }
        RunFinalizers();
    }

    // The __gc of tables the collector found unreachable, each as one call under the time limit; failures are logged.
    // Finalizers queued while these run wait for the next tick.
    private void RunFinalizers()
    {
        // An interrupted environment runs no more script code; the hook would fail the count itself.
        if (_interrupted) return;
        long queued;
        using (EnterScope(out var top))
        {
            PushRef(_handlerRef);
            PushRef(_finalizeCountRef);
            if (ProtectedCall(_lua, 0, 1, top + 1) != LuaStatus.OK) return;
            queued = _lua.ToInteger(-1);
        }
        for (var i = 0; i < queued && !_disposed; i++)
        {
            using var scope = EnterScope(out var top);
            PushRef(_handlerRef);
            PushRef(_finalizeNextRef);
            if (ProtectedCall(_lua, 0, 1, top + 1) != LuaStatus.OK) Log.Error("Lua finalizer failed: " + ErrorFromTop().Message);
            else if (!_lua.ToBoolean(-1)) return;
        }
    }

    /// <summary>The Lua heap in bytes, after a full collection when asked.</summary>
    public long HeapBytes(bool collectFirst = false)
    {
        Enter();
        try
        {
            if (collectFirst)
            {
                _objects.ReleaseDestroyed();
                _lua.GarbageCollector(LuaGC.Collect, 0);
            }
            return _lua.GarbageCollector(LuaGC.Count, 0) * 1024L + _lua.GarbageCollector(LuaGC.Countb, 0);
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

    private void Enter()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        CheckThread();
        if (_depth == 0) BeginOutermostCall();
        _depth++;
        _current = this;
        while (_pendingReleases.TryDequeue(out var reference)) _lua.Unref(LuaRegistry.Index, reference);
    }

    private void Leave()
    {
        _depth--;
        if (_depth > 0) return;
        EndOutermostCall();
        if (_disposePending) Close();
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
        StopWatchdog();
        lock (_threadLock)
        {
            _disposed = true;
            _disposePending = false;
            _lua.Close();
            unsafe { NativeMemory.Free(_heap); }
        }
        lock (Environments) Environments.Remove(_handle);
        _objects.Clear();
        _callables.Clear();
        _delegates.Clear();
    }

    // Calls the function above the message handler at handlerIndex and collects every result.
    private object?[] CallProtected(int handlerIndex, int argumentCount)
    {
        if (ProtectedCall(_lua, argumentCount, -1, handlerIndex) != LuaStatus.OK) throw ErrorFromTop();
        var count = _lua.GetTop() - handlerIndex;
        if (count == 0) return [];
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
        return new LuaException(message, traceback) { AppClosing = _interrupted && message.EndsWith(AppClosingMessage, StringComparison.Ordinal) };
    }

    /// <summary>A chunk as it is compiled: a UTF-8 byte-order mark at its start is dropped.</summary>
    public static byte[] WithoutByteOrderMark(byte[] chunk) =>
        chunk is [0xEF, 0xBB, 0xBF, ..] ? chunk[3..] : chunk;

    private void PushRef(int reference) => _lua.RawGetInteger(LuaRegistry.Index, reference);

    private void PushReference(LuaReference reference) => PushReference(reference, _lua);

    private void PushReference(LuaReference reference, Lua lua)
    {
        if (!ReferenceEquals(reference.Env, this)) throw new ArgumentException("The Lua value belongs to another environment.");
        lua.RawGetInteger(LuaRegistry.Index, reference.Reference);
    }
}

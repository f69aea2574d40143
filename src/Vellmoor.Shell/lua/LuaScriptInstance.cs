using Vellmoor.Engine;

namespace Vento_Framework;

/// <summary>
/// One Lua-bound component's script: its environment table (unknown names fall through to the globals,
/// <c>self</c> is the component) and the entry functions the script defines, which the component's life
/// events call. Both Lua-bound component kinds run their scripts through it.
/// </summary>
internal sealed class LuaScriptInstance
{
    private readonly LuaEnv _lua;
    private LuaFunction? _start;
    private LuaFunction? _update;
    private LuaFunction? _onDestroy;
    private LuaFunction? _onEnable;
    private LuaFunction? _onDisable;

    public LuaScriptInstance(LuaEnv? lua, Component self)
    {
        _lua = lua ?? throw new InvalidOperationException($"{self.GetType().Name} needs the Lua environment: LuaManager.Init has not run");
        Env = lua.NewTable();
        using (var meta = lua.NewTable())
        {
            meta["__index"] = lua.Global;
            Env.Metatable = meta;
        }
        Env["self"] = self;
    }

    public LuaTable Env { get; }

    /// <summary>Runs the script in the environment, keeps its entry functions and calls its <c>Awake</c>.</summary>
    public void Run(string chunk, string chunkName)
    {
        _lua.DoString(chunk, chunkName, Env);
        using var awake = Env.Get<LuaFunction>("Awake");
        _start = Env.Get<LuaFunction>("Start");
        _update = Env.Get<LuaFunction>("Update");
        _onDestroy = Env.Get<LuaFunction>("OnDestroy");
        _onEnable = Env.Get<LuaFunction>("OnEnable");
        _onDisable = Env.Get<LuaFunction>("OnDisable");
        awake?.Call();
    }

    // A restart disposes the environment while components made under it live on; their scripts went with it.
    private bool Alive => !_lua.IsDisposed;

    public void Start() { if (Alive) _start?.Call(); }

    public void Update() { if (Alive) _update?.Call(); }

    public void OnEnable() { if (Alive) _onEnable?.Call(); }

    public void OnDisable() { if (Alive) _onDisable?.Call(); }

    /// <summary>Calls the script's <c>OnDestroy</c> and releases everything the script holds, even when that call fails.</summary>
    public void Destroy()
    {
        if (!Alive)
        {
            _start = _update = _onDestroy = _onEnable = _onDisable = null;
            return;
        }
        try { _onDestroy?.Call(); }
        finally
        {
            foreach (var function in new[] { _start, _update, _onDestroy, _onEnable, _onDisable }) function?.Dispose();
            _start = _update = _onDestroy = _onEnable = _onDisable = null;
            Env.Dispose();
        }
    }
}

using Vellmoor.Engine;
using Vento_Framework;

/// <summary>Lua behaviour for scripts that define the entry functions themselves; no values are injected.</summary>
[LuaExposed]
public sealed class LuaBehaviourSimple : Behaviour
{
    public string? luaScriptPath;
    public TextAsset? luaScript;

    internal static LuaEnv? luaEnv;

    private LuaFunction? luaStart;
    private LuaFunction? luaUpdate;
    private LuaFunction? luaOnDestroy;
    private LuaFunction? luaOnEnable;
    private LuaFunction? luaOnDisable;
    private LuaTable? scriptEnv;
    private object? luaObj;

    public object? GetLuaObj() => scriptEnv;

    /// <summary>Kept for scripts that call it; <see cref="GetLuaObj"/> answers the environment table all the same.</summary>
    public void SetLuaObj(object? obj) => luaObj = obj;

    internal object? StoredLuaObj => luaObj;

    protected override void Awake()
    {
        luaEnv = LuaManager.Instance.GetLuaEnv();
        scriptEnv = LuaScriptHost.NewScriptEnv(luaEnv, this);
        // Without the template there is nothing to run: a missing script is an error, not an empty chunk.
        var script = LuaManager.Instance.GetLuaScriptContent(luaScriptPath)
            ?? throw new InvalidOperationException($"LuaBehaviourSimple has no script text for \"{luaScriptPath}\"");
        luaEnv!.DoString(script, nameof(LuaBehaviourSimple), scriptEnv);
        using var awake = scriptEnv.Get<LuaFunction>("Awake");
        luaStart = scriptEnv.Get<LuaFunction>("Start");
        luaUpdate = scriptEnv.Get<LuaFunction>("Update");
        luaOnDestroy = scriptEnv.Get<LuaFunction>("OnDestroy");
        luaOnEnable = scriptEnv.Get<LuaFunction>("OnEnable");
        luaOnDisable = scriptEnv.Get<LuaFunction>("OnDisable");
        awake?.Call();
    }

    protected override void Start() => luaStart?.Call();

    protected override void OnEnable() => luaOnEnable?.Call();

    protected override void OnDisable() => luaOnDisable?.Call();

    protected override void Update()
    {
        luaUpdate?.Call();
        LuaBehaviour.TickWhenDue(luaEnv);
    }

    protected override void OnDestroy()
    {
        try { luaOnDestroy?.Call(); }
        finally
        {
            LuaScriptHost.Release(ref luaStart);
            LuaScriptHost.Release(ref luaUpdate);
            LuaScriptHost.Release(ref luaOnDestroy);
            LuaScriptHost.Release(ref luaOnEnable);
            LuaScriptHost.Release(ref luaOnDisable);
            scriptEnv?.Dispose();
            scriptEnv = null;
        }
    }
}

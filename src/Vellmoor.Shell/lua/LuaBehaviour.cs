using Vellmoor.Engine;
using Vento_Framework;

/// <summary>
/// Gives a scene object Lua behaviour: the script runs in its own environment table with the scene's values
/// injected, and the appended template forwards the object's life events to the script's class object.
/// </summary>
[LuaExposed]
public sealed class LuaBehaviour : Behaviour
{
    public string? luaScriptPath;
    public TextAsset? luaScript;
    public VariableArray? variables;

    internal static LuaEnv? luaEnv;
    internal static float lastGCTime;
    public const float GCInterval = 1.0f;

    private LuaFunction? luaStart;
    private LuaFunction? luaUpdate;
    private LuaFunction? luaOnDestroy;
    private LuaFunction? luaOnEnable;
    private LuaFunction? luaOnDisable;
    private LuaTable? scriptEnv;
    private object? luaObj;

    private static readonly string registFunc =
        "\nlocal curObj\nfunction Awake()\n\tcurObj = CurObj.new(CurObj.__cname, self)\n\tcurObj:Awake()\nend\nfunction Start()\n\tcurObj:Start()\nend\nfunction Update()\n\tcurObj:Update()\nend\nfunction OnDestroy()\n\tcurObj:OnDestroy()\nend\nfunction OnEnable()\n\tcurObj:OnEnable()\nend\nfunction OnDisable()\n\tcurObj:OnDisable()\nend\n";

    public object? GetLuaObj() => luaObj;

    public void SetLuaObj(object? obj) => luaObj = obj;

    protected override void Awake()
    {
        luaEnv = LuaManager.Instance.GetLuaEnv();
        scriptEnv = LuaScriptHost.NewScriptEnv(luaEnv, this);
        Inject();
        var chunk = (LuaManager.Instance.GetLuaScriptContent(luaScriptPath) ?? "") + registFunc;
        luaEnv!.DoString(chunk, nameof(LuaBehaviour), scriptEnv);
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
        TickWhenDue(luaEnv);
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

    /// <summary>One housekeeping timer for both component kinds, so several components tick at most once a second.</summary>
    internal static void TickWhenDue(LuaEnv? env)
    {
        var now = Clock.Time;
        if (now - lastGCTime <= GCInterval) return;
        env?.Tick();
        lastGCTime = now;
    }

    private void Inject()
    {
        if (scriptEnv is null || variables?.List is not { } list) return;
        foreach (var variable in list)
        {
            var name = variable.Name.Trim();
            if (name.Length == 0) continue;
            scriptEnv[name] = variable.GetValue();
        }
    }
}

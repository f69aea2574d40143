using Vellmoor.Engine;
using Vento_Framework;

/// <summary>Lua behaviour for scripts that define the entry functions themselves; no values are injected.</summary>
[LuaExposed]
public sealed class LuaBehaviourSimple : Behaviour
{
    public string? luaScriptPath;
    public TextAsset? luaScript;

    internal static LuaEnv? luaEnv;

    private LuaScriptInstance? script;
    private object? luaObj;

    public object? GetLuaObj() => script?.Env;

    /// <summary>Kept for scripts that call it; <see cref="GetLuaObj"/> answers the environment table all the same.</summary>
    public void SetLuaObj(object? obj) => luaObj = obj;

    internal object? StoredLuaObj => luaObj;

    protected override void Awake()
    {
        luaEnv = LuaManager.Instance.GetLuaEnv();
        script = new LuaScriptInstance(luaEnv, this);
        // Without the template there is nothing to run: a missing script is an error, not an empty chunk.
        var text = LuaManager.Instance.GetLuaScriptContent(luaScriptPath)
            ?? throw new InvalidOperationException($"LuaBehaviourSimple has no script text for \"{luaScriptPath}\"");
        script.Run(text, nameof(LuaBehaviourSimple));
    }

    protected override void Start() => script?.Start();

    protected override void OnEnable() => script?.OnEnable();

    protected override void OnDisable() => script?.OnDisable();

    protected override void Update()
    {
        script?.Update();
        LuaBehaviour.TickWhenDue(luaEnv);
    }

    protected override void OnDestroy()
    {
        var destroyed = script;
        script = null;
        destroyed?.Destroy();
    }
}

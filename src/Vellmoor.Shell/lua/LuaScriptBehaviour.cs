using Vellmoor.Engine;
using Vento_Framework;

/// <summary>
/// What the two Lua-bound component kinds share: the script made and run at creation in a table of its own, the
/// life events forwarded to its entry functions, the housekeeping tick, and the release of everything the script
/// holds when the component is destroyed.
/// </summary>
public abstract class LuaScriptBehaviour : Behaviour
{
    private LuaScriptInstance? script;

    /// <summary>The script's environment table, once the component is created.</summary>
    private protected LuaTable? ScriptEnv => script?.Env;

    /// <summary>The kind's own static environment, stored at every creation (the shell's other parts read it).</summary>
    private protected abstract LuaEnv? KindEnv { get; set; }

    private protected abstract string? ScriptPath { get; }

    /// <summary>The chunk to run, from the script's text (none when the script is missing).</summary>
    private protected abstract string ChunkOf(string? scriptText);

    /// <summary>Fills the environment table before the script runs.</summary>
    private protected virtual void Inject(LuaTable scriptEnv) { }

    protected sealed override void Awake()
    {
        KindEnv = LuaManager.Instance.GetLuaEnv();
        script = new LuaScriptInstance(KindEnv, this);
        Inject(script.Env);
        script.Run(ChunkOf(LuaManager.Instance.GetLuaScriptContent(ScriptPath)), ChunkName);
    }

    // Errors name the script's file ("UI/Login/LoginView.lua.txt:37: ..."), not only the component kind.
    private string ChunkName => string.IsNullOrEmpty(ScriptPath) ? GetType().Name : LuaManager.ToFilePath(ScriptPath);

    protected sealed override void Start() => script?.Start();

    protected sealed override void OnEnable() => script?.OnEnable();

    protected sealed override void OnDisable() => script?.OnDisable();

    protected sealed override void Update()
    {
        script?.Update();
        LuaBehaviour.TickWhenDue(KindEnv);
    }

    protected sealed override void OnDestroy()
    {
        var destroyed = script;
        script = null;
        destroyed?.Destroy();
    }
}

using Vellmoor.Engine;
using Vento_Framework;

/// <summary>
/// Gives a scene object Lua behaviour: the script runs in its own environment table with the scene's values
/// injected, and the appended template forwards the object's life events to the script's class object.
/// </summary>
[LuaExposed]
public sealed class LuaBehaviour : LuaScriptBehaviour
{
    public string? luaScriptPath;
    public TextAsset? luaScript;
    public VariableArray? variables;

    internal static LuaEnv? luaEnv;
    internal static float lastGCTime;
    public const float GCInterval = 1.0f;

    private object? luaObj;

    private static readonly string registFunc =
        "\nlocal curObj\nfunction Awake()\n\tcurObj = CurObj.new(CurObj.__cname, self)\n\tcurObj:Awake()\nend\nfunction Start()\n\tcurObj:Start()\nend\nfunction Update()\n\tcurObj:Update()\nend\nfunction OnDestroy()\n\tcurObj:OnDestroy()\nend\nfunction OnEnable()\n\tcurObj:OnEnable()\nend\nfunction OnDisable()\n\tcurObj:OnDisable()\nend\n";

    public object? GetLuaObj() => luaObj;

    public void SetLuaObj(object? obj) => luaObj = obj;

    private protected override LuaEnv? KindEnv
    {
        get => luaEnv;
        set => luaEnv = value;
    }

    private protected override string? ScriptPath => luaScriptPath;

    private protected override string ChunkOf(string? scriptText) => (scriptText ?? "") + registFunc;

    /// <summary>One housekeeping timer for both component kinds, so several components tick at most once a second.</summary>
    internal static void TickWhenDue(LuaEnv? env)
    {
        var now = Clock.Time;
        if (now - lastGCTime <= GCInterval) return;
        env?.Tick();
        lastGCTime = now;
    }

    private protected override void Inject(LuaTable scriptEnv)
    {
        if (variables?.List is not { } list) return;
        foreach (var variable in list)
        {
            var name = variable.Name.Trim();
            if (name.Length == 0) continue;
            scriptEnv[name] = variable.GetValue();
        }
    }
}

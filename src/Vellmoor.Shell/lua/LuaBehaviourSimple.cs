using Vellmoor.Engine;
using Vento_Framework;

/// <summary>Lua behaviour for scripts that define the entry functions themselves; no values are injected.</summary>
[LuaExposed]
public sealed class LuaBehaviourSimple : LuaScriptBehaviour
{
    public string? luaScriptPath;
    public TextAsset? luaScript;

    internal static LuaEnv? luaEnv;

    private object? luaObj;

    public object? GetLuaObj() => ScriptEnv;

    /// <summary>Kept for scripts that call it; <see cref="GetLuaObj"/> answers the environment table all the same.</summary>
    public void SetLuaObj(object? obj) => luaObj = obj;

    internal object? StoredLuaObj => luaObj;

    private protected override LuaEnv? KindEnv
    {
        get => luaEnv;
        set => luaEnv = value;
    }

    private protected override string? ScriptPath => luaScriptPath;

    // Without the template there is nothing to run: a missing script is an error, not an empty chunk.
    private protected override string ChunkOf(string? scriptText) =>
        scriptText ?? throw new InvalidOperationException($"LuaBehaviourSimple has no script text for \"{luaScriptPath}\"");
}

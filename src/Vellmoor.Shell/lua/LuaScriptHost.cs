using Vellmoor.Engine;

namespace Vento_Framework;

/// <summary>What both Lua-bound components do alike: their environment table and the release of their functions.</summary>
internal static class LuaScriptHost
{
    /// <summary>A table whose unknown names fall through to the globals, with <c>self</c> set to the component.</summary>
    public static LuaTable NewScriptEnv(LuaEnv? env, Component self)
    {
        if (env is null) throw new InvalidOperationException($"{self.GetType().Name} needs the Lua environment: LuaManager.Init has not run");
        var table = env.NewTable();
        using (var meta = env.NewTable())
        {
            meta["__index"] = env.Global;
            table.Metatable = meta;
        }
        table["self"] = self;
        return table;
    }

    public static void Release(ref LuaFunction? function)
    {
        function?.Dispose();
        function = null;
    }
}

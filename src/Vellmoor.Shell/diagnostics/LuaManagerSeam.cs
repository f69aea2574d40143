using Vellmoor.Engine;

namespace Vento_Framework;

/// <summary>Reads a Lua global as text, or none when it is unset.</summary>
internal delegate string? LuaGlobalReader(string name);

/// <summary>
/// How the error reporter reaches the Lua globals: by default through the Lua manager's current environment,
/// read at each use, so a reporter made before a restart of the environment still reads the live one.
/// Tests replace it to hand in globals without an environment.
/// </summary>
internal static class LuaManagerSeam
{
    public static Func<LuaGlobalReader?> GetLuaEnv { get; set; } = () => ReadCurrentGlobal;

    public static void Reset() => GetLuaEnv = () => ReadCurrentGlobal;

    private static string? ReadCurrentGlobal(string name)
    {
        if (LuaManager.Instance.GetLuaEnv() is not { IsDisposed: false } env) return null;
        return env.Global[name] switch
        {
            null => null,
            string text => text,
            IFormattable number => number.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
            var other => other.ToString(),
        };
    }
}

namespace Vento_Framework;

/// <summary>Reads a Lua global as text, or none when it is unset.</summary>
internal delegate string? LuaGlobalReader(string name);

/// <summary>
/// Stands in for <c>LuaManager.Instance.GetLuaEnv()</c> until the Lua manager exists:
/// the Lua manager sets <see cref="GetLuaEnv"/> to read globals of its environment.
/// </summary>
internal static class LuaManagerSeam
{
    public static Func<LuaGlobalReader?> GetLuaEnv { get; set; } = () => null;
}

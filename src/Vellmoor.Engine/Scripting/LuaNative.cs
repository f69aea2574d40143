using System.Reflection;
using System.Runtime.InteropServices;
using KeraLua;

namespace Vellmoor.Engine;

/// <summary>
/// The few native entry points KeraLua does not wrap: opening single standard libraries the way <c>luaL_openlibs</c> does,
/// and setting a hook by its C pointer (from any thread, as Lua allows for <c>lua_sethook</c>).
/// </summary>
internal static class LuaNative
{
    private const string Library = "lua54";

    private static readonly Lazy<IntPtr> Handle = new(() => NativeLibrary.Load(Library, typeof(Lua).Assembly, null));

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    private static extern void luaL_requiref(IntPtr state, [MarshalAs(UnmanagedType.LPStr)] string name, IntPtr open, int global);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    private static extern void lua_sethook(IntPtr state, IntPtr function, int mask, int count);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    private static extern IntPtr lua_gethook(IntPtr state);

    /// <summary>Opens one standard library, sets it as a global and records it in <c>package.loaded</c>; leaves nothing on the stack.</summary>
    public static void Require(Lua lua, string name, string openFunction)
    {
        var open = NativeLibrary.GetExport(Handle.Value, openFunction);
        luaL_requiref(lua.Handle, name, open, 1);
        lua.Pop(1);
    }

    public static void SetHook(IntPtr state, IntPtr function, int mask, int count) => lua_sethook(state, function, mask, count);

    public static IntPtr GetHook(IntPtr state) => lua_gethook(state);

    internal static Assembly KeraLuaAssembly => typeof(Lua).Assembly;
}

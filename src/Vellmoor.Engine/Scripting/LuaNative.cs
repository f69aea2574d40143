using System.Reflection;
using System.Runtime.InteropServices;
using KeraLua;

namespace Vellmoor.Engine;

/// <summary>
/// The few native entry points KeraLua does not wrap: opening single standard libraries the way <c>luaL_openlibs</c> does,
/// setting a hook by its C pointer (from any thread, as Lua allows for <c>lua_sethook</c>), and C closures entered
/// without a delegate. Also the stack reads and pushes of the hottest host calls without the GC transition: each of
/// these neither allocates nor can run a metamethod, a hook or a collection, so it never calls back into the host.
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

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    private static extern unsafe void lua_pushcclosure(IntPtr state, delegate* unmanaged[Cdecl]<IntPtr, int> function, int upvalues);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern IntPtr lua_touserdata(IntPtr state, int index);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_isinteger(IntPtr state, int index);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern LuaType lua_type(IntPtr state, int index);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern long lua_tointegerx(IntPtr state, int index, IntPtr isNumber);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern double lua_tonumberx(IntPtr state, int index, IntPtr isNumber);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_toboolean(IntPtr state, int index);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushinteger(IntPtr state, long value);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushnumber(IntPtr state, double value);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushboolean(IntPtr state, int value);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    private static extern unsafe void lua_setallocf(IntPtr state, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, UIntPtr, UIntPtr, IntPtr> allocator, IntPtr userData);

    /// <summary>Replaces the state's allocator with a function entered straight from Lua.</summary>
    public static unsafe void SetAllocator(IntPtr state, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, UIntPtr, UIntPtr, IntPtr> allocator, IntPtr userData) =>
        lua_setallocf(state, allocator, userData);

    // The C library's own heap, as Lua's default allocator uses it; neither call can reach the host.
    [DllImport("libc", EntryPoint = "realloc", CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern IntPtr Realloc(IntPtr block, UIntPtr size);

    [DllImport("libc", EntryPoint = "free", CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void Free(IntPtr block);

    /// <summary>Pushes a C closure over the values at the top, entered straight from Lua.</summary>
    public static unsafe void PushCClosure(IntPtr state, delegate* unmanaged[Cdecl]<IntPtr, int> function, int upvalues) =>
        lua_pushcclosure(state, function, upvalues);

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

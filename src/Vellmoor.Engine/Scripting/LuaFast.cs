/*
 * Builds expression-tree fragments that read Lua stack slots as host values and push results, and
 * holds the static helpers those fragments call at run time. LuaOverload.BuildFast asks Read for
 * one fragment per parameter and Push for the result. Both look up the exact type in a table and
 * fall back to the general converter or env.Push when it has no entry. The helpers in the tables
 * share one argument order (environment, state, then index or value), so the same call shape fits
 * each of them.
 */
using System.Globalization;
using System.Linq.Expressions;
using System.Reflection;
using KeraLua;

namespace Vellmoor.Engine;

/// <summary>
/// Typed reads and pushes for the common value types, used by compiled call paths so that a call with such arguments
/// and results neither boxes nor allocates. Each read gives the same value and the same error as the general converter.
/// </summary>
internal static class LuaFast
{
    /// <summary>
    /// Keys match the exact type, so an enum, a short or an int? is not found here and goes through
    /// ReadAny. A helper must return its key type, because the fragment becomes the method's
    /// argument with no further conversion.
    /// </summary>
    private static readonly Dictionary<Type, MethodInfo> Readers = new()
    {
        [typeof(int)] = Method(nameof(ReadInt32)),
        [typeof(long)] = Method(nameof(ReadInt64)),
        [typeof(float)] = Method(nameof(ReadSingle)),
        [typeof(double)] = Method(nameof(ReadDouble)),
        [typeof(bool)] = Method(nameof(ReadBoolean)),
        [typeof(string)] = Method(nameof(ReadString)),
    };

    private static readonly Dictionary<Type, MethodInfo> Pushers = new()
    {
        [typeof(int)] = Method(nameof(PushInt32)),
        [typeof(long)] = Method(nameof(PushInt64)),
        [typeof(float)] = Method(nameof(PushSingle)),
        [typeof(double)] = Method(nameof(PushDouble)),
        [typeof(bool)] = Method(nameof(PushBoolean)),
        [typeof(string)] = Method(nameof(PushString)),
    };

    private static readonly MethodInfo ReadAnyMethod = Method(nameof(ReadAny));
    private static readonly MethodInfo PushAnyMethod = Method(nameof(PushAny));

    /// <summary>An expression reading the slot as <paramref name="type"/>; throws <see cref="LuaConversionException"/> on a mismatch.</summary>
    public static Expression Read(Type type, Expression env, Expression lua, Expression index)
    {
        if (Readers.TryGetValue(type, out var reader)) return Expression.Call(reader, env, lua, index);
        // The converter is looked up once, while the expression is built, and embedded as a
        // constant, so running the compiled call does not repeat the lookup.
        var converter = Expression.Constant(LuaConverter.For(type));
        return Expression.Convert(Expression.Call(ReadAnyMethod, converter, env, lua, index), type);
    }

    /// <summary>An expression pushing the value; answers the count pushed (1).</summary>
    public static Expression Push(Expression value, Expression env, Expression lua)
    {
        if (Pushers.TryGetValue(value.Type, out var pusher)) return Expression.Call(pusher, env, lua, value);
        // Expression trees do not box implicitly; without the conversion a struct value would be
        // refused for PushAny's object parameter.
        return Expression.Call(PushAnyMethod, env, lua, Expression.Convert(value, typeof(object)));
    }

    public static int ReadInt32(LuaEnv env, Lua lua, int i)
    {
        var value = ReadInt64(env, lua, i);
        // The 64-bit read has already turned 3.0 into 3; this test stops a value such as
        // 3000000000 from wrapping in the cast below.
        if (value is < int.MinValue or > int.MaxValue) throw new LuaConversionException($"expected Int32, got {value} (out of range)");
        return (int)value;
    }

    public static long ReadInt64(LuaEnv env, Lua lua, int i)
    {
        var state = lua.Handle;
        // True just for Lua's integer subtype; 3.0 is a float and takes the longer way below.
        if (LuaNative.lua_isinteger(state, i) != 0) return LuaNative.lua_tointegerx(state, i, IntPtr.Zero);
        // Tests the actual type because lua_tonumberx would also convert a string such as "10".
        if (LuaNative.lua_type(state, i) != LuaType.Number) throw LuaConverter.Mismatch(env, lua, i, "integer");
        var number = LuaNative.lua_tonumberx(state, i, IntPtr.Zero);
        // NaN fails the first test because it does not equal itself, and 2.5 because its floor is
        // 2. Infinity equals its floor and is caught by the limit, which lies under 2^63 (about
        // 9.223e18) so that the cast cannot overflow.
        if (number != Math.Floor(number) || Math.Abs(number) > 9.2e18)
            throw new LuaConversionException($"expected integer, got number {number.ToString(CultureInfo.InvariantCulture)} (no integer representation)");
        return (long)number;
    }

    public static double ReadDouble(LuaEnv env, Lua lua, int i)
    {
        if (LuaNative.lua_type(lua.Handle, i) != LuaType.Number) throw LuaConverter.Mismatch(env, lua, i, "number");
        return LuaNative.lua_tonumberx(lua.Handle, i, IntPtr.Zero);
    }

    /// <summary>
    /// Narrowing rounds to the nearest float, and a double beyond float's range, such as 1e300,
    /// becomes infinity without an error.
    /// </summary>
    public static float ReadSingle(LuaEnv env, Lua lua, int i) => (float)ReadDouble(env, lua, i);

    public static bool ReadBoolean(LuaEnv env, Lua lua, int i)
    {
        // Without this test any value would pass: lua_toboolean counts everything except nil and
        // false as true, even 0.
        if (LuaNative.lua_type(lua.Handle, i) != LuaType.Boolean) throw LuaConverter.Mismatch(env, lua, i, "boolean");
        return LuaNative.lua_toboolean(lua.Handle, i) != 0;
    }

    public static string? ReadString(LuaEnv env, Lua lua, int i) => (string?)LuaConverter.For(typeof(string)).Read(env, lua, i);

    public static object? ReadAny(LuaConverter converter, LuaEnv env, Lua lua, int i) => converter.Read(env, lua, i);

    public static int PushInt32(LuaEnv env, Lua lua, int value) { LuaNative.lua_pushinteger(lua.Handle, value); return 1; }
    public static int PushInt64(LuaEnv env, Lua lua, long value) { LuaNative.lua_pushinteger(lua.Handle, value); return 1; }
    public static int PushSingle(LuaEnv env, Lua lua, float value) { LuaNative.lua_pushnumber(lua.Handle, value); return 1; }
    public static int PushDouble(LuaEnv env, Lua lua, double value) { LuaNative.lua_pushnumber(lua.Handle, value); return 1; }
    public static int PushBoolean(LuaEnv env, Lua lua, bool value) { LuaNative.lua_pushboolean(lua.Handle, value ? 1 : 0); return 1; }

    /// <summary>
    /// A null still pushes one slot, nil, so the count answered holds for it too.
    /// </summary>
    public static int PushString(LuaEnv env, Lua lua, string? value)
    {
        if (value is null) lua.PushNil();
        else lua.PushString(value);
        return 1;
    }

    public static int PushAny(LuaEnv env, Lua lua, object? value)
    {
        env.Push(lua, value);
        return 1;
    }

    /// <summary>
    /// Finds a helper by name alone, so each helper has to stay public and its name must not be
    /// overloaded, or the lookup returns null or throws while the type initialises.
    /// </summary>
    private static MethodInfo Method(string name) => typeof(LuaFast).GetMethod(name, BindingFlags.Public | BindingFlags.Static)!;
}

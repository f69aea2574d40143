/*
 * Turns a slot on the Lua stack into a value of a given host type and grades how well the slot
 * suits that type. For looks the type up in a shared cache, and on a miss Create picks a pair of
 * functions for it, one that reads and one that scores. Reading throws LuaConversionException on a
 * misfit, while scoring makes a coarser check, so a slot that scores above 0 can still fail to
 * read. A converter holds no environment: the caller passes it along with the Lua state, which may
 * be a coroutine's.
 */
using System.Collections.Concurrent;
using System.Reflection;
using KeraLua;

namespace Vellmoor.Engine;

/// <summary>Reads a Lua stack slot as one host type. One converter per type, made once.</summary>
internal sealed class LuaConverter
{
    /// <summary>
    /// Shared by all environments and threads, which works because a converter keeps nothing from
    /// one call to the next.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, LuaConverter> Cache = new();

    private readonly Func<LuaEnv, Lua, int, object?> _read;
    private readonly Func<LuaEnv, Lua, int, int> _score;

    private LuaConverter(Type type, Func<LuaEnv, Lua, int, object?> read, Func<LuaEnv, Lua, int, int> score)
    {
        Type = type;
        _read = read;
        _score = score;
    }

    public Type Type { get; }

    /// <summary>The value, or <see cref="LuaConversionException"/> saying what was expected and what was given.</summary>
    public object? Read(LuaEnv env, Lua lua, int index) => _read(env, lua, index);

    /// <summary>How well the slot fits: 0 not at all, 1 by conversion, 2 exactly. Used to choose overloads.</summary>
    public int Score(LuaEnv env, Lua lua, int index) => _score(env, lua, index);

    /// <summary>
    /// Two threads that miss at once may both run Create, but both receive the one stored
    /// converter. The factory runs outside the dictionary's locks, so Create may call For again for
    /// the type inside a nullable.
    /// </summary>
    public static LuaConverter For(Type type) => Cache.GetOrAdd(type, Create);

    /// <summary>
    /// Names a type for error messages. For Dictionary&lt;string,int&gt;.KeyCollection the outer
    /// and inner names are joined and the arguments follow:
    /// Dictionary.KeyCollection&lt;String,Int32&gt;.
    /// </summary>
    public static string TypeLabel(Type type)
    {
        // A generic parameter has a declaring type and so counts as nested; it has to be answered
        // before the tests below.
        if (type.IsGenericParameter) return type.Name;
        // A type nested in a generic one (a dictionary's key collection) carries its outer type's arguments itself.
        if (type.IsNested && type.IsGenericType)
            return Bare(type.DeclaringType!) + "." + Bare(type) + "<" + string.Join(",", type.GetGenericArguments().Select(TypeLabel)) + ">";
        return type.IsGenericType || type.IsNested ? LuaExposure.ScriptName(type) : type.Name;
    }

    /// <summary>
    /// Cuts the name at the tick that begins the arity suffix; a name without one stays whole.
    /// </summary>
    private static string Bare(Type type) => type.Name.IndexOf('`') is var tick and >= 0 ? type.Name[..tick] : type.Name;

    /// <summary>
    /// The order matters where a type meets several tests. byte[] comes before the general array
    /// case so that a Lua string can supply it, and Type comes before IsReflection, which would
    /// refuse it because Type derives from MemberInfo. A type that no test claims must arrive as a
    /// host object that is already an instance of it.
    /// </summary>
    private static LuaConverter Create(Type type)
    {
        var nullable = Nullable.GetUnderlyingType(type);
        if (nullable is not null) return CreateNullable(type, For(nullable));
        // Scores 1 whatever the slot holds, so a parameter that fits exactly outranks object.
        if (type == typeof(object)) return new(type, (env, lua, i) => env.ToObject(lua, i), (_, _, _) => 1);
        if (type == typeof(bool)) return new(type, ReadBoolean, (_, lua, i) => lua.Type(i) == LuaType.Boolean ? 2 : 0);
        if (type == typeof(string)) return new(type, ReadString, ScoreString);
        if (type == typeof(byte[])) return new(type, ReadBytes, ScoreBytes);
        if (type == typeof(char)) return new(type, ReadChar, (_, lua, i) => lua.Type(i) == LuaType.String ? 1 : 0);
        if (type.IsEnum) return CreateEnum(type);
        if (IsInteger(type)) return CreateInteger(type);
        if (type == typeof(double) || type == typeof(float) || type == typeof(decimal)) return CreateFloat(type);
        if (type == typeof(LuaTable)) return new(type, (env, lua, i) => ReadReference(env, lua, i, LuaType.Table, type), (_, lua, i) => ScoreReference(lua, i, LuaType.Table));
        if (type == typeof(LuaFunction)) return new(type, (env, lua, i) => ReadReference(env, lua, i, LuaType.Function, type), (_, lua, i) => ScoreReference(lua, i, LuaType.Function));
        if (typeof(Delegate).IsAssignableFrom(type) && type != typeof(Delegate) && type != typeof(MulticastDelegate)) return CreateDelegate(type);
        if (type == typeof(Type)) return CreateType();
        if (type == typeof(System.Collections.IEnumerator)) return CreateRoutine();
        if (IsReflection(type)) return new(type, (_, _, _) => throw new LuaConversionException($"{TypeLabel(type)} cannot be passed from Lua"), (_, _, _) => 0);
        if (type.IsArray && type.GetArrayRank() == 1) return CreateArray(type);
        return CreateHostObject(type);
    }

    // Reflection objects never enter host calls, so a script cannot widen its own reach.
    private static bool IsReflection(Type type) =>
        typeof(MemberInfo).IsAssignableFrom(type) || typeof(Assembly).IsAssignableFrom(type) || typeof(Module).IsAssignableFrom(type)
        || typeof(ParameterInfo).IsAssignableFrom(type) || type == typeof(Delegate) || type == typeof(MulticastDelegate);

    /// <summary>
    /// Nil becomes null before the inner converter sees it, since that one refuses nil for a value
    /// type. Other values score as they would for the inner type: the integer 5 scores 2 for int?
    /// just as for int.
    /// </summary>
    private static LuaConverter CreateNullable(Type type, LuaConverter inner) => new(type,
        (env, lua, i) => lua.IsNoneOrNil(i) ? null : inner.Read(env, lua, i),
        (env, lua, i) => lua.IsNoneOrNil(i) ? 1 : inner.Score(env, lua, i));

    private static object ReadBoolean(LuaEnv env, Lua lua, int i)
    {
        // Lua's own truth test, under which 0 is true and nil is false, is not applied: both are a
        // mismatch here.
        if (lua.Type(i) != LuaType.Boolean) throw Mismatch(env, lua, i, "boolean");
        return lua.ToBoolean(i);
    }

    private static object? ReadString(LuaEnv env, Lua lua, int i)
    {
        switch (lua.Type(i))
        {
            case LuaType.Nil or LuaType.None: return null;
            case LuaType.String: return lua.ToString(i, false);
            // Formatted from the number itself, because Lua's string conversion would turn the
            // slot from a number into a string in place. The invariant culture keeps the decimal
            // point the same on every machine; 3 and 3.0 both give "3".
            case LuaType.Number: return lua.IsInteger(i) ? lua.ToInteger(i).ToString(System.Globalization.CultureInfo.InvariantCulture) : lua.ToNumber(i).ToString("R", System.Globalization.CultureInfo.InvariantCulture);
            default: throw Mismatch(env, lua, i, "string");
        }
    }

    private static int ScoreString(LuaEnv env, Lua lua, int i) => lua.Type(i) switch
    {
        LuaType.String => 2,
        LuaType.Nil or LuaType.None or LuaType.Number => 1,
        _ => 0,
    };

    private static object? ReadBytes(LuaEnv env, Lua lua, int i)
    {
        switch (lua.Type(i))
        {
            case LuaType.Nil or LuaType.None: return null;
            // The string's raw bytes, with no text decoding.
            case LuaType.String: return lua.ToBuffer(i, false);
            case LuaType.UserData when env.ToHostObject(lua, i) is byte[] bytes: return bytes;
            default: throw Mismatch(env, lua, i, "string (bytes)");
        }
    }

    /// <summary>
    /// A Lua string scores 1 here but 2 in ScoreString, so it fits a string parameter better than a
    /// byte[] one.
    /// </summary>
    private static int ScoreBytes(LuaEnv env, Lua lua, int i) => lua.Type(i) switch
    {
        LuaType.String => 1,
        LuaType.Nil or LuaType.None => 1,
        LuaType.UserData => env.ToHostObject(lua, i) is byte[] ? 2 : 0,
        _ => 0,
    };

    private static object ReadChar(LuaEnv env, Lua lua, int i)
    {
        var text = lua.Type(i) == LuaType.String ? lua.ToString(i, false) : null;
        // Nil, other types, empty text and longer text all end here. Length counts UTF-16 units,
        // so a character that needs a surrogate pair is refused.
        if (text is not { Length: 1 }) throw Mismatch(env, lua, i, "one-character string");
        return text[0];
    }

    private static bool IsInteger(Type type) =>
        type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte) || type == typeof(sbyte)
        || type == typeof(uint) || type == typeof(ulong) || type == typeof(ushort);

    /// <summary>
    /// Takes integers and floats with a whole value. For byte, 200.0 passes Integral as 200, while
    /// 300 overflows and is reported as out of range. The score looks only at the number's subtype,
    /// so 2.5 scores 1 and then fails to read.
    /// </summary>
    private static LuaConverter CreateInteger(Type type)
    {
        var narrow = Narrowing(type);
        return new(type, (env, lua, i) =>
        {
            if (lua.Type(i) != LuaType.Number) throw Mismatch(env, lua, i, "integer");
            var value = lua.IsInteger(i) ? lua.ToInteger(i) : Integral(lua.ToNumber(i));
            try { return narrow(value); }
            catch (OverflowException) { throw new LuaConversionException($"expected {type.Name}, got {value} (out of range)"); }
        }, (_, lua, i) => lua.Type(i) != LuaType.Number ? 0 : lua.IsInteger(i) ? 2 : 1);
    }

    private static long Integral(double number)
    {
        // NaN and fractions differ from their floor, and the infinities exceed the limit. The
        // limit lies just under 2^63 (about 9.22e18), so the cast below cannot overflow.
        if (number != Math.Floor(number) || Math.Abs(number) > 9.2e18)
            throw new LuaConversionException($"expected integer, got number {number.ToString(System.Globalization.CultureInfo.InvariantCulture)} (no integer representation)");
        return (long)number;
    }

    /// <summary>
    /// The checked casts throw the OverflowException that CreateInteger rewords; unchecked, 300
    /// would silently become the byte 44.
    /// </summary>
    private static Func<long, object> Narrowing(Type type)
    {
        if (type == typeof(int)) return v => checked((int)v);
        if (type == typeof(long)) return v => v;
        if (type == typeof(short)) return v => checked((short)v);
        if (type == typeof(byte)) return v => checked((byte)v);
        if (type == typeof(sbyte)) return v => checked((sbyte)v);
        if (type == typeof(ushort)) return v => checked((ushort)v);
        if (type == typeof(uint)) return v => checked((uint)v);
        // Only ulong is left. Lua integers are signed 64-bit, so the upper half of its range
        // arrives as negatives: -1 gives 18446744073709551615.
        return v => unchecked((ulong)v);
    }

    /// <summary>
    /// The scores mirror CreateInteger's: 5 fits an int parameter better, 5.0 a double one.
    /// </summary>
    private static LuaConverter CreateFloat(Type type) => new(type, (env, lua, i) =>
    {
        if (lua.Type(i) != LuaType.Number) throw Mismatch(env, lua, i, "number");
        var number = lua.ToNumber(i);
        if (type == typeof(float)) return (float)number;
        if (type == typeof(decimal)) return (decimal)number;
        return number;
    }, (_, lua, i) => lua.Type(i) != LuaType.Number ? 0 : lua.IsInteger(i) ? 1 : 2);

    // A type goes in as typeof(CS.X) or as the type table CS.X itself, and only a type scripts can see.
    private static LuaConverter CreateType() => new(typeof(Type), (env, lua, i) =>
    {
        if (lua.IsNoneOrNil(i)) return null;
        var value = env.ToHostObject(lua, i);
        var type = value as System.Type ?? (value as LuaTypeReference)?.Type;
        // The scorer below does not test exposure, so a type that is not exposed scores 2 and is
        // refused only here.
        if (type is not null && env.IsExposed(type)) return type;
        throw Mismatch(env, lua, i, "a type from typeof(CS.X)");
    }, (env, lua, i) =>
    {
        if (lua.IsNoneOrNil(i)) return 1;
        var value = env.ToHostObject(lua, i);
        return value is System.Type or LuaTypeReference ? 2 : 0;
    });

    // A routine from Lua: a function (run as a coroutine) or a coroutine; a host enumerator passes as it is.
    private static LuaConverter CreateRoutine() => new(typeof(System.Collections.IEnumerator), (env, lua, i) =>
    {
        switch (lua.Type(i))
        {
            case LuaType.Nil or LuaType.None: return null;
            // Each conversion of a function makes a new coroutine, so passing it twice gives two
            // independent routines. A coroutine is only referenced, so two routines made from it
            // advance the same one.
            case LuaType.Function or LuaType.Thread: return env.ToRoutine(lua, i);
            case LuaType.UserData when env.ToHostObject(lua, i) is System.Collections.IEnumerator enumerator: return enumerator;
            default: throw Mismatch(env, lua, i, "a function or coroutine (routine)");
        }
    }, (env, lua, i) => lua.Type(i) switch
    {
        LuaType.Function or LuaType.Thread => 2,
        LuaType.Nil or LuaType.None => 1,
        LuaType.UserData => env.ToHostObject(lua, i) is System.Collections.IEnumerator ? 2 : 0,
        _ => 0,
    });

    /// <summary>
    /// Accepts a named value or, for a flags enum, any combination of named bits. With 1, 2 and 4
    /// defined, all is 7: 5 passes because 5 &amp; ~7 is 0, and 8 fails because its bit is left
    /// over.
    /// </summary>
    private static bool IsDefinedValue(Type type, long value)
    {
        var boxed = Enum.ToObject(type, value);
        if (Enum.IsDefined(type, boxed)) return true;
        if (!type.IsDefined(typeof(FlagsAttribute), false)) return false;
        long all = 0;
        foreach (var defined in Enum.GetValues(type)) all |= Convert.ToInt64(defined, System.Globalization.CultureInfo.InvariantCulture);
        return (value & ~all) == 0;
    }

    private static LuaConverter CreateEnum(Type type) => new(type, (env, lua, i) =>
    {
        switch (lua.Type(i))
        {
            case LuaType.Number when lua.IsInteger(i):
                var number = lua.ToInteger(i);
                if (!IsDefinedValue(type, number)) throw new LuaConversionException($"expected {TypeLabel(type)}, got {number} (no such value)");
                return Enum.ToObject(type, number);
            case LuaType.String:
                var name = lua.ToString(i, false);
                // TryParse also takes digits and comma-separated lists, so IsDefined checks the
                // result: a list whose combined value has no name is refused. Case must match.
                if (Enum.TryParse(type, name, false, out var parsed) && Enum.IsDefined(type, parsed!)) return parsed!;
                throw new LuaConversionException($"expected {TypeLabel(type)}, got \"{name}\" (no such name)");
            case LuaType.UserData when env.ToHostObject(lua, i) is { } boxed && boxed.GetType() == type:
                return boxed;
            default:
                throw Mismatch(env, lua, i, TypeLabel(type));
        }
    }, (env, lua, i) => lua.Type(i) switch
    {
        LuaType.Number => lua.IsInteger(i) ? 1 : 0,
        LuaType.String => 1,
        LuaType.UserData => env.ToHostObject(lua, i)?.GetType() == type ? 2 : 0,
        _ => 0,
    });

    private static object? ReadReference(LuaEnv env, Lua lua, int i, LuaType luaType, Type type)
    {
        var actual = lua.Type(i);
        if (actual is LuaType.Nil or LuaType.None) return null;
        if (actual != luaType) throw Mismatch(env, lua, i, luaType == LuaType.Table ? "table" : "function");
        return env.ToObject(lua, i);
    }

    private static int ScoreReference(Lua lua, int i, LuaType luaType)
    {
        var actual = lua.Type(i);
        if (actual == luaType) return 2;
        return actual is LuaType.Nil or LuaType.None ? 1 : 0;
    }

    /// <summary>
    /// ToDelegate returns the same delegate for the same function and type while an earlier one is
    /// alive, so a host that compares delegates, as event removal does, finds it again. It may also
    /// refuse the delegate type, although a function always scores 2 here.
    /// </summary>
    private static LuaConverter CreateDelegate(Type type) => new(type, (env, lua, i) =>
    {
        switch (lua.Type(i))
        {
            case LuaType.Nil or LuaType.None: return null;
            case LuaType.Function: return env.ToDelegate(lua, i, type);
            case LuaType.UserData when env.ToHostObject(lua, i) is { } d && type.IsInstanceOfType(d): return d;
            default: throw Mismatch(env, lua, i, TypeLabel(type));
        }
    }, (env, lua, i) => lua.Type(i) switch
    {
        LuaType.Function => 2,
        LuaType.Nil or LuaType.None => 1,
        LuaType.UserData => type.IsInstanceOfType(env.ToHostObject(lua, i)) ? 2 : 0,
        _ => 0,
    });

    /// <summary>
    /// Copies a Lua table's sequence into a new array, so later changes on either side do not reach
    /// the other. Anything else goes to the host object rules, where nil gives null and an existing
    /// array passes as it is. A table scores 1, below the 2 it gets for a LuaTable parameter.
    /// </summary>
    private static LuaConverter CreateArray(Type type)
    {
        var element = type.GetElementType()!;
        var host = CreateHostObject(type);
        return new(type, (env, lua, i) =>
        {
            if (lua.Type(i) != LuaType.Table) return host.Read(env, lua, i);
            var converter = For(element);
            var length = (int)lua.RawLen(i);
            var array = Array.CreateInstance(element, length);
            // Each element is pushed on top, which would shift what a negative index points at.
            var table = lua.AbsIndex(i);
            for (var n = 0; n < length; n++)
            {
                lua.RawGetInteger(table, n + 1);
                // Lua's entry 1 goes to position 0. The message counts as Lua does, so a bad first
                // entry reads "element 1: ...", and nested arrays add one prefix per level.
                try { array.SetValue(converter.Read(env, lua, -1), n); }
                catch (LuaConversionException e) { throw new LuaConversionException($"element {n + 1}: {e.Message}"); }
                finally { lua.Pop(1); }
            }
            return array;
        }, (env, lua, i) => lua.Type(i) == LuaType.Table ? 1 : host.Score(env, lua, i));
    }

    private static LuaConverter CreateHostObject(Type type) => new(type, (env, lua, i) =>
    {
        var luaType = lua.Type(i);
        if (luaType is LuaType.Nil or LuaType.None)
        {
            // A value type has no null to stand for nil; the scorer gives 0 for the same case.
            if (type.IsValueType) throw Mismatch(env, lua, i, TypeLabel(type));
            return null;
        }
        var value = luaType == LuaType.UserData ? env.ToHostObject(lua, i) : null;
        if (value is not null && type.IsInstanceOfType(value)) return value;
        throw Mismatch(env, lua, i, TypeLabel(type));
    }, (env, lua, i) =>
    {
        var luaType = lua.Type(i);
        if (luaType is LuaType.Nil or LuaType.None) return type.IsValueType ? 0 : 1;
        if (luaType != LuaType.UserData) return 0;
        var value = env.ToHostObject(lua, i);
        if (value is null) return 0;
        // An exact type beats a base class or interface, so the overload declared for the object's
        // own type comes first.
        return value.GetType() == type ? 2 : type.IsInstanceOfType(value) ? 1 : 0;
    });

    /// <summary>
    /// Returns the exception rather than throwing it, so callers write throw and the compiler knows
    /// the path ends there.
    /// </summary>
    public static LuaConversionException Mismatch(LuaEnv env, Lua lua, int i, string expected) =>
        new($"expected {expected}, got {env.DescribeSlot(lua, i)}");
}

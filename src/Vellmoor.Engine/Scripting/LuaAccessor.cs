/*
 * Reads and writes one host field or property for Lua, checking self before the member is touched.
 * A call first rejects a member that can't be read or written, then Target resolves the object,
 * then a compiled delegate runs if LateCompiled has one; otherwise reflection does the same work.
 * The Build methods at the end make the expression trees for those delegates, and answer null
 * where there must be no compiled path. Apart from the delegates, which LateCompiled fills in
 * later, everything is settled in the constructor.
 */
using System.Linq.Expressions;
using System.Reflection;
using KeraLua;

namespace Vellmoor.Engine;

/// <summary>A field or property as Lua reads and writes it, through compiled delegates that read and push common types unboxed.</summary>
internal sealed class LuaAccessor
{
    // The liveness members still answer on a destroyed object, so a script can ask before it touches one.
    private static readonly string[] LivenessMembers = ["IsDestroyed", "IsAlive"];

    // Each compiled on first use: a script reads most members and writes few. Until one is ready, reflection serves.
    private readonly LateCompiled<Func<LuaEnv, Lua, object?, int>> _push;
    /// <summary>
    /// Reads the Lua value as the member's type and stores it in one step, while _set takes a value
    /// already converted to an object. Set tries this one first.
    /// </summary>
    private readonly LateCompiled<Action<LuaEnv, Lua, object?, int>> _assign;
    private readonly LateCompiled<Func<object?, object?>> _get;
    private readonly LateCompiled<Action<object?, object?>> _set;
    private readonly MemberInfo _member;
    private readonly bool _canRead;
    /// <summary>
    /// False for an instance member of a struct, for which BuildAssign has no tree; Set then goes
    /// straight to the converter instead of asking for a delegate that can't come.
    /// </summary>
    private readonly bool _assignsTyped;
    private readonly LuaConverter _converter;
    private readonly bool _isLiveness;

    /// <param name="readOnly">Reading only, whatever the member allows: the object's own type is hidden from scripts.</param>
    public LuaAccessor(Type owner, MemberInfo member, bool readOnly = false)
    {
        Owner = owner;
        // Prefixes every error thrown here, and PushValue tests its ending to tell IsDestroyed
        // from IsAlive, so it must go on ending in a dot and the bare member name.
        Where = LuaConverter.TypeLabel(owner) + "." + member.Name;
        // A property has no static flag of its own, so one of its accessors is asked; the setter
        // stands in when there is no getter. Members other than fields and properties are refused.
        var (valueType, isStatic) = member switch
        {
            FieldInfo f => (f.FieldType, f.IsStatic),
            PropertyInfo p => (p.PropertyType, (p.GetMethod ?? p.SetMethod)!.IsStatic),
            _ => throw new ArgumentException(member.ToString()),
        };
        IsStatic = isStatic;
        // The type must be bool as well: a member that is merely named IsAlive but holds, say, an
        // int keeps the ordinary destroyed check.
        _isLiveness = Array.IndexOf(LivenessMembers, member.Name) >= 0 && valueType == typeof(bool);
        _converter = LuaConverter.For(valueType);
        _member = member;
        _canRead = IsReadable(member);
        CanWrite = !readOnly && IsWritable(member);
        _assignsTyped = CanWrite && !(member.DeclaringType!.IsValueType && !IsStaticMember(member));
        // The trees are not built here but when a delegate is first asked for, so a member that
        // scripts never touch costs no expression work.
        _push = new(() => BuildPush(member));
        _assign = new(() => BuildAssign(member, valueType));
        _get = new(() => BuildGet(member));
        _set = new(() => BuildSet(member));
    }

    public Type Owner { get; }

    public string Where { get; }

    public bool IsStatic { get; }

    public bool CanWrite { get; }

    /// <summary>
    /// Answers the value as an object, so value types are boxed; PushValue avoids that once its
    /// delegate is ready. A static member ignores selfIndex.
    /// </summary>
    public object? Get(LuaEnv env, Lua lua, int selfIndex)
    {
        if (!_canRead) throw new LuaBindingException($"{Where} cannot be read");
        var target = Target(env, lua, selfIndex, reading: true);
        return _get.Get(env.Compilation) is { } get ? get(target) : ReflectGet(target);
    }

    /// <summary>Pushes the value of the member of the object at selfIndex; answers the count pushed.</summary>
    public int PushValue(LuaEnv env, Lua lua, int selfIndex)
    {
        if (!_canRead) throw new LuaBindingException($"{Where} cannot be read");
        // Here the slot no longer yields a host object, so the member can't be run and the answer
        // is made from its name: IsDestroyed gives true, IsAlive gives false. When the object can
        // still be reached, the member itself answers below.
        if (_isLiveness && !IsStatic && env.ToHostObject(lua, selfIndex) is null && env.DestroyedAt(lua, selfIndex) is not null)
        {
            lua.PushBoolean(Where.EndsWith(".IsDestroyed", StringComparison.Ordinal));
            return 1;
        }
        var target = Target(env, lua, selfIndex, reading: true);
        if (_push.Get(env.Compilation) is { } push) return push(env, lua, target);
        env.Push(lua, ReflectGet(target));
        return 1;
    }

    /// <summary>
    /// Self is checked before the value is converted, so a bad self is reported ahead of a bad
    /// value. While the typed delegate is not ready, the value goes through the converter and then
    /// _set or reflection.
    /// </summary>
    public void Set(LuaEnv env, Lua lua, int selfIndex, int valueIndex)
    {
        if (!CanWrite) throw new LuaBindingException($"{Where} is read-only");
        var target = Target(env, lua, selfIndex, reading: false);
        if (_assignsTyped && _assign.Get(env.Compilation) is { } assign)
        {
            try
            {
                assign(env, lua, target, valueIndex);
                return;
            }
            catch (LuaConversionException e) { throw new LuaBindingException($"{Where}: cannot assign: {e.Message}"); }
        }
        object? value;
        try { value = _converter.Read(env, lua, valueIndex); }
        catch (LuaConversionException e) { throw new LuaBindingException($"{Where}: cannot assign: {e.Message}"); }
        // For an instance member of a struct _set stays empty, so reflection writes into the box
        // that Target returned and the change is kept.
        if (_set.Get(env.Compilation) is { } set) set(target, value);
        else ReflectSet(target, value);
    }

    // The paths while the compiled ones are not ready: the same reads and writes, exceptions passed on unwrapped.
    private object? ReflectGet(object? target) => _member is FieldInfo field
        ? field.GetValue(target)
        : ((PropertyInfo)_member).GetValue(target, BindingFlags.DoNotWrapExceptions, null, null, null);

    private void ReflectSet(object? target, object? value)
    {
        if (_member is FieldInfo field) field.SetValue(target, value, BindingFlags.DoNotWrapExceptions, null, null);
        else ((PropertyInfo)_member).SetValue(target, value, BindingFlags.DoNotWrapExceptions, null, null, null);
    }

    /// <summary>
    /// Resolves self, or answers null for a static member. The exact type comparison spares the
    /// usual case the IsInstanceOfType call, which is needed for derived types. The errors tell a
    /// destroyed object from a wrong one.
    /// </summary>
    private object? Target(LuaEnv env, Lua lua, int selfIndex, bool reading)
    {
        if (IsStatic) return null;
        var target = env.ToHostObject(lua, selfIndex);
        if (target is null || (target.GetType() != Owner && !Owner.IsInstanceOfType(target)))
        {
            if (env.DestroyedAt(lua, selfIndex) is { } destroyed) throw new LuaBindingException($"{Where}: the {destroyed} has been destroyed");
            throw new LuaBindingException($"{Where}: expected {LuaConverter.TypeLabel(Owner)} as self, got {env.DescribeSlot(lua, selfIndex)}");
        }
        // A host object may still be reachable after it was destroyed, so this is checked apart
        // from the type. Only reading a liveness member gets past it; writing one does not.
        if (!(reading && _isLiveness) && LuaObjectRegistry.DescribeDestroyed(target) is { } gone)
            throw new LuaBindingException($"{Where}: the {gone} has been destroyed");
        return target;
    }

    private static Expression<Func<object?, object?>>? BuildGet(MemberInfo member)
    {
        if (!IsReadable(member)) return null;
        var target = Expression.Parameter(typeof(object), "target");
        return Expression.Lambda<Func<object?, object?>>(Expression.Convert(Read(member, target), typeof(object)), target);
    }

    private static Expression<Func<LuaEnv, Lua, object?, int>>? BuildPush(MemberInfo member)
    {
        if (!IsReadable(member)) return null;
        var env = Expression.Parameter(typeof(LuaEnv), "env");
        var lua = Expression.Parameter(typeof(Lua), "lua");
        var target = Expression.Parameter(typeof(object), "target");
        return Expression.Lambda<Func<LuaEnv, Lua, object?, int>>(LuaFast.Push(Read(member, target), env, lua), env, lua, target);
    }

    /// <summary>
    /// Fields always pass; a property needs a public getter. The constructor and the Build methods
    /// share this test, so _canRead agrees with whether a tree exists.
    /// </summary>
    private static bool IsReadable(MemberInfo member) => member is not PropertyInfo { GetMethod: null or { IsPublic: false } };

    private static Expression Read(MemberInfo member, ParameterExpression target)
    {
        // The cast goes to the declaring type, which may be a base of Owner; Target has already
        // checked self against Owner, so it holds. A static member takes a null instance.
        var instance = IsStaticMember(member) ? null : Expression.Convert(target, member.DeclaringType!);
        return member is FieldInfo field ? Expression.Field(instance, field) : Expression.Property(instance, (PropertyInfo)member);
    }

    private static Expression<Action<object?, object?>>? BuildSet(MemberInfo member)
    {
        // A boxed struct must be changed in place, which compiled code over an unboxed copy would not do: reflection does it.
        if (!IsWritable(member) || (member.DeclaringType!.IsValueType && !IsStaticMember(member))) return null;
        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(object), "value");
        var valueType = member is FieldInfo fi ? fi.FieldType : ((PropertyInfo)member).PropertyType;
        var assign = Expression.Assign(Slot(member, target), Expression.Convert(value, valueType));
        return Expression.Lambda<Action<object?, object?>>(assign, target, value);
    }

    // The typed write: reads the Lua value as the member's type and stores it, without boxing common types.
    private static Expression<Action<LuaEnv, Lua, object?, int>>? BuildAssign(MemberInfo member, Type valueType)
    {
        if (!IsWritable(member) || (member.DeclaringType!.IsValueType && !IsStaticMember(member))) return null;
        var env = Expression.Parameter(typeof(LuaEnv), "env");
        var lua = Expression.Parameter(typeof(Lua), "lua");
        var target = Expression.Parameter(typeof(object), "target");
        var index = Expression.Parameter(typeof(int), "index");
        var assign = Expression.Assign(Slot(member, target), LuaFast.Read(valueType, env, lua, index));
        return Expression.Lambda<Action<LuaEnv, Lua, object?, int>>(Expression.Block(typeof(void), assign), env, lua, target, index);
    }

    /// <summary>
    /// Refuses readonly and const fields, and properties without a public setter.
    /// </summary>
    private static bool IsWritable(MemberInfo member) => member switch
    {
        FieldInfo { IsInitOnly: true } or FieldInfo { IsLiteral: true } => false,
        PropertyInfo { SetMethod: null or { IsPublic: false } } => false,
        _ => true,
    };

    private static MemberExpression Slot(MemberInfo member, ParameterExpression target)
    {
        var instance = IsStaticMember(member) ? null : Expression.Convert(target, member.DeclaringType!);
        return member is FieldInfo field ? Expression.Field(instance, field) : Expression.Property(instance, (PropertyInfo)member);
    }

    private static bool IsStaticMember(MemberInfo member) => member switch
    {
        FieldInfo f => f.IsStatic,
        PropertyInfo p => (p.GetMethod ?? p.SetMethod)!.IsStatic,
        _ => false,
    };
}

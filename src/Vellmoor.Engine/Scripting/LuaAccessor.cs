using System.Linq.Expressions;
using System.Reflection;
using KeraLua;

namespace Vellmoor.Engine;

/// <summary>A field or property as Lua reads and writes it, through compiled delegates.</summary>
internal sealed class LuaAccessor
{
    private readonly Func<object?, object?>? _get;
    private readonly Action<object?, object?>? _set;
    private readonly LuaConverter _converter;

    public LuaAccessor(Type owner, MemberInfo member)
    {
        Owner = owner;
        Where = LuaConverter.TypeLabel(owner) + "." + member.Name;
        var (valueType, isStatic) = member switch
        {
            FieldInfo f => (f.FieldType, f.IsStatic),
            PropertyInfo p => (p.PropertyType, (p.GetMethod ?? p.SetMethod)!.IsStatic),
            _ => throw new ArgumentException(member.ToString()),
        };
        IsStatic = isStatic;
        _converter = LuaConverter.For(valueType);
        _get = CompileGet(member);
        _set = CompileSet(member);
    }

    public Type Owner { get; }

    public string Where { get; }

    public bool IsStatic { get; }

    public bool CanWrite => _set is not null;

    public object? Get(LuaEnv env, Lua lua, int selfIndex)
    {
        if (_get is null) throw new LuaBindingException($"{Where} cannot be read");
        return _get(Target(env, lua, selfIndex));
    }

    public void Set(LuaEnv env, Lua lua, int selfIndex, int valueIndex)
    {
        if (_set is null) throw new LuaBindingException($"{Where} is read-only");
        var target = Target(env, lua, selfIndex);
        object? value;
        try { value = _converter.Read(env, lua, valueIndex); }
        catch (LuaConversionException e) { throw new LuaBindingException($"{Where}: cannot assign: {e.Message}"); }
        _set(target, value);
    }

    private object? Target(LuaEnv env, Lua lua, int selfIndex)
    {
        if (IsStatic) return null;
        var target = env.ToHostObject(lua, selfIndex);
        if (target is null || !Owner.IsInstanceOfType(target))
            throw new LuaBindingException($"{Where}: expected {LuaConverter.TypeLabel(Owner)} as self, got {env.DescribeSlot(lua, selfIndex)}");
        return target;
    }

    private static Func<object?, object?>? CompileGet(MemberInfo member)
    {
        if (member is PropertyInfo { GetMethod: null or { IsPublic: false } }) return null;
        var target = Expression.Parameter(typeof(object), "target");
        var instance = IsStaticMember(member) ? null : Expression.Convert(target, member.DeclaringType!);
        Expression read = member is FieldInfo field ? Expression.Field(instance, field) : Expression.Property(instance, (PropertyInfo)member);
        return Expression.Lambda<Func<object?, object?>>(Expression.Convert(read, typeof(object)), target).Compile();
    }

    private static Action<object?, object?>? CompileSet(MemberInfo member)
    {
        switch (member)
        {
            case FieldInfo { IsInitOnly: true } or FieldInfo { IsLiteral: true }:
            case PropertyInfo { SetMethod: null or { IsPublic: false } }:
                return null;
        }
        // A boxed struct must be changed in place, which compiled code over an unboxed copy would not do.
        if (member.DeclaringType!.IsValueType && !IsStaticMember(member))
            return member is FieldInfo f ? f.SetValue : ((PropertyInfo)member).SetValue;
        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(object), "value");
        var instance = IsStaticMember(member) ? null : Expression.Convert(target, member.DeclaringType!);
        var valueType = member is FieldInfo fi ? fi.FieldType : ((PropertyInfo)member).PropertyType;
        Expression slot = member is FieldInfo field ? Expression.Field(instance, field) : Expression.Property(instance, (PropertyInfo)member);
        var assign = Expression.Assign(slot, Expression.Convert(value, valueType));
        return Expression.Lambda<Action<object?, object?>>(assign, target, value).Compile();
    }

    private static bool IsStaticMember(MemberInfo member) => member switch
    {
        FieldInfo f => f.IsStatic,
        PropertyInfo p => (p.GetMethod ?? p.SetMethod)!.IsStatic,
        _ => false,
    };
}

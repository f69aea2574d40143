using System.Reflection;

namespace Vellmoor.Engine;

/// <summary>
/// What Lua sees of one host type, either its instances or its type table (static members, nested types, constructors).
/// Members are found by reflection once, on first use of each name, and kept.
/// </summary>
internal sealed class LuaTypeBinding
{
    private static readonly string[] TypeMembers = ["Name", "FullName"];

    private readonly LuaExposure _exposure;
    private readonly bool _readOnly;
    private readonly Dictionary<string, object?> _members = new(StringComparer.Ordinal);
    private readonly Dictionary<string, LuaMethodGroup?> _operators = new(StringComparer.Ordinal);

    /// <param name="readOnly">Members are read, never assigned (the view of a hidden component).</param>
    public LuaTypeBinding(Type type, bool isStatic, LuaExposure exposure, bool readOnly = false)
    {
        Type = type;
        IsStatic = isStatic;
        _readOnly = readOnly;
        _exposure = exposure;
        if (!isStatic)
        {
            IndexGet = Accessors(type, "Item", p => p.GetMethod);
            IndexSet = Accessors(type, "Item", p => p.SetMethod);
            AcceptsStringKey = type.GetProperties().Any(p => p.Name == "Item" && p.GetIndexParameters() is [{ ParameterType: var t }] && (t == typeof(string) || t == typeof(object)));
        }
        else if (!type.IsAbstract || type.IsValueType)
        {
            var constructors = type.GetConstructors().Where(c => IsCallable(c)).Select(c => new LuaOverload(c)).ToList();
            if (constructors.Count > 0) Constructor = new LuaMethodGroup(type, "new", constructors, true);
        }
    }

    public Type Type { get; }

    public bool IsStatic { get; }

    // Registry references of the Lua tables behind this binding, filled in by the environment.
    public int MetatableRef { get; set; }
    public int MethodsRef { get; set; }
    public int GettersRef { get; set; }
    public int SettersRef { get; set; }

    public LuaMethodGroup? IndexGet { get; }
    public LuaMethodGroup? IndexSet { get; }
    public LuaMethodGroup? Constructor { get; }

    /// <summary>Whether a text key may reach the indexer (a dictionary by text) rather than only members.</summary>
    public bool AcceptsStringKey { get; }

    /// <summary>A <see cref="LuaMethodGroup"/>, a <see cref="LuaAccessor"/>, a nested <see cref="Type"/>, or null when nothing by that name is reachable.</summary>
    public object? Find(string name)
    {
        if (_members.TryGetValue(name, out var member)) return member;
        member = Resolve(name);
        _members[name] = member;
        return member;
    }

    /// <summary>The static operator method group (op_Addition and so on), or null when the type has none.</summary>
    public LuaMethodGroup? Operator(string methodName)
    {
        if (_operators.TryGetValue(methodName, out var group)) return group;
        var methods = Type.GetMethods(BindingFlags.Public | BindingFlags.Static)
            .Where(m => m.Name == methodName && m.IsSpecialName && IsCallable(m)).Select(m => new LuaOverload(m)).ToList();
        group = methods.Count > 0 ? new LuaMethodGroup(Type, methodName, methods, true) : null;
        _operators[methodName] = group;
        return group;
    }

    private object? Resolve(string name)
    {
        if (typeof(Type).IsAssignableFrom(Type))
        {
            // Type objects only tell their names: no reflection reaches past them.
            if (IsStatic || Array.IndexOf(TypeMembers, name) < 0) return null;
            return new LuaAccessor(typeof(Type), typeof(Type).GetProperty(name)!);
        }
        var flags = BindingFlags.Public | (IsStatic ? BindingFlags.Static | BindingFlags.FlattenHierarchy : BindingFlags.Instance);
        var found = Type.GetMember(name, MemberTypes.Field | MemberTypes.Property | MemberTypes.Method | MemberTypes.NestedType, flags)
            .Where(IsReachable).ToArray();
        if (found.Length == 0) return IsStatic ? null : ResolveExtension(name);
        if (found[0] is Type nested) return _exposure.IsExposed(nested) ? nested : null;
        if (found[0] is FieldInfo or PropertyInfo)
        {
            var plain = found.FirstOrDefault(m => m is FieldInfo || (m is PropertyInfo p && p.GetIndexParameters().Length == 0));
            return plain is null ? null : new LuaAccessor(Type, plain, _readOnly);
        }
        var overloads = found.OfType<MethodInfo>().Where(m => IsCallable(m)).Select(m => new LuaOverload(m)).ToList();
        return overloads.Count == 0 ? null : new LuaMethodGroup(Type, name, overloads, IsStatic);
    }

    /// <summary>Extension methods of exposed static classes that take this type, called with ':' as if they were its own.</summary>
    private LuaMethodGroup? ResolveExtension(string name)
    {
        var overloads = new List<LuaOverload>();
        foreach (var method in _exposure.ExtensionMethods(name))
        {
            var closed = CloseOver(method, Type);
            if (closed is null || !IsCallable(closed) || _exposure.IsBlocked(closed.DeclaringType!, closed)) continue;
            overloads.Add(new LuaOverload(closed));
        }
        return overloads.Count == 0 ? null : new LuaMethodGroup(Type, name, overloads, true);
    }

    // A generic extension closes over the object's type when its first parameter is the type parameter (T Set<T>(this T t))
    // or a generic type of it (Box<T> Set<T>(this Box<T> b)); its constraints decide the rest.
    private static MethodInfo? CloseOver(MethodInfo method, Type self)
    {
        var first = method.GetParameters()[0].ParameterType;
        if (!method.IsGenericMethodDefinition) return first.IsAssignableFrom(self) ? method : null;
        var arguments = method.GetGenericArguments();
        if (arguments.Length != 1) return null;
        Type? argument = null;
        if (first == arguments[0]) argument = self;
        else if (first.IsGenericType && first.GetGenericArguments() is [var only] && only == arguments[0])
        {
            var definition = first.GetGenericTypeDefinition();
            for (var t = self; t is not null && argument is null; t = t.BaseType)
                if (t.IsGenericType && t.GetGenericTypeDefinition() == definition) argument = t.GetGenericArguments()[0];
        }
        if (argument is null) return null;
        try
        {
            var closed = method.MakeGenericMethod(argument);
            return closed.GetParameters()[0].ParameterType.IsAssignableFrom(self) ? closed : null;
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    private bool IsReachable(MemberInfo member)
    {
        var declaring = member.DeclaringType;
        if (declaring is null) return false;
        if (declaring != typeof(object) && declaring != typeof(ValueType) && declaring != typeof(Enum)
            && !_exposure.IsExposed(declaring) && !LuaCollections.IsCollection(declaring)) return false;
        return !_exposure.IsBlocked(Type, member);
    }

    private LuaMethodGroup? Accessors(Type type, string name, Func<PropertyInfo, MethodInfo?> accessor)
    {
        var methods = type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.Name == name && p.GetIndexParameters().Length == 1 && IsReachable(p))
            .Select(accessor).Where(m => m is { IsPublic: true } && IsCallable(m)).Select(m => new LuaOverload(m!)).ToList();
        return methods.Count == 0 ? null : new LuaMethodGroup(type, name, methods, false);
    }

    private static bool IsCallable(MethodBase? method)
    {
        if (method is null || method.ContainsGenericParameters) return false;
        if (method is MethodInfo info && (info.ReturnType.IsByRef || info.ReturnType.IsByRefLike || info.ReturnType.IsPointer)) return false;
        foreach (var parameter in method.GetParameters())
        {
            var type = parameter.ParameterType.IsByRef ? parameter.ParameterType.GetElementType()! : parameter.ParameterType;
            if (type.IsByRefLike || type.IsPointer || type.IsFunctionPointer) return false;
        }
        return true;
    }
}

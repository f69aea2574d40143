using System.Reflection;
using System.Runtime.CompilerServices;

namespace Vellmoor.Engine;

/// <summary>
/// The gate that decides which host types and members scripts reach: exactly the types added here (one by one or by
/// <see cref="LuaExposedAttribute"/>), less the blocked members. Nothing is exposed by default, so engine internals stay
/// out of reach unless a list names them. The same gate limits by-name messages (<see cref="SceneObject.SendMessage"/>).
/// </summary>
public sealed class LuaExposure
{
    private readonly HashSet<Type> _types = [];
    private readonly Dictionary<string, Type> _byName = new(StringComparer.Ordinal);
    private readonly HashSet<string> _namespaces = new(StringComparer.Ordinal);
    private readonly List<BlockedMember> _blocked = [];
    private readonly HashSet<Type> _standIns = [];
    private readonly HashSet<Type> _sceneTypes = [];

    /// <summary>The exposed types, each once.</summary>
    public IReadOnlyCollection<Type> Types => _types;

    /// <summary>Exposes every type of the assembly that carries <see cref="LuaExposedAttribute"/>.</summary>
    public LuaExposure AddMarkedTypes(Assembly assembly)
    {
        foreach (var type in MarkedTypes.Of(assembly, typeof(LuaExposedAttribute)))
        {
            if (type.IsGenericTypeDefinition || type.GetCustomAttribute<LuaExposedAttribute>() is null) continue;
            Add(type);
        }
        return this;
    }

    /// <summary>Exposes one type, for example an engine type, a system type such as <c>System.IO.File</c> or <c>List&lt;int&gt;</c>.</summary>
    public LuaExposure Add(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (type.IsGenericTypeDefinition) throw new ArgumentException($"Open generic type {type} cannot be exposed; expose a constructed type.", nameof(type));
        if (!_types.Add(type)) return this;
        var name = ScriptName(type);
        _byName[name] = type;
        var dot = name.LastIndexOf('.');
        while (dot > 0)
        {
            name = name[..dot];
            _namespaces.Add(name);
            dot = name.LastIndexOf('.');
        }
        return this;
    }

    /// <summary>
    /// Exposes <paramref name="listed"/> under its own name, with the static members of <paramref name="standIn"/> in
    /// its place: scripts keep their calls (<c>CS.System.IO.File.ReadAllText(path)</c>) and reach the guarded ones.
    /// </summary>
    public LuaExposure Replace(Type listed, Type standIn)
    {
        ArgumentNullException.ThrowIfNull(standIn);
        Add(listed);
        _byName[ScriptName(listed)] = standIn;
        _standIns.Add(standIn);
        return this;
    }

    /// <summary>Lets scene data create a component type that scripts do not reach (a shell's own dialog, say).</summary>
    public LuaExposure AllowInSceneData(Type type)
    {
        _sceneTypes.Add(type);
        return this;
    }

    /// <summary>Whether scene data may create the component type: exposed, allowed, or engine infrastructure.</summary>
    public bool AdmitsInSceneData(Type type) => IsExposed(type) || _sceneTypes.Contains(type) || SceneDataTypes.Infrastructure.Contains(type);

    /// <summary>Makes a member unreachable. With parameter type names, only the overload with exactly those parameters.</summary>
    public LuaExposure Block(string typeFullName, string memberName, params string[] parameterTypeNames)
    {
        _blocked.Add(new BlockedMember(typeFullName, memberName, parameterTypeNames));
        return this;
    }

    public bool IsExposed(Type type) => _types.Contains(type) || _standIns.Contains(type);

    /// <summary>
    /// Whether a by-name message may call this public instance method of a component: the method is declared by an
    /// exposed type and is not blocked.
    /// </summary>
    public bool AdmitsMessage(Type componentType, MethodInfo method) =>
        method is { IsPublic: true, IsStatic: false, DeclaringType: { } declaring }
        && IsExposed(declaring) && componentType.IsAssignableTo(declaring) && !IsBlocked(componentType, method);

    /// <summary>The name under which scripts find a type below <c>CS</c>: nested types joined with ".", generic arguments in angle brackets.</summary>
    public static string ScriptName(Type type)
    {
        var name = type.IsNested ? ScriptName(type.DeclaringType!) + "." + BareName(type) : Prefix(type.Namespace) + BareName(type);
        if (!type.IsGenericType) return name;
        return name + "<" + string.Join(",", type.GetGenericArguments().Select(ScriptName)) + ">";
    }

    /// <summary>The public extension methods by this name that exposed static classes declare.</summary>
    internal IEnumerable<MethodInfo> ExtensionMethods(string name)
    {
        foreach (var type in _types)
        {
            if (!type.IsAbstract || !type.IsSealed || !type.IsDefined(typeof(ExtensionAttribute), false)) continue;
            foreach (var method in type.GetMethods(BindingFlags.Public | BindingFlags.Static))
                if (method.Name == name && method.IsDefined(typeof(ExtensionAttribute), false)) yield return method;
        }
    }

    internal Type? FindType(string scriptName) => _byName.GetValueOrDefault(scriptName);

    internal bool IsNamespace(string name) => _namespaces.Contains(name);

    internal bool IsBlocked(Type type, MemberInfo member)
    {
        if (_blocked.Count == 0) return false;
        var name = BaseMemberName(member);
        foreach (var entry in _blocked)
        {
            if (entry.MemberName != name && entry.MemberName != member.Name) continue;
            if (entry.TypeFullName != type.FullName && entry.TypeFullName != member.DeclaringType?.FullName) continue;
            if (entry.ParameterTypeNames.Length == 0) return true;
            if (member is MethodBase method && SameParameters(method, entry.ParameterTypeNames)) return true;
        }
        return false;
    }

    private static bool SameParameters(MethodBase method, string[] names)
    {
        var parameters = method.GetParameters();
        if (parameters.Length != names.Length) return false;
        for (var i = 0; i < names.Length; i++)
        {
            var parameterType = parameters[i].ParameterType;
            if (parameterType.FullName != names[i] && parameterType.Name != names[i]) return false;
        }
        return true;
    }

    // Accessors of properties and events are blocked with their property or event.
    private static string BaseMemberName(MemberInfo member)
    {
        if (member is not MethodInfo { IsSpecialName: true } method) return member.Name;
        foreach (var prefix in (string[])["get_", "set_", "add_", "remove_"])
            if (method.Name.StartsWith(prefix, StringComparison.Ordinal)) return method.Name[prefix.Length..];
        return member.Name;
    }

    private static string Prefix(string? ns) => string.IsNullOrEmpty(ns) ? "" : ns + ".";

    private static string BareName(Type type)
    {
        var tick = type.Name.IndexOf('`');
        return tick < 0 ? type.Name : type.Name[..tick];
    }

    private sealed record BlockedMember(string TypeFullName, string MemberName, string[] ParameterTypeNames);
}

using System.Collections.Concurrent;
using System.Reflection;

namespace Vellmoor.Engine;

/// <summary>Finds component types by full name among the loaded assemblies, for scene data.</summary>
public static class ComponentTypes
{
    private static readonly ConcurrentDictionary<string, Type?> Cache = new();

    public static Type? Find(string fullName) => Cache.GetOrAdd(fullName, Search);

    /// <summary>Makes sure an assembly's components are found even before any of its types is used.</summary>
    public static void Register(Assembly assembly)
    {
        _ = assembly.GetTypes();
        foreach (var key in Cache.Where(p => p.Value is null).Select(p => p.Key).ToList()) Cache.TryRemove(key, out _);
    }

    private static Type? Search(string fullName)
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            var type = assembly.GetType(fullName, throwOnError: false);
            if (type is not null && typeof(Component).IsAssignableFrom(type) && !type.IsAbstract && type.IsPublic) return type;
        }
        return null;
    }
}

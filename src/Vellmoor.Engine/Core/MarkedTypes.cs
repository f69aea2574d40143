using System.Reflection;
using System.Reflection.Metadata;

namespace Vellmoor.Engine;

/// <summary>
/// Finds the types of an assembly that carry an attribute by reading its metadata, so that only those types are
/// loaded: loading every type would load every assembly their fields and bases name (a web server's included) and
/// keep all their type data for the life of the process.
/// </summary>
internal static class MarkedTypes
{
    /// <summary>The types marked with an attribute of the name of <paramref name="attribute"/>; the caller checks the type itself.</summary>
    public static unsafe IReadOnlyList<Type> Of(Assembly assembly, Type attribute)
    {
        if (assembly.IsDynamic || !assembly.TryGetRawMetadata(out var blob, out var length)) return AllTypes(assembly);
        var reader = new MetadataReader(blob, length);
        var found = new List<Type>();
        foreach (var handle in reader.TypeDefinitions)
        {
            var definition = reader.GetTypeDefinition(handle);
            foreach (var mark in definition.GetCustomAttributes())
            {
                if (!Names(reader, reader.GetCustomAttribute(mark).Constructor, attribute)) continue;
                if (assembly.GetType(FullName(reader, definition), throwOnError: false) is { } type) found.Add(type);
                break;
            }
        }
        return found;
    }

    private static bool Names(MetadataReader reader, EntityHandle constructor, Type attribute)
    {
        StringHandle name, space;
        switch (constructor.Kind)
        {
            case HandleKind.MethodDefinition:
                var declaring = reader.GetTypeDefinition(reader.GetMethodDefinition((MethodDefinitionHandle)constructor).GetDeclaringType());
                (name, space) = (declaring.Name, declaring.Namespace);
                break;
            case HandleKind.MemberReference when reader.GetMemberReference((MemberReferenceHandle)constructor).Parent is { Kind: HandleKind.TypeReference } parent:
                var reference = reader.GetTypeReference((TypeReferenceHandle)parent);
                (name, space) = (reference.Name, reference.Namespace);
                break;
            default:
                return false;
        }
        return reader.StringComparer.Equals(name, attribute.Name) && reader.StringComparer.Equals(space, attribute.Namespace ?? "");
    }

    // Nested types go by "Outer+Inner", as reflection names them.
    private static string FullName(MetadataReader reader, TypeDefinition definition)
    {
        var name = reader.GetString(definition.Name);
        var outer = definition.GetDeclaringType();
        if (!outer.IsNil) return FullName(reader, reader.GetTypeDefinition(outer)) + "+" + name;
        var space = reader.GetString(definition.Namespace);
        return space.Length == 0 ? name : space + "." + name;
    }

    private static Type[] AllTypes(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return [.. e.Types.OfType<Type>()]; }
    }
}

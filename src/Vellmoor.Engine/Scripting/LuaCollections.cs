using System.Collections;
using System.Collections.ObjectModel;

namespace Vellmoor.Engine;

/// <summary>
/// The standard collection types a script may use when the host hands it one (a list, a dictionary, an array, their
/// enumerators), whether or not the type itself is reachable by name under <c>CS</c>.
/// </summary>
internal static class LuaCollections
{
    private static readonly HashSet<Type> GenericDefinitions =
    [
        typeof(List<>), typeof(List<>.Enumerator), typeof(Dictionary<,>), typeof(Dictionary<,>.Enumerator),
        typeof(Dictionary<,>.KeyCollection), typeof(Dictionary<,>.ValueCollection),
        typeof(Dictionary<,>.KeyCollection.Enumerator), typeof(Dictionary<,>.ValueCollection.Enumerator),
        typeof(HashSet<>), typeof(HashSet<>.Enumerator), typeof(Queue<>), typeof(Stack<>), typeof(KeyValuePair<,>),
        typeof(ReadOnlyCollection<>), typeof(ReadOnlyDictionary<,>),
        typeof(IEnumerable<>), typeof(IEnumerator<>), typeof(ICollection<>), typeof(IList<>), typeof(IDictionary<,>),
        typeof(IReadOnlyCollection<>), typeof(IReadOnlyList<>), typeof(IReadOnlyDictionary<,>),
    ];

    private static readonly HashSet<Type> Plain =
        [typeof(IEnumerable), typeof(IEnumerator), typeof(ICollection), typeof(IList), typeof(IDictionary), typeof(Array)];

    public static bool IsCollection(Type type)
    {
        if (type.IsArray) return type.GetArrayRank() == 1;
        if (Plain.Contains(type)) return true;
        return type.IsGenericType && !type.IsGenericTypeDefinition && GenericDefinitions.Contains(type.GetGenericTypeDefinition());
    }

    /// <summary>Whether <c>pairs</c> walks the object: anything enumerable but text.</summary>
    public static bool IsEnumerable(Type type) => typeof(IEnumerable).IsAssignableFrom(type) && type != typeof(string);
}

using System.Collections;

namespace Vellmoor.Engine;

/// <summary>The state of one <c>pairs</c> walk over a host collection.</summary>
internal sealed class LuaPairs(IEnumerable source)
{
    private readonly IEnumerator _enumerator = source is IDictionary dictionary ? dictionary.GetEnumerator() : source.GetEnumerator();

    /// <summary>The next entry: a dictionary's key and value, or no key (the caller counts positions) and the element.</summary>
    public bool MoveNext(out object? key, out object? value)
    {
        key = value = null;
        if (!_enumerator.MoveNext()) return false;
        if (_enumerator is IDictionaryEnumerator entries)
        {
            key = entries.Key;
            value = entries.Value;
        }
        else value = _enumerator.Current;
        return true;
    }
}

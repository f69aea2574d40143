namespace Vellmoor.Engine;

/// <summary>
/// The host objects Lua holds as userdata, by slot. Each userdata carries its slot and the slot's serial, so a slot
/// freed and reused never lets an old userdata reach the new object. Scene objects and components that the engine has
/// destroyed are let go (their slot keeps only a description), so a Lua closure that captures one cannot keep it alive.
/// </summary>
internal sealed class LuaObjectRegistry
{
    // An array rather than a list: a host call reads its target's slot, and this is the cheapest read.
    private Slot[] _slots = new Slot[64];
    private int _used = 1;
    private readonly Stack<int> _free = new();
    private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
    private int _nextSerial;

    public int Count => _ids.Count;

    /// <summary>The slot already holding this object (objects with identity only), or 0.</summary>
    public int Find(object value) => _ids.GetValueOrDefault(value);

    public (int Id, int Serial) Add(object value, bool identity)
    {
        var id = _free.Count > 0 ? _free.Pop() : AddSlot();
        var serial = ++_nextSerial;
        if (serial == 0) serial = _nextSerial = 1;
        _slots[id] = new Slot(value, serial, null);
        if (identity) _ids[value] = id;
        return (id, serial);
    }

    public int SerialOf(int id) => _slots[id].Serial;

    /// <summary>The object of a live userdata; null when the slot was freed, reused or let go.</summary>
    public object? Get(int id, int serial)
    {
        var slots = _slots;
        if ((uint)id >= (uint)slots.Length) return null;
        ref readonly var slot = ref slots[id];
        return slot.Serial == serial ? slot.Value : null;
    }

    /// <summary>What a let-go object was ("SceneObject 'Item'"), or null when the userdata is not one.</summary>
    public string? Destroyed(int id, int serial)
    {
        if ((uint)id >= (uint)_used) return null;
        var slot = _slots[id];
        return slot.Serial == serial ? slot.Destroyed : null;
    }

    /// <summary>Frees the slot of a collected userdata; a stale serial (the slot was reused) changes nothing.</summary>
    public void Free(int id, int serial)
    {
        if (id <= 0 || id >= _used || _slots[id].Serial != serial) return;
        if (_slots[id].Value is { } value && _ids.TryGetValue(value, out var current) && current == id) _ids.Remove(value);
        _slots[id] = default;
        _free.Push(id);
    }

    /// <summary>Lets go of every destroyed scene object and component; answers how many.</summary>
    public int ReleaseDestroyed()
    {
        var released = 0;
        for (var id = 1; id < _used; id++)
        {
            var slot = _slots[id];
            if (slot.Value is not { } value || DescribeDestroyed(value) is not { } description) continue;
            _ids.Remove(value);
            _slots[id] = slot with { Value = null, Destroyed = description };
            released++;
        }
        return released;
    }

    /// <summary>"SceneObject 'Item'" for a destroyed scene object or component, null for anything alive or of another kind.</summary>
    /// <remarks>A component made by hand and never attached is not destroyed: only the engine's destruction counts.</remarks>
    public static string? DescribeDestroyed(object value) => value switch
    {
        SceneObject { IsDestroyed: true } o => $"SceneObject '{o.Name}'",
        Component { Destroyed: true } c => $"{c.GetType().Name} '{c}'",
        _ => null,
    };

    public void Clear()
    {
        _slots = new Slot[64];
        _used = 1;
        _free.Clear();
        _ids.Clear();
    }

    private int AddSlot()
    {
        if (_used == _slots.Length) Array.Resize(ref _slots, _slots.Length * 2);
        return _used++;
    }

    private readonly record struct Slot(object? Value, int Serial, string? Destroyed);
}

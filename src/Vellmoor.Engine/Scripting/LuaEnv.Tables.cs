/*
 * Reads, writes and lists Lua tables that C# holds by registry reference. Entry access calls Lua
 * helpers under a message handler, so a metamethod's error reaches C# as a LuaException; key
 * listing and metatable access use the C API directly. Apart from table creation, each operation
 * runs in a scope that restores the Lua stack even on a throw.
 */
using KeraLua;

namespace Vellmoor.Engine;

// Tables held from C#: entries read and written like t[k] in Lua, so metatables apply.
public sealed partial class LuaEnv
{
    public LuaTable NewTable()
    {
        Enter();
        try
        {
            _lua.NewTable();
            // Ref pops the table it stores, so the stack is level again without a scope.
            return new LuaTable(this, _lua.Ref(LuaRegistry.Index));
        }
        finally { Leave(); }
    }

    internal object? TableGet(LuaTable table, object key)
    {
        using var scope = EnterScope(out var top);
        PushRef(_handlerRef);
        PushRef(_getRef);
        PushReference(table);
        Push(_lua, key);
        // With top at 4, the handler is at 5, the helper at 6 and its arguments at 7 and 8.
        if (ProtectedCall(_lua, 2, 1, top + 1) != LuaStatus.OK) throw ErrorFromTop();
        return ToObject(_lua, -1);
    }

    internal T? TableGet<T>(LuaTable table, string key)
    {
        using var scope = EnterScope(out var top);
        PushRef(_handlerRef);
        PushRef(_getRef);
        PushReference(table);
        _lua.PushString(key);
        if (ProtectedCall(_lua, 2, 1, top + 1) != LuaStatus.OK) throw ErrorFromTop();
        // For an int, a missing entry reads as 0, like a stored 0.
        if (_lua.IsNil(-1)) return default;
        try { return HostRead<T>(_lua); }
        catch (LuaConversionException e) { throw new InvalidCastException($"Lua table entry '{key}': {e.Message}"); }
    }

    internal void TableSet(LuaTable table, object key, object? value)
    {
        using var scope = EnterScope(out var top);
        PushRef(_handlerRef);
        PushRef(_setRef);
        PushReference(table);
        Push(_lua, key);
        Push(_lua, value);
        if (ProtectedCall(_lua, 3, 0, top + 1) != LuaStatus.OK) throw ErrorFromTop();
    }

    internal IReadOnlyList<object> TableKeys(LuaTable table)
    {
        using var scope = EnterScope(out var top);
        var keys = new List<object>();
        PushReference(table);
        _lua.PushNil();
        while (_lua.Next(top + 1))
        {
            if (ToObject(_lua, -2) is { } key) keys.Add(key);
            // Drops the value only: Next needs the key on top to find the following one.
            _lua.Pop(1);
        }
        return keys;
    }

    internal LuaTable? GetMetatable(LuaTable table)
    {
        using var scope = EnterScope(out var top);
        PushReference(table);
        if (!_lua.GetMetaTable(-1)) return null;
        return new LuaTable(this, _lua.Ref(LuaRegistry.Index));
    }

    internal void SetMetatable(LuaTable table, LuaTable? metatable)
    {
        using var scope = EnterScope(out var top);
        PushReference(table);
        // A nil here removes the table's metatable.
        if (metatable is null) _lua.PushNil();
        else PushReference(metatable);
        _lua.SetMetaTable(-2);
    }
}

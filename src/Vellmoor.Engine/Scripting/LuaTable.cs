namespace Vellmoor.Engine;

/// <summary>A Lua table. Entries are read and written like Lua's <c>t[k]</c>, so metatables apply.</summary>
public sealed class LuaTable : LuaReference
{
    internal LuaTable(LuaEnv env, int reference) : base(env, reference) { }

    public object? this[string key]
    {
        get => Env.TableGet(this, key);
        set => Env.TableSet(this, key, value);
    }

    public object? this[long index]
    {
        get => Env.TableGet(this, index);
        set => Env.TableSet(this, index, value);
    }

    /// <summary>The entry converted to <typeparamref name="T"/>; throws <see cref="InvalidCastException"/> when it does not convert.</summary>
    public T? Get<T>(string key) => Env.TableGet<T>(this, key);

    public void Set(string key, object? value) => Env.TableSet(this, key, value);

    /// <summary>The table's metatable, or null; setting null removes it.</summary>
    public LuaTable? Metatable
    {
        get => Env.GetMetatable(this);
        set => Env.SetMetatable(this, value);
    }

    /// <summary>The keys of the table's own entries, without metatables.</summary>
    public IReadOnlyList<object> Keys => Env.TableKeys(this);

    public override string ToString() => "LuaTable";
}

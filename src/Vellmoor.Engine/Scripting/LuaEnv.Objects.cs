using System.Globalization;
using System.Runtime.InteropServices;
using KeraLua;

namespace Vellmoor.Engine;

// Host values going into Lua and Lua values coming out; host objects as userdata through the object registry.
public sealed partial class LuaEnv
{
    // A userdata block: the registry slot and its serial.
    private const int UserDataSize = 2 * sizeof(int);

    private readonly LuaObjectRegistry _objects = new();

    internal void Push(Lua lua, object? value)
    {
        switch (value)
        {
            case null: lua.PushNil(); return;
            case bool b: lua.PushBoolean(b); return;
            case string s: lua.PushString(s); return;
            case int i: lua.PushInteger(i); return;
            case long l: lua.PushInteger(l); return;
            case double d: lua.PushNumber(d); return;
            case float f: lua.PushNumber(f); return;
            case byte[] bytes: lua.PushBuffer(bytes); return;
            case Enum e: PushEnum(lua, e); return;
            case short or byte or sbyte or ushort or uint: lua.PushInteger(Convert.ToInt64(value, CultureInfo.InvariantCulture)); return;
            case ulong u: if (u <= long.MaxValue) lua.PushInteger((long)u); else lua.PushNumber(u); return;
            case decimal m: lua.PushNumber((double)m); return;
            case char c: lua.PushString(c.ToString()); return;
            case LuaReference reference: PushReference(reference, lua); return;
            case Delegate d when _callbacks.TryGetValue(d, out var callback): PushReference(callback.Function, lua); return;
            default: PushHostObject(lua, value); return;
        }
    }

    internal object? ToObject(Lua lua, int index)
    {
        switch (lua.Type(index))
        {
            case LuaType.Boolean: return lua.ToBoolean(index);
            case LuaType.Number: return lua.IsInteger(index) ? (object)lua.ToInteger(index) : lua.ToNumber(index);
            case LuaType.String: return lua.ToString(index, false);
            case LuaType.Table:
                lua.PushCopy(index);
                return new LuaTable(this, lua.Ref(LuaRegistry.Index));
            case LuaType.Function:
                lua.PushCopy(index);
                return new LuaFunction(this, lua.Ref(LuaRegistry.Index));
            case LuaType.UserData: return ToHostObject(lua, index);
            default: return null;
        }
    }

    /// <summary>The host object behind a userdata of this environment, or null for anything else (and for a destroyed object let go).</summary>
    internal object? ToHostObject(Lua lua, int index)
    {
        // Every full userdata in the state is one of ours (no library here makes its own), and anything else answers null.
        var block = LuaNative.lua_touserdata(lua.Handle, index);
        if (block == IntPtr.Zero) return null;
        unsafe
        {
            var slot = (int*)block;
            return _objects.Get(slot[0], slot[1]);
        }
    }

    /// <summary>"SceneObject 'Item'" when the slot holds a destroyed scene object or component, else null.</summary>
    internal string? DestroyedAt(Lua lua, int index)
    {
        if (lua.Type(index) != LuaType.UserData) return null;
        var block = lua.ToUserData(index);
        if (block == IntPtr.Zero) return null;
        var id = Marshal.ReadInt32(block);
        var serial = Marshal.ReadInt32(block, sizeof(int));
        var value = _objects.Get(id, serial);
        return value is null ? _objects.Destroyed(id, serial) : LuaObjectRegistry.DescribeDestroyed(value);
    }

    internal string DescribeSlot(Lua lua, int index)
    {
        var type = lua.Type(index);
        switch (type)
        {
            case LuaType.None: return "no value";
            case LuaType.Number: return lua.IsInteger(index) ? "integer" : "number";
            case LuaType.UserData:
                if (DestroyedAt(lua, index) is { } destroyed) return "destroyed " + destroyed;
                var value = ToHostObject(lua, index);
                return value switch
                {
                    LuaTypeReference reference => "type " + reference,
                    Type t => "type " + LuaConverter.TypeLabel(t),
                    null => "userdata",
                    _ => LuaConverter.TypeLabel(value.GetType()),
                };
            default: return lua.TypeName(type);
        }
    }

    // An enum goes as a value that knows its name (tostring gives it, == compares it), whether or not its type is
    // reachable by name; it converts back to the enum, as a name or a number does.
    private void PushEnum(Lua lua, Enum value) => PushHostObject(lua, value);

    private void PushHostObject(Lua lua, object value)
    {
        var identity = !value.GetType().IsValueType;
        if (identity && _objects.Find(value) is var known and > 0)
        {
            lua.RawGetInteger(LuaRegistry.Index, _cacheRef);
            if (lua.RawGetInteger(-1, known) == LuaType.UserData)
            {
                lua.Remove(-2);
                return;
            }
            lua.Pop(2);
        }
        var binding = value is LuaTypeReference type ? StaticBinding(type.Type) : InstanceBinding(value.GetType());
        var (id, serial) = _objects.Add(value, identity);
        var block = lua.NewUserData(UserDataSize);
        Marshal.WriteInt32(block, id);
        Marshal.WriteInt32(block, sizeof(int), serial);
        lua.RawGetInteger(LuaRegistry.Index, binding.MetatableRef);
        lua.SetMetaTable(-2);
        if (!identity) return;
        lua.RawGetInteger(LuaRegistry.Index, _cacheRef);
        lua.PushCopy(-2);
        lua.RawSetInteger(-2, id);
        lua.Pop(1);
    }

    // Called by the userdata's __gc only: the Lua collector found the userdata unreachable.
    private void FreeUserData(Lua lua)
    {
        var block = lua.ToUserData(1);
        if (block == IntPtr.Zero) return;
        _objects.Free(Marshal.ReadInt32(block), Marshal.ReadInt32(block, sizeof(int)));
    }
}

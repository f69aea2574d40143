using System.Runtime.InteropServices;
using KeraLua;

namespace Vellmoor.Engine;

// The Lua heap's cap. Lua allocates through this environment's allocator; past the cap an allocation made while Lua
// code runs fails, and the script gets Lua's own "not enough memory" error. An allocation made while host code runs
// on the state (pushing a result, building a table) is never refused: a Lua error there would unwind through C#.
public sealed partial class LuaEnv
{
    /// <summary>The Lua heap's cap when the host names none.</summary>
    public const long DefaultMemoryLimit = 512L * 1024 * 1024;

    private readonly LuaAlloc _allocator;
    private long _heapBytes;
    private bool _allocationMayFail;

    /// <summary>How many bytes the Lua heap may hold; <see cref="long.MaxValue"/> for no cap.</summary>
    public long MemoryLimit { get; }

    private unsafe IntPtr Allocate(IntPtr userData, IntPtr block, UIntPtr oldSize, UIntPtr newSize)
    {
        // With no block the old size is the kind of object, not a size.
        var old = block == IntPtr.Zero ? 0L : (long)oldSize;
        if (newSize == 0)
        {
            if (block != IntPtr.Zero)
            {
                NativeMemory.Free((void*)block);
                _heapBytes -= old;
            }
            return IntPtr.Zero;
        }
        var growth = (long)newSize - old;
        if (growth > 0 && _allocationMayFail && _heapBytes + growth > MemoryLimit) return IntPtr.Zero;
        var moved = NativeMemory.Realloc((void*)block, newSize);
        if (moved is null) return IntPtr.Zero;
        _heapBytes += growth;
        return (IntPtr)moved;
    }

    // Every call from the host into Lua goes through here, so that Lua code may be refused memory.
    private LuaStatus ProtectedCall(Lua lua, int argumentCount, int resultCount, int handlerIndex)
    {
        var was = _allocationMayFail;
        _allocationMayFail = true;
        try { return lua.PCall(argumentCount, resultCount, handlerIndex); }
        finally { _allocationMayFail = was; }
    }

    // Around host code that Lua calls: nothing it allocates on the state is refused.
    private bool EnterHostCode()
    {
        var was = _allocationMayFail;
        _allocationMayFail = false;
        return was;
    }

    private void LeaveHostCode(bool was) => _allocationMayFail = was;
}

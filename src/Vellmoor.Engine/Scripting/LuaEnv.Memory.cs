using System.Runtime.CompilerServices;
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

    // Lua calls the allocator for every object it makes, so the call is kept cheap: a function pointer entered without
    // a delegate, the account in native memory that Lua hands back with every call, and libc's own realloc and free.
    // The delegate serves only the state's creation (KeraLua takes no function pointer); the pointer replaces it at once.
    private readonly LuaAlloc _allocator;
    private readonly unsafe HeapAccount* _heap;

    [StructLayout(LayoutKind.Sequential)]
    private struct HeapAccount
    {
        public long Bytes;
        public long Limit;
        public int MayFail;
    }

    /// <summary>How many bytes the Lua heap may hold; <see cref="long.MaxValue"/> for no cap.</summary>
    public long MemoryLimit { get; }

    private unsafe Lua NewState()
    {
        var state = new Lua(_allocator, (IntPtr)_heap);
        LuaNative.SetAllocator(state.Handle, &AllocateEntry, (IntPtr)_heap);
        return state;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe IntPtr AllocateEntry(IntPtr heap, IntPtr block, UIntPtr oldSize, UIntPtr newSize) =>
        Allocate((HeapAccount*)heap, block, oldSize, newSize);

    private static unsafe IntPtr Allocate(HeapAccount* heap, IntPtr block, UIntPtr oldSize, UIntPtr newSize)
    {
        // With no block the old size is the kind of object, not a size.
        var old = block == IntPtr.Zero ? 0L : (long)oldSize;
        if (newSize == 0)
        {
            if (block != IntPtr.Zero)
            {
                LuaNative.Free(block);
                heap->Bytes -= old;
            }
            return IntPtr.Zero;
        }
        var growth = (long)newSize - old;
        if (growth > 0 && heap->MayFail != 0 && heap->Bytes + growth > heap->Limit) return IntPtr.Zero;
        var moved = LuaNative.Realloc(block, newSize);
        if (moved == IntPtr.Zero) return IntPtr.Zero;
        heap->Bytes += growth;
        return moved;
    }

    // Every call from the host into Lua goes through here, so that Lua code may be refused memory.
    private unsafe LuaStatus ProtectedCall(Lua lua, int argumentCount, int resultCount, int handlerIndex)
    {
        var was = _heap->MayFail;
        _heap->MayFail = 1;
        try { return lua.PCall(argumentCount, resultCount, handlerIndex); }
        finally { _heap->MayFail = was; }
    }

    // Around host code that Lua calls: nothing it allocates on the state is refused.
    private unsafe int EnterHostCode()
    {
        var was = _heap->MayFail;
        _heap->MayFail = 0;
        return was;
    }

    private unsafe void LeaveHostCode(int was) => _heap->MayFail = was;
}

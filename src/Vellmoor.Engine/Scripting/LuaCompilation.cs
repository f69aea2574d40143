namespace Vellmoor.Engine;

/// <summary>When an environment's call paths (member reads and writes, method calls) are compiled from expression trees.</summary>
internal enum LuaCompilation
{
    /// <summary>On a worker, first asked for on a call that meanwhile goes by reflection.</summary>
    Background,
    /// <summary>On the first call, which waits for it.</summary>
    Immediate,
    /// <summary>Never: every call goes by reflection.</summary>
    None,
}

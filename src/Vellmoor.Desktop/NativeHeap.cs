using System.Runtime.InteropServices;

namespace Vellmoor.Desktop;

/// <summary>The C library's heap of this process, which the GL driver, raylib and Lua allocate from.</summary>
internal static partial class NativeHeap
{
    private const int ArenaMaxOption = -8;
    private const int Arenas = 2;

    /// <summary>
    /// Caps glibc's malloc arenas. By default each thread that allocates may get an arena of its own (up to eight per
    /// core), and each of the driver's and the runtime's dozens of threads keeps a partly used one resident. Called
    /// first thing, before most threads exist.
    /// </summary>
    public static void LimitArenas()
    {
        if (!OperatingSystem.IsLinux()) return;
        // Another C library keeps its own heap, and its own limits.
        try { _ = SetOption(ArenaMaxOption, Arenas); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>Returns the free pages of every arena to the system, as the managed heap's compaction does for its own.</summary>
    public static void GiveBack()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { _ = Trim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int Trim(nuint keep);

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int SetOption(int option, int value);
}

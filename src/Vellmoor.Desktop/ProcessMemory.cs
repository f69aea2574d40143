using System.Runtime.InteropServices;

namespace Vellmoor.Desktop;

/// <summary>The process's two heaps: the managed one, and the C library's that the GL driver, raylib and Lua use.</summary>
internal static partial class ProcessMemory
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

    /// <summary>
    /// After a burst of work that reads and builds much and keeps little (the start, a publish of content), compacts
    /// the managed heap and returns the free pages of both heaps to the system, rather than keeping them committed for
    /// the whole run.
    /// </summary>
    public static void HandBack()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (!OperatingSystem.IsLinux()) return;
        try { _ = Trim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int Trim(nuint keep);

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int SetOption(int option, int value);
}

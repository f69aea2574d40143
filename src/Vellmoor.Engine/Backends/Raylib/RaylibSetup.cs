using Raylib_cs;

namespace Vellmoor.Engine;

/// <summary>Raylib's process-wide settings, applied before its first use (its info lines would flood the console).</summary>
internal static class RaylibSetup
{
    private static bool _done;

    public static void Once()
    {
        if (_done) return;
        _done = true;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    }
}

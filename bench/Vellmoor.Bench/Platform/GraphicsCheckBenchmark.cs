using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Raylib_cs;
using Vellmoor.Engine;

namespace Vellmoor.Bench.Platform;

/// <summary>
/// What the check for GLX and OpenGL 3.3 adds to a window's start. Floor: the same raylib window opened and closed on
/// the same held display connection, which every windowed start pays anyway; the goal row does that plus the check.
/// Run under an X display. As whole processes (the driver loaded once, as in the app), pair
/// <c>--window-start</c> against <c>--window-start --no-check</c> with farm-bench.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 15)]
[MedianColumn, MinColumn]
public class GraphicsCheckBenchmark
{
    [GlobalSetup]
    public void Setup() => Raylib.SetTraceLogLevel(TraceLogLevel.Warning);

    [Benchmark(Baseline = true)]
    public void WindowOnly() => OpenWindow(check: false);

    [Benchmark]
    public void CheckAndWindow() => OpenWindow(check: true);

    [Benchmark]
    public string? CheckOnly()
    {
        using var display = X11Display.Connect() ?? throw new InvalidOperationException("no X display");
        return GlxCheck.Problem(display.Handle, "bench");
    }

    /// <summary>One window start to its first frame, then out: the whole-process form of the rows above.</summary>
    public static int WindowStart(bool check)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        using var display = X11Display.Connect() ?? throw new InvalidOperationException("no X display");
        if (check && GlxCheck.Problem(display.Handle, "bench") is { } problem) throw new InvalidOperationException(problem);
        Raylib.InitWindow(1280, 720, "bench");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.EndDrawing();
        Raylib.CloseWindow();
        return 0;
    }

    private static void OpenWindow(bool check)
    {
        using var display = X11Display.Connect() ?? throw new InvalidOperationException("no X display");
        if (check && GlxCheck.Problem(display.Handle, "bench") is { } problem) throw new InvalidOperationException(problem);
        Raylib.InitWindow(1280, 720, "bench");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window did not open");
        Raylib.CloseWindow();
    }
}

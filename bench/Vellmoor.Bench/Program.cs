/*
 * Picks one run from the command line: a whole-process scenario whose own result becomes the exit
 * code, or else the BenchmarkDotNet benchmarks in this assembly.
 */
using BenchmarkDotNet.Running;
using Vellmoor.Bench.WholeProcess;

namespace Vellmoor.Bench;

internal static class Program
{
    /// <summary>
    /// Flags are tested from top to bottom and the first match wins, so --launch together with
    /// --login-scene runs only the launch. A scenario handed args reads its further options from
    /// them itself.
    /// </summary>
    private static int Main(string[] args)
    {
        // The whole-process scenario and its floor; everything else is BenchmarkDotNet's.
        if (args.Contains("--empty-window")) return LaunchScenario.EmptyWindow();
        if (args.Contains("--window-start")) return Platform.GraphicsCheckBenchmark.WindowStart(check: !args.Contains("--no-check"));
        if (args.Contains("--launch")) return LaunchScenario.Run(args);
        if (args.Contains("--live-reload")) return Boot.LiveReloadScenario.Run(args);
        if (args.Contains("--hot-update-pairs")) return Boot.HotUpdateBenchmark.Pairs(args);
        if (args.Contains("--signed-pairs")) return Boot.SignedUpdateBenchmark.Pairs(args);
        if (args.Contains("--login-scene")) return Rendering.LoginSceneScenario.Run(args);
        if (args.Contains("--mesh-pairs")) return Rendering.MeshDrawBenchmarks.Pairs(args);
        if (args.Contains("--web-view")) return WebView.WebViewScenario.Run(args);
        if (args.Contains("--headless-frames")) return Rendering.HeadlessFrameScenario.Run(args);
        if (args.Contains("--image-load-frames")) return Rendering.ImageLoadFramesScenario.Run(args);
        // Reached only when no scenario flag matched, so BenchmarkDotNet sees the arguments
        // unchanged.
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}

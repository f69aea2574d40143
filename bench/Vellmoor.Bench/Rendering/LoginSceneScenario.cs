using System.Diagnostics;
using Vellmoor.Engine;
using Vento_Framework;

namespace Vellmoor.Bench.Rendering;

/// <summary>
/// The shipped login scene in the window (table, tile shadows, the logo's flowing light, the title's gradient, the
/// UI), every frame drawn, against the floor of the same scene with the shadow object and the flow light switched
/// off, in alternating runs of <c>--frames</c> frames in one process: frames a second on both sides and the median
/// of the paired ratios. Needs an X display (xvfb-run).
/// </summary>
internal static class LoginSceneScenario
{
    public static int Run(string[] args)
    {
        int Arg(string name, int fallback) => args.SkipWhile(a => a != name).Skip(1).Select(int.Parse).FirstOrDefault(fallback);
        var pairs = Arg("--pairs", 20);
        var frames = Arg("--frames", 20);
        if (!X11Display.IsAvailable()) throw new InvalidOperationException("the login scene needs an X display: run it under xvfb-run");
        Log.EchoToConsole = false;
        GameConfig.EnablePatch = false;
        ComponentTypes.Register(typeof(PlatformWrapper).Assembly);
        using var host = new HeadlessHost(resourcesPath: Path.Combine(AppContext.BaseDirectory, "Resources"));
        using var window = new RaylibBackend(1280, 720, "login scene", limitFrameRate: false);
        host.Runtime.AttachGraphics(window);
        host.Runtime.SkipUnchangedFrames = false;
        LuaManager.Instance.Init();
        LuaManager.Instance.StartHotfix(false);
        if (!host.Runtime.Scenes.Load("LoadScene")) throw new InvalidOperationException("the login scene did not load");
        host.Step(60);
        // Timing a scene whose effects never came up would measure the floor twice.
        var shadow = SceneObject.FindByName("TableShadow") ?? throw new InvalidOperationException("the login scene has no table shadow");
        var flow = SceneObject.FindByName("Logo")?.GetComponent<SetFlowlight>() ?? throw new InvalidOperationException("the logo has no flow light");
        if (Camera.AllCameras.Length < 2) throw new InvalidOperationException("the shadow camera is not live");

        double Time(bool effects)
        {
            shadow.SetActive(effects);
            flow.Enabled = effects;
            host.Step(3);
            var clock = Stopwatch.StartNew();
            host.Step(frames);
            return clock.Elapsed.TotalMilliseconds / frames;
        }
        var withEffects = new List<double>();
        var without = new List<double>();
        var ratios = new List<double>();
        for (var i = 0; i < pairs; i++)
        {
            var (e, f) = i % 2 == 0 ? (Time(true), Time(false)) : Swap(Time(false), Time(true));
            withEffects.Add(e);
            without.Add(f);
            ratios.Add(e / f);
        }
        static (double, double) Swap(double floor, double effects) => (effects, floor);
        static double Median(List<double> v) { var o = v.Order().ToList(); return (o[(o.Count - 1) / 2] + o[o.Count / 2]) / 2; }
        Console.WriteLine($"login scene with its effects: median {Median(withEffects):0.00} ms a frame ({1000 / Median(withEffects):0} fps), min {withEffects.Min():0.00} ms");
        Console.WriteLine($"without shadows and flow light: median {Median(without):0.00} ms a frame ({1000 / Median(without):0} fps), min {without.Min():0.00} ms");
        Console.WriteLine($"median of {pairs} paired ratios ({frames} frames a run): {Median(ratios):0.000}");
        return 0;
    }
}

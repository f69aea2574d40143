using System.Diagnostics;
using System.Globalization;
using Vellmoor.Engine;

namespace Vellmoor.Bench.WebView;

/// <summary>
/// A page change to its pixels on screen, in the real window with a web view of 1000×600 over it, at the app's frame
/// pacing: a script in the page turns its background to a new colour, and the time until the frame that shows that
/// colour has been presented is taken. The floor is the arrival of the browser's screencast frame that carries the
/// change, measured in the same change: what the browser itself takes, which no client of it can beat; the difference
/// is this engine's decode, upload and draw (and the wait for the next frame). Then the memory with the one view open:
/// the app's own before and after opening it, and the browser's against a bare headless Chromium on a blank page.
/// Runs under an X display (xvfb-run -s "-screen 0 1280x720x24").
/// </summary>
internal static class WebViewScenario
{
    private const string Page = "<!doctype html><body style='margin:0;background:rgb(0,0,0)'><h1 style='color:#888'>measure</h1></body>";

    public static int Run(string[] args)
    {
        var changes = args.SkipWhile(a => a != "--changes").Skip(1).Select(int.Parse).FirstOrDefault(60);
        // Unpaced, frames run back to back: what is left is the engine's own cost, without the wait for the next frame.
        var paced = !args.Contains("--unpaced");
        var folder = Directory.CreateTempSubdirectory("vellmoor-bench-web-").FullName;
        try
        {
            Log.EchoToConsole = false;
            using var runtime = new Runtime(new AppServices(Path.Combine(folder, "data"), Path.Combine(folder, "package")));
            using var backend = new RaylibBackend(1280, 720, "web view bench", limitFrameRate: paced);
            runtime.AttachGraphics(backend);
            var appBefore = Memory.Of(Environment.ProcessId);
            var opened = Stopwatch.GetTimestamp();
            var view = new SceneObject("web").AddComponent<Engine.WebView>();
            view.Frame = new Rect(140, 60, 1000, 600);
            var finished = false;
            view.OnPageFinished += (_, _, _) => finished = true;
            view.LoadHTMLString(Page);
            if (!StepUntil(runtime, () => finished && view.PageTexture is not null, TimeSpan.FromSeconds(30)))
                throw new InvalidOperationException("the bench page did not load: " + view.Problem);
            var firstFrame = Stopwatch.GetElapsedTime(opened).TotalSeconds;

            var toArrival = new List<double>();
            var toScreen = new List<double>();
            for (var i = 1; i <= changes; i++)
            {
                var (r, g, b) = ((i * 53) % 200 + 40, (i * 97) % 200 + 40, (i * 31) % 200 + 40);
                var arrivedBefore = view.LastFrameArrival;
                var start = Stopwatch.GetTimestamp();
                view.EvaluateJavaScript($"document.body.style.background = 'rgb({r},{g},{b})'");
                if (!StepUntil(runtime, () => Shows(view.PageTexture!, r, g, b), TimeSpan.FromSeconds(5)))
                    throw new InvalidOperationException($"change {i} never reached the screen");
                var shown = Stopwatch.GetTimestamp();
                var arrived = view.LastFrameArrival;
                if (arrived == arrivedBefore || arrived < start) throw new InvalidOperationException($"change {i} came with no new frame");
                toArrival.Add(Stopwatch.GetElapsedTime(start, arrived).TotalMilliseconds);
                toScreen.Add(Stopwatch.GetElapsedTime(start, shown).TotalMilliseconds);
            }
            var appAfter = Memory.Of(Environment.ProcessId);
            var browser = Memory.OfTree(view.BrowserProcessId!.Value);
            var staticCpu = CpuPercent(view.BrowserProcessId!.Value, () => StepFor(runtime, TimeSpan.FromSeconds(5)));

            // An animation: frames that reach the screen a second against the screencast frames that arrive.
            finished = false;
            view.LoadHTMLString(AnimatedPage);
            if (!StepUntil(runtime, () => finished, TimeSpan.FromSeconds(30))) throw new InvalidOperationException("the animated page did not load");
            StepFor(runtime, TimeSpan.FromSeconds(1));
            var (arrivedPerSecond, shownPerSecond) = FrameRates(runtime, view, TimeSpan.FromSeconds(3));
            var (bare, bareStart, bareCpu) = BareBrowser();

            // A second view, with the code already warm: what every later open costs.
            opened = Stopwatch.GetTimestamp();
            var second = new SceneObject("second").AddComponent<Engine.WebView>();
            second.Frame = new Rect(140, 60, 1000, 600);
            var secondFinished = false;
            second.OnPageFinished += (_, _, _) => secondFinished = true;
            second.LoadHTMLString(Page);
            if (!StepUntil(runtime, () => secondFinished && second.PageTexture is not null, TimeSpan.FromSeconds(30)))
                throw new InvalidOperationException("the second view did not load");
            var warmFirstFrame = Stopwatch.GetElapsedTime(opened).TotalSeconds;

            Console.WriteLine($"// {changes} changes of a 1000x600 view, {(paced ? "frames paced at 60 a second" : "frames back to back")}, JPEG frames decoded by {JpegFrames.Decoder}");
            Report("page change to screencast frame arrival (floor), ms", toArrival);
            Report("page change to the frame on screen, ms", toScreen);
            var overhead = toScreen.Zip(toArrival, (s, a) => s - a).ToList();
            Report("our part: arrival to the frame on screen, ms", overhead);
            Console.WriteLine(Invariant($"ratio on screen / arrival: median {Median(toScreen) / Median(toArrival):0.00}, p95 {P95(toScreen) / P95(toArrival):0.00}"));
            Console.WriteLine(Invariant($"view opened to its first frame on screen: {firstFrame:0.00} s the first time in the process, {warmFirstFrame:0.00} s a second view; a bare browser to its DevTools address (floor): {bareStart:0.00} s"));
            Console.WriteLine(Invariant($"CSS animation: {shownPerSecond:0.0} frames a second on screen, {arrivedPerSecond:0.0} screencast frames a second arriving (floor)"));
            Console.WriteLine(Invariant($"browser CPU over 5 s on the still page: {staticCpu:0.0} % of one core; the bare browser on about:blank (floor): {bareCpu:0.0} %"));
            Console.WriteLine(Invariant($"app RSS: {appBefore.RssMb:0.0} MB before the view, {appAfter.RssMb:0.0} MB with it open"));
            Console.WriteLine(Invariant($"browser of the view: {browser.Processes} processes, RSS sum {browser.RssMb:0.0} MB, PSS sum {browser.PssMb:0.0} MB"));
            Console.WriteLine(Invariant($"bare headless chromium on about:blank (floor): {bare.Processes} processes, RSS sum {bare.RssMb:0.0} MB, PSS sum {bare.PssMb:0.0} MB"));
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static bool StepUntil(Runtime runtime, Func<bool> condition, TimeSpan limit)
    {
        var end = Stopwatch.GetTimestamp() + (long)(limit.TotalSeconds * Stopwatch.Frequency);
        while (Stopwatch.GetTimestamp() < end)
        {
            runtime.Step();
            if (condition()) return true;
        }
        return false;
    }

    // The frame JPEG moves colours a little.
    private static bool Shows(Texture2D texture, int r, int g, int b)
    {
        var c = texture.GetPixel32(texture.Width / 2, texture.Height * 3 / 4);
        return Math.Abs(c.R - r) < 10 && Math.Abs(c.G - g) < 10 && Math.Abs(c.B - b) < 10;
    }

    private const string AnimatedPage = "<!doctype html><style>@keyframes spin { to { transform: rotate(360deg); } } div { width: 200px; height: 200px; margin: 100px; background: #c41e24; animation: spin 1s linear infinite; }</style><div></div>";

    /// <summary>The same browser with the same flags on a blank page, nothing connected: what any headless Chromium costs here.</summary>
    private static (Memory Memory, double StartSeconds, double CpuPercent) BareBrowser()
    {
        var started = Stopwatch.GetTimestamp();
        using var browser = BrowserProcess.Start(BrowserProcess.Find(null) ?? throw new InvalidOperationException("no chromium on PATH"), TimeSpan.FromSeconds(30));
        var startSeconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
        Thread.Sleep(2000);
        var cpu = CpuPercent(browser.Id, () => Thread.Sleep(5000));
        return (Memory.OfTree(browser.Id), startSeconds, cpu);
    }

    private static void StepFor(Runtime runtime, TimeSpan time) => StepUntil(runtime, () => false, time);

    private static (double Arrived, double Shown) FrameRates(Runtime runtime, Engine.WebView view, TimeSpan time)
    {
        var arrivals = 0;
        var shown = 0;
        var lastArrival = view.LastFrameArrival;
        var lastVersion = view.PageTexture!.Version;
        var end = Stopwatch.GetTimestamp() + (long)(time.TotalSeconds * Stopwatch.Frequency);
        while (Stopwatch.GetTimestamp() < end)
        {
            runtime.Step();
            if (view.LastFrameArrival != lastArrival) { arrivals++; lastArrival = view.LastFrameArrival; }
            if (view.PageTexture!.Version != lastVersion) { shown++; lastVersion = view.PageTexture.Version; }
        }
        return (arrivals / time.TotalSeconds, shown / time.TotalSeconds);
    }

    /// <summary>CPU of a process tree while the action runs, in percent of one core.</summary>
    private static double CpuPercent(int root, Action during)
    {
        var before = Memory.CpuTicks(root);
        var watch = Stopwatch.StartNew();
        during();
        var ticks = Memory.CpuTicks(root) - before;
        // The kernel counts in clock ticks of 1/100 s.
        return ticks / 100.0 / watch.Elapsed.TotalSeconds * 100;
    }

    private static void Report(string what, List<double> values) =>
        Console.WriteLine(Invariant($"{what}: min {values.Min():0.0}, median {Median(values):0.0}, p95 {P95(values):0.0}"));

    private static double Median(List<double> values) => Percentile(values, 0.5);
    private static double P95(List<double> values) => Percentile(values, 0.95);

    private static double Percentile(List<double> values, double p)
    {
        var sorted = values.Order().ToArray();
        return sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
    }

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    private sealed record Memory(int Processes, double RssMb, double PssMb)
    {
        public static Memory Of(int pid) => new(1, Field($"/proc/{pid}/status", "VmRSS:"), Field($"/proc/{pid}/smaps_rollup", "Pss:"));

        /// <summary>User and system clock ticks of a process tree so far.</summary>
        public static long CpuTicks(int root) => Tree(root).Sum(pid =>
        {
            try
            {
                var stat = File.ReadAllText($"/proc/{pid}/stat");
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                return long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
            }
            catch (IOException) { return 0L; }
        });

        /// <summary>A process and all its descendants; PSS shares pages fairly where RSS counts them once a process.</summary>
        public static Memory OfTree(int root)
        {
            var each = Tree(root).Select(Of).ToList();
            return new Memory(each.Count, each.Sum(m => m.RssMb), each.Sum(m => m.PssMb));
        }

        private static List<int> Tree(int root)
        {
            var children = new Dictionary<int, List<int>>();
            foreach (var dir in Directory.EnumerateDirectories("/proc"))
            {
                if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
                try
                {
                    var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                    var parent = int.Parse(stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[1], CultureInfo.InvariantCulture);
                    if (!children.TryGetValue(parent, out var list)) children[parent] = list = [];
                    list.Add(pid);
                }
                catch (IOException) { }
            }
            var all = new List<int>();
            var pending = new Stack<int>([root]);
            while (pending.TryPop(out var pid))
            {
                all.Add(pid);
                foreach (var child in children.GetValueOrDefault(pid) ?? []) pending.Push(child);
            }
            return all;
        }

        private static double Field(string path, string name)
        {
            try
            {
                var line = File.ReadLines(path).FirstOrDefault(l => l.StartsWith(name, StringComparison.Ordinal));
                return line is null ? 0 : double.Parse(line[name.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024;
            }
            catch (IOException) { return 0; }
        }
    }
}

using static Vellmoor.Bench.ScenarioOptions;
using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Vellmoor.Bench.WholeProcess;

/// <summary>
/// The app as a user starts it (the shipped executable: published for this machine's runtime, compiled ahead of time,
/// unless --app names another build), against the floor of any raylib app: an empty Raylib-cs window of the same size that
/// draws its first frame and then keeps drawing nothing at 60 frames a second. For each, in turns (app, window, app,
/// window...), the time from the process start to the login view (the empty window: to its first frame), the
/// resident memory one second later and the CPU it uses over the next seconds at the login view. The login's logo
/// shines for one sweep every few seconds and rests in between, so the CPU is also told over a stretch of rest alone
/// (from 2 s into a cycle, when its sweep is over, to just before the next) and over one whole cycle, both in the
/// second cycle: the first holds the start's one-off work (the live reload's first build of the content, 3 s in).
/// Runs under an X display (xvfb-run -s "-screen 0 1280x720x24"); prints each figure's min and median and their ratios.
/// </summary>
internal static class LaunchScenario
{
    private const string FirstFrameMarker = "empty window: first frame";
    private const string LoginMarker = "LoginView shown";

    public static int Run(string[] args)
    {
        var runs = IntOption(args, "--runs", 3);
        var idleSeconds = IntOption(args, "--idle-seconds", 5);
        // The logo's shine cycle; 0 leaves the rest and cycle rows out (they come with the default idle measurement).
        var cycleSeconds = DoubleOption(args, "--cycle-seconds", Option(args, "--idle-seconds") is null ? 6 : 0);
        var published = Option(args, "--app") is null ? Directory.CreateTempSubdirectory("vellmoor-bench-app-").FullName : null;
        var app = Option(args, "--app") ?? Publish(published!);
        var fresh = args.Contains("--first-start");
        // Anything after "--" goes to the app as it stands.
        var appArgs = Array.IndexOf(args, "--") is var at and >= 0 ? args[(at + 1)..] : [];
        var data = Directory.CreateTempSubdirectory("vellmoor-bench-launch-").FullName;
        try
        {
            Console.WriteLine($"// app {app} {string.Join(' ', appArgs)}, data {data}, {(fresh ? "every start a first start" : "warm: later starts")}");
            // The first start publishes the sample server and downloads the update; later starts find it current. It
            // ends as a user's would (the measured runs are killed), so what a start leaves for the next one is there.
            if (!fresh) RunToEnd(AppStart(app, data, [.. appArgs, "--quit-in-scene", "LoadScene"]));
            var results = new List<(Figures App, Figures Window)>();
            for (var i = 0; i < runs; i++)
            {
                if (fresh) ResetData(data);
                var a = Measure(AppStart(app, data, appArgs), LoginMarker, idleSeconds, cycleSeconds);
                var w = Measure(WindowStart(), FirstFrameMarker, idleSeconds, cycleSeconds);
                Console.WriteLine($"// run {i + 1}: app {a}; empty window {w}");
                results.Add((a, w));
            }
            Report("launch to first view (s)", results, f => f.LaunchSeconds);
            Report("resident memory (MB)", results, f => f.ResidentMegabytes);
            Report("memory at the end (MB)", results, f => f.LaterMegabytes);
            Report("idle CPU (% of one core)", results, f => f.IdleCpuPercent);
            if (cycleSeconds > 0)
            {
                Report("CPU at rest (%)", results, f => f.RestCpuPercent);
                Report("CPU over a cycle (%)", results, f => f.CycleCpuPercent);
            }
            return 0;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
            if (published is not null) Directory.Delete(published, recursive: true);
        }
    }

    /// <summary>The floor: an empty window that says when its first frame is drawn and then idles at 60 frames a second.</summary>
    public static int EmptyWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(1280, 720, "empty");
        Raylib.SetTargetFPS(60);
        var first = true;
        while (!Raylib.WindowShouldClose())
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            Raylib.EndDrawing();
            if (!first) continue;
            first = false;
            Console.WriteLine(FirstFrameMarker);
        }
        Raylib.CloseWindow();
        return 0;
    }

    private sealed record Figures(double LaunchSeconds, double ResidentMegabytes, double LaterMegabytes, double IdleCpuPercent, double RestCpuPercent, double CycleCpuPercent)
    {
        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"{LaunchSeconds:0.000} s, {ResidentMegabytes:0.0} MB, {LaterMegabytes:0.0} MB at the end, {IdleCpuPercent:0} % idle, {RestCpuPercent:0} % at rest, {CycleCpuPercent:0} % over a cycle");
    }

    private static ProcessStartInfo AppStart(string app, string data, string[] appArgs)
    {
        var start = new ProcessStartInfo(app) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in (string[])["--data", data, .. appArgs]) start.ArgumentList.Add(argument);
        return start;
    }

    private static ProcessStartInfo WindowStart()
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true };
        if (!Environment.ProcessPath!.EndsWith("Vellmoor.Bench", StringComparison.Ordinal)) start.ArgumentList.Add(typeof(LaunchScenario).Assembly.Location);
        start.ArgumentList.Add("--empty-window");
        return start;
    }

    private static void RunToEnd(ProcessStartInfo start)
    {
        using var process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"{start.FileName} did not end within a minute");
        }
        if (process.ExitCode != 0) throw new InvalidOperationException($"{start.FileName} ended with exit code {process.ExitCode}");
    }

    // Seconds into a shine cycle (which starts with the view): the sweep is over by then; the next one starts a cycle on.
    private const double RestFrom = 2, RestBeforeNext = 0.5;

    private static Figures Measure(ProcessStartInfo start, string marker, int idleSeconds, double cycleSeconds)
    {
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        var shown = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data?.Contains(marker, StringComparison.Ordinal) == true) shown.TrySetResult(clock.Elapsed.TotalSeconds);
        };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            if (!shown.Task.Wait(TimeSpan.FromSeconds(60))) throw new InvalidOperationException($"{start.FileName} never printed '{marker}'");
            var launch = shown.Task.Result;
            var sinceShown = Stopwatch.StartNew();
            Thread.Sleep(1000);
            var resident = ResidentMegabytes(process.Id);
            // CPU seconds and wall seconds (since the view showed) at each point, taken as the clock reaches it.
            var points = new List<double> { 1, 1 + idleSeconds };
            var (restFrom, restTo, cycleFrom, cycleTo) = (cycleSeconds + RestFrom, 2 * cycleSeconds - RestBeforeNext, cycleSeconds + 1, 2 * cycleSeconds + 1);
            if (cycleSeconds > 0) points.AddRange([restFrom, restTo, cycleFrom, cycleTo]);
            var samples = new Dictionary<double, (double Cpu, double Wall)>();
            foreach (var point in points.Distinct().Order())
            {
                var wait = point - sinceShown.Elapsed.TotalSeconds;
                if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
                samples[point] = (CpuSeconds(process.Id), sinceShown.Elapsed.TotalSeconds);
            }
            // Work that starts after the view (the live reload's first publish) shows here, not a second in.
            var later = ResidentMegabytes(process.Id);
            double Percent(double from, double to) => (samples[to].Cpu - samples[from].Cpu) / (samples[to].Wall - samples[from].Wall) * 100;
            var idle = idleSeconds == 0 ? 0 : Percent(1, 1 + idleSeconds);
            var rest = cycleSeconds > 0 ? Percent(restFrom, restTo) : 0;
            var cycle = cycleSeconds > 0 ? Percent(cycleFrom, cycleTo) : 0;
            return new Figures(launch, resident, later, idle, rest, cycle);
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
    }

    private static double ResidentMegabytes(int pid)
    {
        var line = File.ReadLines($"/proc/{pid}/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
        return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
    }

    // User plus system time of the process, from the fields after the command name in /proc/PID/stat.
    private static double CpuSeconds(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        return ticks / 100.0;
    }

    private static void Report(string what, List<(Figures App, Figures Window)> results, Func<Figures, double> figure)
    {
        var app = results.Select(r => figure(r.App)).Order().ToList();
        var window = results.Select(r => figure(r.Window)).Order().ToList();
        var ratios = results.Select(r => figure(r.App) / figure(r.Window)).Order().ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what,-26} app {app[0],8:0.000} / {Median(app),8:0.000}   empty window {window[0],8:0.000} / {Median(window),8:0.000}   ratio {ratios[0]:0.00} / {Median(ratios):0.00} (min / median of {results.Count})"));
    }

    private static double Median(List<double> sorted) => sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;

    private static void ResetData(string data)
    {
        foreach (var entry in Directory.EnumerateFileSystemEntries(data))
            if (Directory.Exists(entry)) Directory.Delete(entry, recursive: true);
            else File.Delete(entry);
    }

    /// <summary>Publishes the app as it ships (README: the executable to ship) into the folder; its executable's path.</summary>
    private static string Publish(string folder)
    {
        var project = FindProject();
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in (string[])["publish", project, "-c", "Release", "-r", System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier, "-o", folder, "-nologo", "-v", "quiet"])
            start.ArgumentList.Add(argument);
        Console.WriteLine($"// publishing {project} to {folder}");
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"dotnet publish failed ({process.ExitCode}): {output.Result}{errors}");
        return Path.Combine(folder, "vellmoor");
    }

    private static string FindProject()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            var project = Path.Combine(folder.FullName, "src", "Vellmoor.Desktop", "Vellmoor.Desktop.csproj");
            if (File.Exists(project)) return project;
        }
        throw new InvalidOperationException("src/Vellmoor.Desktop is not above the bench; name the app with --app PATH");
    }
}

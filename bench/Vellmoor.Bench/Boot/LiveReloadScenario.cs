using System.Diagnostics;
using Vellmoor.Content;
using Vellmoor.Desktop;
using Vellmoor.Engine;
using Vento_Framework;

namespace Vellmoor.Bench.Boot;

/// <summary>
/// Live reload as a script author meets it: the sample content, the content server with the watcher publishing a
/// copy of <c>content/</c>, and a headless app at the login view with live reload on, paced at 60 frames a second.
/// Each edit appends a comment to the login view's script; the time runs from the save to the new version's login
/// view running. The floor, in the same process right after: the same edit published by hand (one publish command,
/// no waiting for a watcher or a poll) and the start scene loaded at once, to the login view: what any reload of this
/// content must do. Prints each side's min and median and their ratio.
/// </summary>
internal static class LiveReloadScenario
{
    private const string Script = "Resources/LuaScripts/UI/Login/LoginView.lua.txt";

    public static int Run(string[] args)
    {
        var edits = args.SkipWhile(a => a != "--edits").Skip(1).Select(int.Parse).FirstOrDefault(10);
        var root = Directory.CreateTempSubdirectory("vellmoor-bench-reload-").FullName;
        try
        {
            Log.EchoToConsole = false;
            var source = Path.Combine(root, "content");
            Copy(Path.Combine(RepositoryRoot(), "content"), source);
            var output = new StringWriter();
            var errors = new StringWriter();
            if (BuildCommand.Run([source, Path.Combine(root, "out")], output, errors) != 0) throw new InvalidOperationException(errors.ToString());
            var served = Directory.CreateDirectory(Path.Combine(root, "served")).FullName;
            using var server = new ContentServer();
            var address = server.Start(new ContentServerOptions { Folder = served });
            DeploymentSettings.Current = DeploymentSettings.ShippedDefaults() with
            {
                NetworkType = 1,
                VersionServerHost = "127.0.0.1",
                VersionServerPort = ":" + server.Port,
                ErrorLogServerHost = "127.0.0.1",
                ErrorLogServerPort = ":" + server.Port,
            };
            var watcher = new ContentWatcher([source], served, ["--res-download-url", address], _ => { });
            watcher.Start();
            using var host = new HeadlessHost(Path.Combine(root, "data"), Path.Combine(root, "out", "package"), resourcesPath: Path.Combine(source, "Resources"));
            host.Runtime.App.ForcedReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
            DesktopNativeLayer.Register(host.Runtime);
            var logins = 0;
            host.Runtime.Scenes.Loaded += scene => { if (scene.Name == "LoadScene") logins++; };
            host.Runtime.Scenes.Load("StartScene");
            if (!BootBench.StepPaced(host, () => logins == 1, TimeSpan.FromMinutes(1))) throw new InvalidOperationException("no login view");

            var reload = DevReload.Begin();
            var script = Path.Combine(source, Script);
            var original = File.ReadAllText(script);
            var watched = new List<double>();
            for (var i = 0; i < edits; i++)
            {
                var before = logins;
                var clock = Stopwatch.StartNew();
                File.WriteAllText(script, original + $"\n-- watched edit {i}\n");
                if (!BootBench.StepPaced(host, () => logins > before, TimeSpan.FromSeconds(30))) throw new InvalidOperationException($"edit {i} never ran");
                watched.Add(clock.Elapsed.TotalSeconds);
                Console.WriteLine($"// watched edit {i}: {watched[^1]:0.000} s");
            }
            watcher.Dispose();
            SceneObject.Destroy(reload.SceneObject);
            host.Step();

            var byHand = new List<double>();
            for (var i = 0; i < edits; i++)
            {
                var before = logins;
                var clock = Stopwatch.StartNew();
                File.WriteAllText(script, original + $"\n-- edit by hand {i}\n");
                if (PublishCommand.Run([source, served, "--res-download-url", address], TextWriter.Null, errors) != 0) throw new InvalidOperationException(errors.ToString());
                host.Runtime.Scenes.Load("StartScene");
                if (!BootBench.StepPaced(host, () => logins > before, TimeSpan.FromSeconds(30))) throw new InvalidOperationException($"edit {i} by hand never ran");
                byHand.Add(clock.Elapsed.TotalSeconds);
            }
            File.WriteAllText(script, original);
            Console.WriteLine($"save to running, live reload: min {watched.Min():0.000} s, median {Median(watched):0.000} s over {edits} edits");
            Console.WriteLine($"floor, publish and start scene at once: min {byHand.Min():0.000} s, median {Median(byHand):0.000} s");
            Console.WriteLine($"ratio of medians: {Median(watched) / Median(byHand):0.00}");
            return 0;
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); }
            catch (IOException) { }
        }
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vellmoor.slnx"))) return dir.FullName;
        throw new InvalidOperationException("run the benchmark from the repository");
    }

    private static void Copy(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}

using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Vellmoor.Engine;

/// <summary>
/// One headless Chromium with a user-data folder of its own, listening for DevTools on a free loopback port. It never
/// outlives the app: it runs in a session of its own (a terminal's Ctrl+C reaches the app, which ends it) with the
/// kernel's parent-death signal set, so a crash or a kill -9 of the app takes it down too.
/// </summary>
internal sealed class BrowserProcess : IDisposable
{
    private const string FolderPrefix = "vellmoor-browser-";
    private static readonly BlockingCollection<Action> LaunchWork = StartLauncher();

    private readonly Process _process;
    private readonly ConcurrentQueue<string> _lastLines = new();
    private int _disposed;

    private BrowserProcess(Process process, string userDataFolder)
    {
        _process = process;
        UserDataFolder = userDataFolder;
    }

    public int Id => _process.Id;
    public string UserDataFolder { get; }
    public Uri DevToolsAddress { get; private set; } = null!;
    public bool HasExited => _process.HasExited;

    /// <summary>Raised on a worker thread when the browser ends without <see cref="Dispose"/>.</summary>
    public event Action<string>? Exited;

    /// <summary>The flags every browser starts with: headless, no first-run or background traffic (the app's network may be closed).</summary>
    public static IReadOnlyList<string> Arguments(string userDataFolder)
    {
        List<string> args =
        [
            "--headless=new", "--remote-debugging-port=0", $"--user-data-dir={userDataFolder}",
            "--disable-background-networking", "--disable-component-update", "--disable-sync", "--no-first-run",
            "--disable-quic", "--no-default-browser-check", "--mute-audio", "--hide-crash-restore-bubble",
            // A page restored from the back-forward cache fires no load event, so going back would never finish.
            "--disable-features=BackForwardCache",
            // Frames are composited in software either way; no GPU process and no extensions start sooner and cost less.
            "--disable-gpu", "--disable-extensions",
        ];
        // Chromium refuses to start as root with its sandbox on; users are not root, so only then is it turned off.
        if (IsRoot()) args.Add("--no-sandbox");
        args.Add("about:blank");
        return args;
    }

    /// <summary>Starts a browser and waits for its DevTools address; throws <see cref="DevToolsException"/> when it does not come up.</summary>
    public static BrowserProcess Start(string executable, TimeSpan timeout)
    {
        RemoveFoldersOfEndedApps();
        var folder = Path.Combine(Path.GetTempPath(), $"{FolderPrefix}{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        var info = StartInfo(executable, Arguments(folder));
        var started = new TaskCompletionSource<Process>(TaskCreationOptions.RunContinuationsAsynchronously);
        // The parent-death signal follows the thread that forked the child, so every browser is forked by one thread
        // that lives as long as the app.
        LaunchWork.Add(() =>
        {
            try { started.SetResult(Process.Start(info) ?? throw new DevToolsException($"{executable} did not start")); }
            catch (Exception e) { started.SetException(e); }
        });
        Process process;
        try { process = started.Task.GetAwaiter().GetResult(); }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or DevToolsException)
        {
            TryDelete(folder);
            throw new DevToolsException($"the browser {executable} could not be started: {e.Message}", e);
        }
        var browser = new BrowserProcess(process, folder);
        browser.WaitForAddress(timeout);
        return browser;
    }

    private void WaitForAddress(TimeSpan timeout)
    {
        var address = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not { } line) return;
            _lastLines.Enqueue(line);
            while (_lastLines.Count > 20 && _lastLines.TryDequeue(out var _)) { }
            const string marker = "DevTools listening on ";
            if (line.StartsWith(marker, StringComparison.Ordinal) && Uri.TryCreate(line[marker.Length..].Trim(), UriKind.Absolute, out var uri))
                address.TrySetResult(uri);
        };
        _process.OutputDataReceived += (_, _) => { };
        _process.EnableRaisingEvents = true;
        _process.Exited += (_, _) =>
        {
            address.TrySetException(new DevToolsException($"the browser ended at start (exit code {ExitCode()}): {LastLines()}"));
            if (Volatile.Read(ref _disposed) == 0) Exited?.Invoke($"the browser ended (exit code {ExitCode()})");
        };
        _process.BeginErrorReadLine();
        _process.BeginOutputReadLine();
        if (!address.Task.Wait(timeout))
        {
            Dispose();
            throw new DevToolsException($"the browser gave no DevTools address within {timeout.TotalSeconds:0} s: {LastLines()}");
        }
        try { DevToolsAddress = address.Task.GetAwaiter().GetResult(); }
        catch (DevToolsException)
        {
            Dispose();
            throw;
        }
    }

    private string ExitCode()
    {
        try { return _process.ExitCode.ToString(System.Globalization.CultureInfo.InvariantCulture); }
        catch (InvalidOperationException) { return "unknown"; }
    }

    private string LastLines() => string.Join(" | ", _lastLines.Where(l => !l.Contains("dbus", StringComparison.Ordinal)).TakeLast(5));

    private static ProcessStartInfo StartInfo(string executable, IReadOnlyList<string> arguments)
    {
        var info = new ProcessStartInfo { RedirectStandardError = true, RedirectStandardOutput = true, RedirectStandardInput = false, UseShellExecute = false };
        var setsid = FindOnPath("setsid");
        var setpriv = FindOnPath("setpriv");
        if (OperatingSystem.IsLinux() && setsid is not null && setpriv is not null)
        {
            info.FileName = setsid;
            foreach (var a in new[] { setpriv, "--pdeathsig", "KILL", "--", executable }) info.ArgumentList.Add(a);
        }
        else
        {
            Log.Warning("web view: setsid or setpriv is missing, so a browser may outlive a crashed app");
            info.FileName = executable;
        }
        foreach (var a in arguments) info.ArgumentList.Add(a);
        return info;
    }

    /// <summary>The browser to run: the setting if given (a path or a name on PATH), else chromium found on PATH.</summary>
    public static string? Find(string? setting)
    {
        if (!string.IsNullOrWhiteSpace(setting))
            return File.Exists(setting) ? Path.GetFullPath(setting) : FindOnPath(setting);
        return FindOnPath("chromium") ?? FindOnPath("chromium-browser");
    }

    private static string? FindOnPath(string name)
    {
        if (name.Contains('/')) return File.Exists(name) ? name : null;
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(folder, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    // A kill -9 of an app leaves its browsers' folders behind; the next start clears those of apps no longer running.
    private static void RemoveFoldersOfEndedApps()
    {
        try
        {
            foreach (var folder in Directory.EnumerateDirectories(Path.GetTempPath(), FolderPrefix + "*"))
            {
                var rest = Path.GetFileName(folder)[FolderPrefix.Length..];
                var dash = rest.IndexOf('-');
                if (dash <= 0 || !int.TryParse(rest[..dash], out var pid) || IsRunning(pid)) continue;
                TryDelete(folder);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static bool IsRunning(int pid)
    {
        try { return !Process.GetProcessById(pid).HasExited; }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    private static void TryDelete(string folder)
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static BlockingCollection<Action> StartLauncher()
    {
        var work = new BlockingCollection<Action>();
        new Thread(() => { foreach (var launch in work.GetConsumingEnumerable()) launch(); }) { IsBackground = true, Name = "browser launcher" }.Start();
        return work;
    }

    [DllImport("libc", EntryPoint = "geteuid")]
    private static extern uint GetEffectiveUserId();

    private static bool IsRoot() => OperatingSystem.IsLinux() && GetEffectiveUserId() == 0;

    /// <summary>Ends the browser and everything it started, and removes its folder.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { }
        _process.Dispose();
        // Its helpers may hold files a moment longer.
        for (var attempt = 0; attempt < 5 && Directory.Exists(UserDataFolder); attempt++)
        {
            TryDelete(UserDataFolder);
            if (Directory.Exists(UserDataFolder)) Thread.Sleep(100);
        }
    }
}

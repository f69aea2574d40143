/*
 * Finds the built app through metadata in the test assembly and launches its vellmoor.dll with the
 * dotnet host, output redirected. Start returns at once with a handle to the running app, for
 * tests that act on it meanwhile; Run waits for the end and returns the exit code with both
 * outputs. Neither judges the exit code, which is left to the caller.
 */
using System.Diagnostics;
using System.Reflection;

namespace Vellmoor.EndToEnd.Tests;

/// <summary>Runs the built desktop app, from its own output folder, as its own process.</summary>
internal static class DesktopProcess
{
    /// <summary>
    /// The path comes from an assembly metadata entry keyed DesktopOutput. Single throws if the
    /// entry is missing or there twice, and that surfaces at the first use of this class.
    /// </summary>
    public static string AppFolder { get; } = typeof(DesktopProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "DesktopOutput").Value!;

    public static string ResourcesPath => Path.Combine(AppFolder, "Resources");

    public sealed record Result(int ExitCode, string Output, string Error);

    /// <summary>Starts the app and leaves it running; disposing the handle ends it if it still runs.</summary>
    public static RunningApp Start(IEnumerable<string> args, IDictionary<string, string?>? environment = null)
    {
        var dll = Path.Combine(AppFolder, "vellmoor.dll");
        Assert.True(File.Exists(dll), $"the desktop app is not built at {dll}");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["LP_NUM_THREADS"] = "2";
        // Applied last, so a caller's value replaces the thread limit set above.
        foreach (var (key, value) in environment ?? new Dictionary<string, string?>()) start.Environment[key] = value;
        return new RunningApp(Process.Start(start)!);
    }

    public static Result Run(IEnumerable<string> args, IDictionary<string, string?>? environment = null, int timeoutSeconds = 120)
    {
        var dll = Path.Combine(AppFolder, "vellmoor.dll");
        Assert.True(File.Exists(dll), $"the desktop app is not built at {dll}");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["LP_NUM_THREADS"] = "2";
        foreach (var (key, value) in environment ?? new Dictionary<string, string?>()) start.Environment[key] = value;
        using var process = Process.Start(start)!;
        // Both reads start before the wait: if either pipe filled up unread, the app would block
        // and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            // Takes child processes down too, so a hung run leaves nothing behind for later tests.
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the desktop app did not finish within {timeoutSeconds} s");
        }
        // Result blocks until each stream has reached its end, so the texts are complete.
        return new Result(process.ExitCode, output.Result, error.Result);
    }
}

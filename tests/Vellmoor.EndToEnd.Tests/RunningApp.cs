using System.Diagnostics;

namespace Vellmoor.EndToEnd.Tests;

/// <summary>The desktop app running as its own process while a test drives it.</summary>
internal sealed class RunningApp : IDisposable
{
    private readonly Process _process;
    private readonly Task<string> _output;
    private readonly Task<string> _error;

    public RunningApp(Process process)
    {
        _process = process;
        _output = process.StandardOutput.ReadToEndAsync();
        _error = process.StandardError.ReadToEndAsync();
    }

    public int Id => _process.Id;
    public bool HasExited => _process.HasExited;

    /// <summary>Asks the app to quit as Ctrl+C does (it draws its last frame, and its screenshot, first) and waits for it.</summary>
    public DesktopProcess.Result Interrupt(int timeoutSeconds = 30, string signal = "INT")
    {
        using (var kill = Process.Start("kill", ["-" + signal, Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
        if (!_process.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            _process.Kill(entireProcessTree: true);
            Assert.Fail($"the desktop app did not quit within {timeoutSeconds} s of SIG{signal}");
        }
        return new DesktopProcess.Result(_process.ExitCode, _output.Result, _error.Result);
    }

    /// <summary>Waits for the app to end by itself.</summary>
    public bool WaitForExit(TimeSpan timeout) => _process.WaitForExit(timeout);

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }
}

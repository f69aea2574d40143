using System.Diagnostics;

namespace Vellmoor.EndToEnd.Tests;

/// <summary>
/// An X server of the test's own (Xvfb on a free display number), so the windows of tests running at the same
/// time cannot cover the app's window or take its clicks.
/// </summary>
internal sealed class PrivateDisplay : IDisposable
{
    private readonly Process _server;

    /// <param name="serverOptions">More Xvfb options, for example "-extension", "GLX" for a display without OpenGL.</param>
    public PrivateDisplay(int width = 1280, int height = 720, params string[] serverOptions)
    {
        // -displayfd makes the server choose a free display and write its number once it accepts connections;
        // -noreset keeps it from resetting, and dropping new connections, whenever its last client leaves.
        var start = new ProcessStartInfo("Xvfb", ["-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset", .. serverOptions])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        _server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb could not be started");
        _ = _server.StandardError.ReadToEndAsync();
        var number = _server.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(number.Result))
        {
            Dispose();
            throw new InvalidOperationException("Xvfb did not report its display");
        }
        Name = ":" + number.Result.Trim();
    }

    /// <summary>The value of DISPLAY for programs that should use this server.</summary>
    public string Name { get; }

    public void Dispose()
    {
        if (!_server.HasExited) _server.Kill();
        _server.WaitForExit();
        _server.Dispose();
    }
}

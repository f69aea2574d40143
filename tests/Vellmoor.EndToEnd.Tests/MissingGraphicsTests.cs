namespace Vellmoor.EndToEnd.Tests;

/// <summary>A display that cannot give the window what it draws with ends the start with one message, not a crash.</summary>
public sealed class MissingGraphicsTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("vellmoor-e2e-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_data, recursive: true); }
        catch (IOException) { }
    }

    [Theory]
    // An X server without the GLX extension.
    [InlineData("-extension GLX", "", "display {display} has no GLX (the window needs OpenGL 3.3)")]
    // A driver that offers only an old OpenGL (Mesa told to stop at 2.1).
    [InlineData("", "2.1", "OpenGL 3.3 is not available (this display offers OpenGL 2.1")]
    public void The_app_exits_with_one_message_when_the_display_lacks_what_the_window_needs(string serverOptions, string glVersion, string expected)
    {
        using var display = new PrivateDisplay(serverArguments: serverOptions.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = display.Name };
        if (glVersion != "") environment["MESA_GL_VERSION_OVERRIDE"] = glVersion;

        var result = DesktopProcess.Run(["--network-type", "2", "--data", _data, "--frames", "30"], environment);

        Assert.True(result.ExitCode == 1, $"exit {result.ExitCode}: {result.Error}");
        var message = "the window could not be opened: " + expected.Replace("{display}", display.Name, StringComparison.Ordinal);
        var told = Assert.Single(result.Error.Split('\n'), l => l.Contains("the window could not be opened", StringComparison.Ordinal));
        Assert.StartsWith("vellmoor: " + message, told, StringComparison.Ordinal);
        Assert.Contains("[Error] " + message, new AppLog(Path.Combine(_data, "vellmoor.log")).Text);
    }
}

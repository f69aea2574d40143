/*
 * Runs the desktop app on a private copy of its resources, with an endless loop planted in the Lua
 * start function, and checks each way out of that call. The constructor prepares the copy for
 * every test case and Dispose deletes it. With the limit at 0 the tests first wait for the loop's
 * own log line, then signal the app or close its window; with a limit of 1 the app must get past
 * the loop and quit by itself.
 */
namespace Vellmoor.EndToEnd.Tests;

/// <summary>
/// The app with a script that never returns from its start, and no time limit: Ctrl+C and the window's close still
/// end it, and a time limit lets it go on to the login scene.
/// </summary>
public sealed class LongScriptCallTests : IDisposable
{
    /// <summary>
    /// The first line has no indent because the constructor adds it. Its message is logged just
    /// before the loop is entered, which is what the tests wait for.
    /// </summary>
    private const string Loop = "Log.Info(\"looping for ever\")\n    while true do end\n";
    private readonly string _folder = Directory.CreateTempSubdirectory("vellmoor-e2e-").FullName;

    public LongScriptCallTests()
    {
        CopyFolder(DesktopProcess.ResourcesPath, Resources);
        var main = Path.Combine(Resources, "LuaScripts", "Kelp", "HotfixMain.lua.txt");
        var text = File.ReadAllText(main);
        const string start = "function HotfixMain.Start()\n";
        // Replace returns the text unchanged when it finds nothing, so without this check a
        // reworded script would run with no loop and the tests would fail far from the cause.
        Assert.Contains(start, text);
        File.WriteAllText(main, text.Replace(start, start + "    " + Loop));
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    private string Resources => Path.Combine(_folder, "resources");
    private string Data => Path.Combine(_folder, "data");
    private AppLog Log => new(Path.Combine(Data, "vellmoor.log"));

    private string[] Args(string timeLimit, params string[] more) =>
        ["--network-type", "2", "--resources", Resources, "--data", Data, "--lua-time-limit", timeLimit, .. more];

    [Theory]
    [InlineData("INT")]
    [InlineData("TERM")]
    public void Ctrl_C_or_a_stop_signal_ends_the_app_inside_a_script_call_that_never_returns(string signal)
    {
        using var app = DesktopProcess.Start(Args("0", "--headless"));
        // A signal sent before this line appears would meet the app while it is still starting,
        // and would not test a stuck script call.
        Log.WaitFor("looping for ever", TimeSpan.FromSeconds(60));

        var result = app.Interrupt(signal: signal);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");
        Assert.Contains("script interrupted: the app is closing", Log.Text);
        Assert.Contains("Vellmoor stopped", Log.Text);
    }

    [DisplayFact]
    public void Closing_the_window_ends_the_app_inside_a_script_call_that_never_returns()
    {
        using var display = new PrivateDisplay();
        using var app = DesktopProcess.Start(Args("0"), new Dictionary<string, string?> { ["DISPLAY"] = display.Name });
        Log.WaitFor("looping for ever", TimeSpan.FromSeconds(60));
        var window = new Xdotool(display.Name).FindWindow(app.Id);

        WindowCloseRequest.Send(display.Name, window);

        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(30)), "the app did not quit within 30 s of the window's close");
        Assert.Contains("script interrupted: the app is closing", Log.Text);
        Assert.Contains("Vellmoor stopped", Log.Text);
    }

    [Fact]
    public void With_a_time_limit_the_stuck_call_ends_with_an_error_and_the_app_reaches_the_login_scene()
    {
        var result = DesktopProcess.Run(Args("1", "--headless", "--quit-in-scene", "LoadScene"));

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");
        Assert.Contains("Kelp/HotfixMain.lua.txt:8: script call ran longer than the time limit of 1 s", Log.Text);
        Assert.Contains("LoginView shown", Log.Text);
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}

using StbImageSharp;
using Vellmoor.Engine;

namespace Vellmoor.EndToEnd.Tests;

/// <summary>The desktop app's boot screens: the loading screen under the failure dialog, drawn in the window and headless.</summary>
public sealed class StartScreenTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("vellmoor-e2e-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    private static readonly string[] LabelPaths =
        ["LoadingPercent", "LoadingDesc", "BgRoot/BgParent/WinTitle", "ContentRoot/NoticeInfo"];

    // The failure dialogs have two buttons, quit and retry, which take the outer places.
    private static readonly string[] ButtonPaths = ["ContentRoot/ButtonOne/Button", "ContentRoot/ButtonThree/Button"];

    [DisplayFact]
    public void Without_a_network_the_window_shows_the_loading_screen_under_the_failure_dialog() => RunAndCheck(headless: false);

    [Fact]
    public void A_headless_run_draws_the_same_screens() => RunAndCheck(headless: true);

    [Fact]
    public void Without_a_display_the_app_names_xvfb_run_instead_of_crashing()
    {
        var result = DesktopProcess.Run(["--frames", "1", "--data", _folder], new Dictionary<string, string?> { ["DISPLAY"] = "" });

        Assert.Equal(1, result.ExitCode);
        Assert.Contains("xvfb-run", result.Error);
    }

    [Fact]
    public void An_unknown_option_is_refused_with_the_error_and_where_the_usage_is()
    {
        var result = DesktopProcess.Run(["--frames", "2", "--bogus"]);

        Assert.Equal(2, result.ExitCode);
        // The whole usage after the error scrolled the error away.
        Assert.Equal(["vellmoor: unknown option --bogus", "see 'vellmoor --help'"], result.Error.Trim().Split('\n').Select(l => l.Trim()));
    }

    // Without GLX raylib went on with no GL functions loaded and the app died of SIGSEGV (exit 139).
    [Fact]
    public void A_display_without_OpenGL_is_one_clear_message_and_exit_code_1()
    {
        using var display = new PrivateDisplay(serverOptions: ["-extension", "GLX"]);

        var result = DesktopProcess.Run(["--frames", "2", "--data", Path.Combine(_folder, "data")], new Dictionary<string, string?> { ["DISPLAY"] = display.Name });

        Assert.Equal(1, result.ExitCode);
        Assert.Contains($"the X display {display.Name} offers no OpenGL (no GLX extension)", result.Error);
    }

    // A driver that offers an OpenGL older than 3.3 crashed the same way inside the window's set-up; an OpenGL
    // library that cannot be loaded once printed the loader's whole search, a dozen lines.
    [Theory]
    [InlineData("MESA_GL_VERSION_OVERRIDE", "2.1", "OpenGL 3.3 is not available (this display offers OpenGL 2.1")]
    [InlineData("LD_LIBRARY_PATH", BrokenGl, "OpenGL is not installed (the window needs OpenGL 3.3): libGL.so.1 could not be loaded (" + BrokenGl + "/libGL.so.1: file too short)")]
    public void A_display_without_a_usable_OpenGL_is_one_clear_message_in_the_log_too_and_exit_code_1(string variable, string value, string reason)
    {
        using var display = new PrivateDisplay();
        var data = Path.Combine(_folder, "data");
        var brokenGl = Directory.CreateDirectory(Path.Combine(_folder, "broken-gl")).FullName;
        File.WriteAllBytes(Path.Combine(brokenGl, "libGL.so.1"), []);
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = display.Name, [variable] = value.Replace(BrokenGl, brokenGl) };

        var result = DesktopProcess.Run(["--frames", "2", "--data", data], environment);

        Assert.True(result.ExitCode == 1, $"exit {result.ExitCode}: {result.Error}");
        var message = "the window could not be opened: " + reason.Replace(BrokenGl, brokenGl);
        var told = Assert.Single(result.Error.Split('\n'), l => l.Contains("the window could not be opened", StringComparison.Ordinal));
        Assert.StartsWith("vellmoor: " + message, told, StringComparison.Ordinal);
        Assert.DoesNotContain("cannot open shared object file", result.Error);
        Assert.Contains("[Error] " + message, new AppLog(Path.Combine(data, "vellmoor.log")).Text);
    }

    private const string BrokenGl = "{broken-gl}";

    // Stopping interrupts every script call from then on; the calls of the last frame were each logged as an exception
    // and sent to the error server, from an app at rest.
    [Fact]
    public void A_stop_signal_at_the_login_view_ends_cleanly_with_nothing_logged_as_an_error_or_reported()
    {
        var data = Path.Combine(_folder, "data");
        var log = new AppLog(Path.Combine(data, "vellmoor.log"));
        using var app = DesktopProcess.Start(["--headless", "--data", data, "--network-type", "2"]);
        log.WaitFor("LoginView shown", TimeSpan.FromSeconds(60));
        Thread.Sleep(500);

        var result = app.Interrupt(signal: "TERM");

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");
        var text = log.Text;
        Assert.Contains("Vellmoor stopped", text);
        Assert.DoesNotContain("[Exception]", text);
        Assert.DoesNotContain("[Error]", text);
        Assert.DoesNotContain("GET /error", text);
        // The scripts' teardown after the loop runs rather than failing one call after another.
        Assert.DoesNotContain("script interrupted", text[text.IndexOf("Vellmoor stopped", StringComparison.Ordinal)..]);
    }

    private void RunAndCheck(bool headless)
    {
        // The app writes into an existing folder only; it makes none for a screenshot.
        var shot = Path.Combine(Directory.CreateDirectory(Path.Combine(_folder, "shots")).FullName, "start.png");
        var data = Path.Combine(_folder, "data");
        string[] args = ["--frames", "40", "--screenshot", shot, "--data", data, "--reachability", "none"];
        var result = DesktopProcess.Run(headless ? [.. args, "--headless"] : args);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");
        var log = File.ReadAllText(Path.Combine(data, "vellmoor.log"));
        Assert.Contains("Vellmoor starting", log);
        Assert.Contains("进入启动界面", log);
        Assert.DoesNotContain("php.action 200", log);
        // What this start compiled, for the next start to compile ahead of use.
        Assert.True(new FileInfo(Path.Combine(data, "startup.jitprofile")) is { Exists: true, Length: > 0 }, "no start-up profile in the data folder");
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((1280, 720), (image.Width, image.Height));

        var rects = ExpectedRects();
        var background = Screenshots.Pixel(image, 5, 5);
        foreach (var path in LabelPaths.Concat(ButtonPaths).Append("LoadingBar"))
        {
            var (mode, differing) = Screenshots.Analyse(image, rects[path]);
            Assert.True(differing >= 40, $"{path} at {rects[path]}: only {differing} pixels stand out from {mode}");
        }
        foreach (var path in ButtonPaths)
        {
            var (mode, _) = Screenshots.Analyse(image, rects[path]);
            Assert.True(Screenshots.Distance(mode, background) > 60, $"{path}: the button colour {mode} does not stand out from the background {background}");
        }
    }

    /// <summary>Where the elements are, from the same templates laid out on an in-memory screen of the window's size.</summary>
    private static Dictionary<string, Rect> ExpectedRects()
    {
        Log.EchoToConsole = false;
        // The dialog template names the shell's dialog component.
        ComponentTypes.Register(typeof(Vento_Framework.UINoticeTip).Assembly);
        using var host = new HeadlessHost();
        host.AttachGraphics(1280, 720);
        var resources = new BuiltinResources(DesktopProcess.ResourcesPath);
        var patch = resources.Load<SceneAsset>("UI/Patch/Patch")!.Instantiate(null)[0];
        var dialog = resources.Load<SceneAsset>("UI/UINoticeTip/UINoticeTip")!.Instantiate(null)[0];
        host.Step();
        var rects = new Dictionary<string, Rect>();
        foreach (var path in LabelPaths.Concat(ButtonPaths).Append("LoadingBar"))
        {
            var obj = patch.Find(path) ?? dialog.Find(path);
            Assert.True(obj is not null, $"{path} is missing from the templates");
            rects[path] = ((RectTransform)obj.Transform).ScreenRect;
        }
        return rects;
    }
}

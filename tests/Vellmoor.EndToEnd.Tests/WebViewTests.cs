/*
 * Drives the real app on a private X display from login to the lobby's activity page, and follows
 * the browser processes behind that page through /proc. Click places for the login and lobby come
 * from LobbyPlaces, which lays the same scene out in memory; places inside the page are read from
 * the app's log. OpenActivity walks through the shared steps, waiting for a log line after each
 * click before it makes the next. The tests collect the browsers' process ids while the page is
 * open, since these are needed to check afterwards that the processes are gone.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Vellmoor.Desktop;
using Vellmoor.Engine;

namespace Vellmoor.EndToEnd.Tests;

/// <summary>
/// The lobby's activity page in the window under the README's plain start, with real clicks and keys: the page comes
/// from the app's own content server and is drawn by Chromium inside the game's window; its links talk to the game.
/// No browser outlives the app, whether it quits or is killed.
/// </summary>
public sealed partial class WebViewTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("vellmoor-e2e-web-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    private string Data => Path.Combine(_folder, "data");

    [DisplayFact]
    public void The_activity_page_shows_in_the_window_takes_clicks_and_typing_and_its_browser_ends_with_the_app()
    {
        var shot = Path.Combine(_folder, "activity.png");
        using var display = new PrivateDisplay();
        var xdotool = new Xdotool(display.Name);
        using var app = DesktopProcess.Start(["--data", Data, "--screenshot", shot], new Dictionary<string, string?> { ["DISPLAY"] = display.Name });
        var log = new AppLog(Path.Combine(Data, "vellmoor.log"));
        var window = OpenActivity(xdotool, app, log, out var claim, out var code);
        var browsers = BrowsersOf(app.Id);
        // WaitUntilGone is true at once for an empty list, so the check at the end means something
        // only if a browser was found here.
        Assert.NotEmpty(browsers);

        xdotool.Click(window, claim);
        log.WaitFor("Toast: 已领取活动奖励 #42");
        // The click comes before the typing so that the keys go to the page's code field; Return
        // then submits it.
        xdotool.Click(window, code);
        xdotool.Type(window, "VM2026");
        xdotool.Key(window, "Return");
        log.WaitFor("Toast: 兑换码 VM2026 已提交");
        // The page is left open on purpose: the app draws its last frame and the screenshot while
        // quitting, and the pixel checks below read the page from it.
        var result = app.Interrupt();

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");
        Assert.Contains("content server: GET /web/activity/hongbao.png 200", log.Text);
        var image = Screenshots.Load(shot);
        // The view stands over the lobby with the page's red header at its top and its warm background below.
        var header = Screenshots.Pixel(image, 640, 72 + 20);
        // Distance adds up the differences of the three channels, so a reading of (190, 40, 40)
        // against (196, 30, 36) gives 6 + 10 + 4 = 20 and passes.
        Assert.True(Screenshots.Distance(header, (0xC4, 0x1E, 0x24)) < 50, $"the page's header reads {header}");
        var page = Screenshots.Pixel(image, 200, 600);
        Assert.True(Screenshots.Distance(page, (0xFF, 0xD7, 0x9A)) < 60, $"the page's lower background reads {page}");
        Assert.True(WaitUntilGone(browsers), "a browser process outlived the app: " + string.Join(", ", BrowsersOf(app.Id)));
    }

    [DisplayFact]
    public void Escape_closes_the_activity_page_and_a_killed_app_leaves_no_browser_behind()
    {
        using var display = new PrivateDisplay();
        var xdotool = new Xdotool(display.Name);
        using var app = DesktopProcess.Start(["--data", Data], new Dictionary<string, string?> { ["DISPLAY"] = display.Name });
        var log = new AppLog(Path.Combine(Data, "vellmoor.log"));
        var window = OpenActivity(xdotool, app, log, out var claim, out _);
        var first = BrowsersOf(app.Id);

        xdotool.Move(window, claim);
        xdotool.Key(window, "Escape");
        log.WaitFor("Activity: closed");
        Assert.True(WaitUntilGone(first), "the closed view's browser still runs");

        xdotool.Click(window, Activity);
        // The log still holds the line of the first opening, so only a second match shows that the
        // page has loaded again.
        var reopened = DateTime.UtcNow.AddSeconds(60);
        while (Regex.Matches(log.Text, "Activity: page 200").Count < 2)
        {
            Assert.True(DateTime.UtcNow < reopened, "the activity page did not open again");
            Thread.Sleep(100);
        }
        var second = BrowsersOf(app.Id);
        Assert.NotEmpty(second);
        // SIGKILL cannot be caught, so no clean-up code in the app gets to run and the browser has
        // to end without its help.
        using (var kill = Process.Start("kill", ["-KILL", app.Id.ToString(CultureInfo.InvariantCulture)])) kill.WaitForExit();

        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(10)));
        Assert.True(WaitUntilGone(second), "a browser process outlived the killed app: " + string.Join(", ", second.Where(IsRunning)));
    }

    private static Vector2 Activity => LobbyPlaces.Value["activity"];

    /// <summary>
    /// Takes the app from its login view to the loaded activity page and returns the window for
    /// further input. The order is the app's own: agreement, login, consent on the authorisation
    /// sheet, lobby, activity button. The two out values are the places the app logs for the page.
    /// </summary>
    private static string OpenActivity(Xdotool xdotool, RunningApp app, AppLog log, out Vector2 claim, out Vector2 code)
    {
        var places = LobbyPlaces.Value;
        log.WaitFor("LoginView shown", TimeSpan.FromSeconds(120));
        var window = xdotool.FindWindow(app.Id);
        xdotool.Click(window, places["check"]);
        log.WaitFor("LoginView: 已同意用户协议和隐私政策");
        xdotool.Click(window, places["login"]);
        log.WaitFor("desktop SDK: weChatLogin opens the authorisation sheet");
        xdotool.Click(window, places["同意"]);
        log.WaitFor("LobbyView shown: open id：");
        xdotool.Click(window, places["activity"]);
        var line = log.WaitFor("Activity: page 200", TimeSpan.FromSeconds(60));
        claim = Place(line, "claim");
        code = Place(line, "code");
        // The page paints a moment after it finishes loading.
        Thread.Sleep(500);
        return window;
    }

    /// <summary>
    /// Reads a whole-number pair from a log line: "claim (640, 300)" with the name "claim" gives
    /// (640, 300). The name goes into the pattern unescaped, so it must hold no regex characters.
    /// </summary>
    private static Vector2 Place(string line, string name)
    {
        var match = Regex.Match(line, name + @" \((-?\d+), (-?\d+)\)");
        Assert.True(match.Success, $"no place of {name} in: {line}");
        return new Vector2(int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(match.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    /// <summary>The browser processes an app started: their user-data folder carries the app's process id.</summary>
    private static List<int> BrowsersOf(int appId)
    {
        // The closing dash keeps ids apart: the marker for app 12 does not match a folder made for
        // app 123.
        var marker = $"vellmoor-browser-{appId}-";
        var found = new List<int>();
        foreach (var folder in Directory.EnumerateDirectories("/proc"))
        {
            // /proc also holds folders that are not processes, such as "sys"; only numeric names
            // are process ids.
            if (!int.TryParse(Path.GetFileName(folder), out var pid)) continue;
            try
            {
                // A process may end between the listing and this read, or be closed to this user;
                // either way it is passed over.
                if (File.ReadAllText(Path.Combine(folder, "cmdline")).Contains(marker, StringComparison.Ordinal)) found.Add(pid);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return found;
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            // The state letter follows the command name, which is in brackets and may itself hold
            // spaces or brackets, so the search is for the last one. From "4321 (chrome) Z 1" the
            // slice leaves "Z 1". A missing file means the process is gone.
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            // A zombie waits only for its parent to read it; it runs nothing.
            return !stat[(stat.LastIndexOf(')') + 2)..].StartsWith('Z');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    private static bool WaitUntilGone(List<int> pids)
    {
        var end = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < end)
        {
            if (!pids.Any(IsRunning)) return true;
            Thread.Sleep(100);
        }
        // One last look, for processes that ended during the final sleep.
        return !pids.Any(IsRunning);
    }

    /// <summary>
    /// Built on first use and then shared by the tests of this class. The 1280 by 720 screen has to
    /// match the default size of PrivateDisplay and the app's window, because the places are used
    /// as window coordinates for the clicks.
    /// </summary>
    private static readonly Lazy<Places> LobbyPlaces = new(() =>
    {
        Log.EchoToConsole = false;
        ComponentTypes.Register(typeof(PlatformWrapper).Assembly);
        using var host = new HeadlessHost(resourcesPath: DesktopProcess.ResourcesPath);
        var screen = host.AttachGraphics(1280, 720);
        DesktopNativeLayer.Register(host.Runtime);
        var places = new Places();
        var scene = host.Runtime.Builtin.FindScene("LoadScene")!.Instantiate(null);
        var login = scene.Single(o => o.Name == "LoginView");
        var lobby = scene.Single(o => o.Name == "Lobby");
        places.Add("login", login.Find("LoginButton")!);
        places.Add("check", login.Find("Agreement/Check")!);
        places.Add("activity", lobby.Find("BottomBar/EventButton")!);
        // The consent button is on a sheet that this call opens, so the call and a step must come
        // before the button is looked up.
        NativeClass.CallStatic(PlatformWrapper.SdkToolClass, "weChatLogin");
        host.Step();
        places.Add("同意", SceneObject.FindByName("DesktopSdkSheets")!.Find("Sheet/Panel/同意")!);
        screen.Input.TapKey(KeyCode.Escape);
        host.Step(2);
        return places;
    });
}

/*
 * Runs the built desktop app as a separate process and checks the picture files it leaves in a
 * temporary data folder. One test swaps a probe script into a copy of the resources and lets the
 * app end by itself; the other starts it on a private X display, clicks with xdotool, follows the
 * log to know when to go on, and ends it with SIGINT. Both identify files by content through
 * Picture and sample single pixels to tell what was drawn. The folder belongs to one test
 * instance, so pictures of one test cannot pass for the other's.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using StbImageSharp;

namespace Vellmoor.EndToEnd.Tests;

/// <summary>
/// Screen capture in the real window: a script run from the built-in resources takes every kind of capture
/// through CS, and the login view's "截图" button, clicked with the pointer, takes the share screenshot and shows its thumbnail.
/// </summary>
public sealed class CaptureTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("vellmoor-e2e-capture-").FullName;

    public void Dispose()
    {
        // A folder that cannot be removed is left behind instead of failing the test.
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    private string Data => Path.Combine(_folder, "data");
    private string DataFile(string name) => Path.Combine(Data, name);

    private enum Kind { Png, Jpeg }

    /// <summary>
    /// Goes by the leading bytes and not the extension, because the two disagree here: shot2.png,
    /// for one, is expected to hold an 800 by 450 JPEG.
    /// </summary>
    private static (Kind Kind, int Width, int Height) Picture(string path)
    {
        Assert.True(File.Exists(path), $"{Path.GetFileName(path)} was not written");
        var bytes = File.ReadAllBytes(path);
        var kind = bytes is [0x89, (byte)'P', (byte)'N', (byte)'G', ..] ? Kind.Png
            : bytes is [0xFF, 0xD8, 0xFF, ..] ? Kind.Jpeg
            : throw new Xunit.Sdk.XunitException($"{Path.GetFileName(path)} is neither PNG nor JPEG");
        var info = ImageInfo.FromStream(new MemoryStream(bytes))!.Value;
        return (kind, info.Width, info.Height);
    }

    [DisplayFact]
    public void A_script_from_the_built_in_resources_takes_every_capture_through_CS_and_gets_the_files_of_the_rules()
    {
        // The script is replaced in a copy, so the built app's own resources stay as they are for
        // other tests.
        var resources = CopyResources();
        // The probe takes the login view's path, so the app runs it where it would otherwise load
        // that view.
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Fixtures", "CaptureProbe.lua.txt"),
            Path.Combine(resources, "LuaScripts", "UI", "Login", "LoginView.lua.txt"), overwrite: true);

        var result = DesktopProcess.Run(["--network-type", "2", "--resources", resources, "--data", Data, "--frames", "2000", "--lua-time-limit", "0"]);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");
        var log = File.ReadAllText(DataFile("vellmoor.log"));
        Assert.Contains("probe: done", log);
        Assert.False(log.Contains("Exception", StringComparison.Ordinal), log);
        // Only methods 1, 3 and 5 hand back a picture, at full window size; the others answer
        // none, so their results are checked through the files alone.
        foreach (var (method, answer) in new[] { (0, "none"), (1, "1280x720"), (2, "none"), (3, "1280x720"), (4, "none"), (5, "1280x720"), (6, "none"), (7, "none") })
            Assert.Contains($"probe: GetScreenshot {method} {answer}", log);

        // Method 2 is left out because its file is a reduced JPEG, checked on its own below.
        foreach (var method in new[] { 0, 1, 3, 4, 5, 6, 7 })
            Assert.Equal((Kind.Png, 1280, 720), Picture(DataFile($"shot{method}.png")));
        Assert.Equal((Kind.Jpeg, 800, 450), Picture(DataFile("shot2.png")));
        Assert.Equal((Kind.Jpeg, 160, 90), Picture(DataFile("screen_thumb.png")));
        Assert.Equal((Kind.Jpeg, 800, 450), Picture(DataFile("camera_share.png")));
        Assert.Equal((Kind.Jpeg, 160, 90), Picture(DataFile("Screenshot_thumb.png")));

        // Screen images hold the view over the table; camera renders hold only what the table camera sees.
        foreach (var method in new[] { 0, 1, 3 })
            Assert.True(Near(DataFile($"shot{method}.png"), ShotButtonX, ShotButtonY, ShotButtonGold), $"shot{method}.png: no 截图 button");
        // The background colour at the button's place shows that the interface is absent from a
        // camera render; the cloth in the middle shows that the render is not merely empty.
        foreach (var method in new[] { 4, 5, 6, 7 })
        {
            Assert.True(Near(DataFile($"shot{method}.png"), ShotButtonX, ShotButtonY, CameraBackground), $"shot{method}.png: not the camera's background under the button");
            Assert.True(Near(DataFile($"shot{method}.png"), 640, 340, Cloth), $"shot{method}.png: no table cloth in the middle");
        }

        // Group 1 is the file name, group 2 the folder up to the end of the line, trimmed below in
        // case a carriage return comes with it.
        var album = Regex.Match(log, @"probe: album (qrvnk\d{14}\.jpg) in (.+)");
        Assert.True(album.Success, "the album callback did not come");
        Assert.Equal(Data, album.Groups[2].Value.Trim());
        Assert.Equal((Kind.Jpeg, 1280, 720), Picture(DataFile(album.Groups[1].Value)));
    }

    // The gold of the "截图" button's lower half, below its camera icon.
    private static readonly (int, int, int) ShotButtonGold = (0xEA, 0x93, 0x25);
    private static readonly (int, int, int) CameraBackground = (0x0B, 0x14, 0x20);
    private static readonly (int, int, int) Cloth = (0x1F, 0x6E, 0x3E);

    /// <summary>
    /// One pixel has to lie within a colour distance of 70, which leaves room for shading. The
    /// picture is loaded anew on each call.
    /// </summary>
    private static bool Near(string path, int x, int y, (int, int, int) colour) =>
        Screenshots.Distance(Screenshots.Pixel(Screenshots.Load(path), x, y), colour) < 70;

    // A point of the "截图" button, anchored to the top-right corner 44 pixels in from each side, below its icon.
    private const int ShotButtonX = 1280 - 44, ShotButtonY = 44 + 14;
    // The thumbnail's picture: 160×90 centred 120 in from the right and 150 down from the top.
    private const int ThumbnailLeft = 1280 - 120 - 80, ThumbnailTop = 150 - 45;

    [DisplayFact]
    public void Pressing_the_shot_button_writes_the_share_pictures_and_shows_the_thumbnail()
    {
        var shot = Path.Combine(_folder, "after.png");
        // A display of its own, so no other window test's window takes the click or moves the pointer.
        using var display = new PrivateDisplay();
        // The screenshot file is read only after the app has exited.
        using var app = Start(["--network-type", "2", "--data", Data, "--frames", "5000", "--screenshot", shot], display.Name);

        WaitForLog("LoginView shown", app);
        // With --sync the search waits until a visible window has the exact title; %1 is the first
        // match, and the coordinates, 1236 and 58, count from that window's corner.
        Xdotool(display.Name, "search", "--sync", "--onlyvisible", "--name", "^Vellmoor$", "mousemove", "--window", "%1", $"{ShotButtonX}", $"{ShotButtonY}", "click", "1");
        // The press has to be in the log before the interrupt, or the app could quit with the
        // click unanswered.
        WaitForLog("LoginView: 截图", app);
        Interrupt(app);
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(30)), "the app did not quit on SIGINT");
        Assert.Equal(0, app.ExitCode);

        Assert.Equal((Kind.Jpeg, 800, 450), Picture(DataFile("Screenshot.png")));
        Assert.Equal((Kind.Jpeg, 160, 90), Picture(DataFile("Screenshot_thumb.png")));
        // The thumbnail in the view is the screen scaled down: the green login button shows at its place.
        var screen = Screenshots.Load(shot);
        // The thumbnail is 1280 / 160 = 8 times smaller, so the login button's point (640, 440)
        // lands 80 right and 55 down from its corner (1080, 105), at (1160, 160).
        var button = Screenshots.Pixel(screen, ThumbnailLeft + 640 / 8, ThumbnailTop + 440 / 8);
        Assert.True(Screenshots.Distance(button, (0x2D, 0xB8, 0x4D)) < 90, $"the thumbnail shows {button} where the login button should be");
    }

    /// <summary>
    /// Creates folders as files need them. File.Copy without overwrite throws on an existing
    /// target, so this can run only once per test folder.
    /// </summary>
    private string CopyResources()
    {
        var copy = Path.Combine(_folder, "resources");
        foreach (var file in Directory.EnumerateFiles(DesktopProcess.ResourcesPath, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(copy, Path.GetRelativePath(DesktopProcess.ResourcesPath, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return copy;
    }

    private static Process Start(IEnumerable<string> args, string display)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(DesktopProcess.AppFolder, "vellmoor.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        // Limits Mesa's software renderer to two threads.
        start.Environment["LP_NUM_THREADS"] = "2";
        start.Environment["DISPLAY"] = display;
        var process = Process.Start(start)!;
        // The lines are dropped, but they must be read: once a redirected pipe is full, the app
        // would block on its next write.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>
    /// Polls every 100 ms for up to 60 seconds. The exit check comes before the log check, so an
    /// app that has already ended fails the wait whatever it logged. On a timeout the app is killed
    /// first, so it does not outlive the failed test.
    /// </summary>
    private void WaitForLog(string text, Process app)
    {
        var end = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (DateTime.UtcNow < end)
        {
            if (app.HasExited) Assert.Fail($"the app ended (exit {app.ExitCode}) before its log said \"{text}\"");
            if (File.Exists(DataFile("vellmoor.log")) && ReadShared(DataFile("vellmoor.log")).Contains(text)) return;
            Thread.Sleep(100);
        }
        app.Kill(entireProcessTree: true);
        Assert.Fail($"the log never said \"{text}\"");
    }

    private static string ReadShared(string path)
    {
        // Shares writing and deleting, since the app still has the log open while it is polled.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }

    private static void Xdotool(string display, params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardError = true, UseShellExecute = false };
        start.Environment["DISPLAY"] = display;
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(30)), "xdotool did not finish");
        Assert.True(process.ExitCode == 0, $"xdotool failed: {process.StandardError.ReadToEnd()}");
    }

    /// <summary>
    /// SIGINT lets the app shut down in order and return exit code 0, where Process.Kill would end
    /// it at once. This waits for the kill command only; the caller waits for the app.
    /// </summary>
    private static void Interrupt(Process app)
    {
        using var kill = Process.Start("kill", ["-INT", app.Id.ToString()])!;
        kill.WaitForExit();
    }

    /// <summary>An Xvfb server on a free display number, stopped when disposed.</summary>
    private sealed class PrivateDisplay : IDisposable
    {
        private readonly Process _server;

        public PrivateDisplay()
        {
            var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // With -displayfd 1 Xvfb picks a free display number itself and writes it to standard
            // output once it is ready for clients.
            foreach (var a in (string[])["-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp", "-noreset"]) start.ArgumentList.Add(a);
            _server = Process.Start(start)!;
            _server.ErrorDataReceived += (_, _) => { };
            _server.BeginErrorReadLine();
            // Blocks until that number arrives, so clients can connect as soon as the constructor
            // returns. If the server ends first the line is null and the assertion below fails. A
            // line of 99 gives the name :99.
            var number = _server.StandardOutput.ReadLine();
            Assert.True(int.TryParse(number, out _), $"Xvfb did not report its display (said \"{number}\")");
            Name = ":" + number;
        }

        public string Name { get; }

        public void Dispose()
        {
            // Waits after the kill, so the server is gone when Dispose returns.
            _server.Kill();
            _server.WaitForExit();
            _server.Dispose();
        }
    }
}

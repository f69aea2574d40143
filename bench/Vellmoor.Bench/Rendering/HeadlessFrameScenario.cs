/*
 * Boots the sample game against an in-process content server, plays through the login with
 * simulated pointer clicks, and prints frame statistics for the two views it reaches. Run sets up
 * the settings, host and native layer before loading the start scene, then alternates between
 * waiting for a view and handing the host to Measure. Errors logged on the way collect in one
 * list, which explains a view that fails to open and voids the run at the end.
 */
using System.Diagnostics;
using System.Numerics;
using Vellmoor.Content;
using Vellmoor.Desktop;
using Vellmoor.Engine;
using Vento_Framework;

namespace Vellmoor.Bench.Rendering;

/// <summary>
/// The shipped sample game on the headless 1280×720 screen, drawing every frame (no skipping of unchanged ones):
/// frame times at the login view (with its 3D table) and at the lobby after logging in, frames back to back for
/// a number of seconds each (after 3 s of frames at the login view), with the bytes allocated a frame. Run under
/// `taskset -c N` for one core.
///
///     dotnet run -c Release -- --headless-frames [--seconds 5]
/// </summary>
internal static class HeadlessFrameScenario
{
    public static int Run(string[] args)
    {
        var seconds = ScenarioOptions.DoubleOption(args, "--seconds", 5.0);
        Log.EchoToConsole = false;
        var failures = new List<string>();
        // Subscribed before the game boots, so errors from start-up are caught as well as those
        // from drawing.
        Log.MessageReceived += (text, _, kind) => { if (kind is LogKind.Error or LogKind.Exception) failures.Add(text); };
        var folder = Directory.CreateTempSubdirectory("vellmoor-headless-").FullName;
        var shipped = DeploymentSettings.ShippedDefaults();
        using var server = new ContentServer();
        // The server takes the same app id and secret as the client's settings, and must be
        // started before its BaseAddress is read below.
        server.Start(new ContentServerOptions { Folder = folder, WeChatAppId = shipped.WeChatAppId, WeChatAppSecret = shipped.WeChatAppSecret });
        DeploymentSettings.Current = shipped with { WeChatApi = server.BaseAddress, NetworkType = 2 };
        GameConfig.EnablePatch = false;
        ComponentTypes.Register(typeof(PlatformWrapper).Assembly);
        // Declared after the server and therefore disposed before it.
        using var host = new HeadlessHost(resourcesPath: Path.Combine(AppContext.BaseDirectory, "Resources"));
        var screen = host.AttachGraphics(1280, 720);
        host.Runtime.Ui!.DefaultFont = new Font(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Resources", "Fonts", "wqy-microhei.ttf"))) { Name = "wqy-microhei" };
        // The pictures folder lies inside the temporary folder, so it goes when that is deleted at
        // the end.
        DesktopNativeLayer.Register(host.Runtime, new DesktopSdkOptions
        {
            AppId = shipped.WeChatAppId,
            WeChatApiAddress = server.BaseAddress,
            Clipboard = new MemoryClipboard(),
            PicturesFolder = Directory.CreateDirectory(Path.Combine(folder, "Pictures")).FullName,
        });
        LuaManager.Instance.Init();
        LuaManager.Instance.StartHotfix(false);
        if (!host.Runtime.Scenes.Load("LoadScene")) throw new InvalidOperationException("the start scene did not load");
        host.Runtime.SkipUnchangedFrames = false;
        SceneObject? Root(string name) => host.Runtime.Roots.FirstOrDefault(r => r.Name == name && r.ActiveSelf);
        // The limit is 30 seconds of real time, and the errors gathered so far go into the
        // message.
        if (!host.StepUntilReal(() => Root("LoginView") is not null, TimeSpan.FromSeconds(30)))
            throw new InvalidOperationException("the login view did not open: " + string.Join(" | ", failures));
        // Past the first frames' compilation: the figures are of the steady state.
        Measure(null, host, Math.Min(seconds, 3));
        Measure("login view", host, seconds);
        Screenshot(args, host, "headless-login.png");

        // Clicks the centre of the target's screen rectangle. The pointer first arrives with the
        // button up, then presses, then releases, each in a frame of its own so that the input
        // sees separate changes; two more frames let the result take effect.
        void Click(SceneObject target)
        {
            var rect = target.GetComponent<RectTransform>()!.ScreenRect;
            foreach (var down in new[] { false, true, false })
            {
                screen.Input.PointerPosition = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
                screen.Input.SetButton(PointerButton.Left, down);
                host.Step();
            }
            host.Step(2);
        }
        var login = Root("LoginView")!;
        // The order matters: agreement, then login, then the sheet, which must exist within the
        // five frames that the login click steps.
        Click(login.Find("Agreement/Check")!);
        Click(login.Find("LoginButton")!);
        Click(SceneObject.FindByName(SheetHost.ObjectName)?.Find("Sheet/Panel/同意") ?? throw new InvalidOperationException("no authorisation sheet"));
        if (!host.StepUntilReal(() => Root("Lobby") is not null, TimeSpan.FromSeconds(30)))
            throw new InvalidOperationException("the lobby did not open: " + string.Join(" | ", failures));
        // These frames after the lobby appears are left out of its figures.
        host.Step(120);
        Measure("lobby", host, seconds);
        Screenshot(args, host, "headless-lobby.png");
        // A frame that failed part-way would be timed as a fast one.
        if (failures.Count > 0) throw new InvalidOperationException($"{failures.Count} errors while drawing, the first: {failures[0]}");
        // A leftover temporary folder does not fail a run whose figures are already printed.
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
        return 0;
    }

    private static void Screenshot(string[] args, HeadlessHost host, string name)
    {
        // Called after Measure, so the capture is not timed; the extra step draws the frame that
        // fulfils the request.
        if (!args.Contains("--screenshot")) return;
        host.Runtime.Ui!.RequestScreenshot(Path.GetFullPath(name));
        host.Step();
    }

    /// <summary>
    /// Steps frames until the time is up and prints their figures; a null view only warms up and
    /// prints nothing. The time is checked before each frame, so the last one may overrun. A named
    /// view needs seconds above zero, since the figures read the first entry.
    /// </summary>
    private static void Measure(string? view, HeadlessHost host, double seconds)
    {
        var times = new List<double>();
        // Counts this thread's allocations only, including the growth of the times list.
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var total = Stopwatch.StartNew();
        while (total.Elapsed.TotalSeconds < seconds)
        {
            var frame = Stopwatch.GetTimestamp();
            host.Step();
            times.Add(Stopwatch.GetElapsedTime(frame).TotalMilliseconds);
        }
        // Taken before sorting and formatting, which would otherwise add to the frames' bytes.
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        if (view is null) return;
        times.Sort();
        var median = times[times.Count / 2];
        // With 250 sorted frames the median is entry 125 and this is entry 237, the product 237.5
        // cut down. The highest fps comes from the shortest frame: 4 ms gives 250.
        var slow = times[(int)(times.Count * 0.95)];
        Console.WriteLine(FormattableString.Invariant(
            $"{view}: {times.Count} frames in {total.Elapsed.TotalSeconds:F1} s; frame min {times[0]:F2} / median {median:F2} / 95th {slow:F2} ms; fps max {1000 / times[0]:F1} / median {1000 / median:F1}; {allocated / times.Count:N0} bytes allocated a frame"));
    }
}

/*
 * Drives FrameLoop over a headless host and screen, and checks how it handles focus, quitting,
 * downloads and unsaved settings. Each test sets up its scene first, because Run returns only when
 * the loop has ended, by its frame limit or by App.Quit. Small Behaviour classes act from inside
 * the frames: they change the window state, fetch a file or quit, and keep what they saw in
 * fields. The assertions read those fields, the loop's frame count and the files in the data
 * folder.
 */
using Vellmoor.Desktop;
using Vellmoor.Engine;

namespace Vellmoor.Desktop.Tests;

public sealed class FrameLoopTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly HeadlessBackend _screen;

    public FrameLoopTests()
    {
        Log.EchoToConsole = false;
        _screen = _host.AttachGraphics(320, 180);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>Plays a script of window states, one per frame, and records the pauses it is told of.</summary>
    private sealed class WindowScript : Behaviour
    {
        public HeadlessBackend? Screen;
        public (bool Focused, bool Minimised)[] States = [];
        public readonly List<(int Frame, bool Paused)> Pauses = [];
        /// <summary>
        /// Counts finished Updates, so a pause recorded with 2 was reported after the second Update
        /// and before the third.
        /// </summary>
        private int _frame;

        protected override void Update()
        {
            // Once the script is played out, the window keeps its last state.
            if (_frame < States.Length) (Screen!.IsFocused, Screen.IsMinimised) = States[_frame];
            _frame++;
        }

        protected override void OnApplicationPause(bool paused) => Pauses.Add((_frame, paused));
    }

    [Fact]
    public void Losing_focus_or_minimising_pauses_and_coming_back_resumes()
    {
        var script = new SceneObject("script").AddComponent<WindowScript>();
        script.Screen = _screen;
        // The second state takes focus away, giving (2, true); the third changes nothing, so no
        // event follows. Focus returns with the fourth, giving (4, false). The fifth minimises a
        // focused window, giving (5, true), and the sixth restores it, giving (6, false). The 8
        // frames leave two more in which nothing may be reported.
        script.States = [(true, false), (false, false), (false, false), (true, false), (true, true), (true, false)];

        var loop = new FrameLoop(_host.Runtime, _screen.Window, new LaunchOptions { Frames = 8, Headless = true });
        loop.Run();

        Assert.Equal(8, loop.FramesRun);
        Assert.Equal([(2, true), (4, false), (5, true), (6, false)], script.Pauses);
    }

    [Fact]
    public async Task An_unfocused_window_runs_at_the_background_rate_and_routines_and_downloads_go_on()
    {
        // The file comes from a real content server on disk and HTTP, so the answer arrives on
        // real time and not on the loop's frames.
        var folder = Directory.CreateDirectory(Path.Combine(_host.Runtime.App.DataPath, "served")).FullName;
        var bundles = Directory.CreateDirectory(Path.Combine(folder, Vellmoor.Content.ServedFolder.BundleFolder)).FullName;
        File.WriteAllText(Path.Combine(bundles, "notice.txt"), "still here");
        await using var server = new Vellmoor.Content.ContentServer();
        var address = await server.StartAsync(new Vellmoor.Content.ContentServerOptions { Folder = folder });
        // Focus is taken away before the loop starts, so the whole run happens in the background.
        _screen.IsFocused = false;
        var fetcher = new SceneObject("fetcher").AddComponent<FetchThenQuit>();
        fetcher.Url = $"{address}/{Vellmoor.Content.ServedFolder.BundleFolder}/notice.txt";

        // Paced as a real run is (a frame count would run the frames flat out, and a slow machine ran out of them
        // before the answer came); the routine gives up after a while of real time instead.
        var loop = new FrameLoop(_host.Runtime, _screen.Window, new LaunchOptions { Headless = true, BackgroundFrameRate = 5 });
        loop.Run();

        Assert.True(fetcher.Error is null, "the download failed: " + fetcher.Error);
        Assert.Equal("still here", fetcher.Received);
        // At least one wait shows that the routine was resumed by later frames and did not find
        // its answer on the first look.
        Assert.True(fetcher.FramesWaited > 0, "the routine waited frames for the download");
        Assert.Equal(5, _screen.Window.FrameRate);
    }

    private sealed class FetchThenQuit : Behaviour
    {
        public string Url = "";
        public string? Received;
        public string? Error;
        public int FramesWaited;

        protected override void Start() => StartRoutine(Fetch());

        /// <summary>
        /// Yields once a frame until the request is done or 60 seconds of real time have passed. It
        /// quits in either case, since the loop has no frame limit here and would otherwise not
        /// end. A timeout leaves its own text in Error, which the test prints.
        /// </summary>
        private System.Collections.IEnumerator Fetch()
        {
            var request = WebRequest.Get(Url).Send();
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (!request.IsDone && clock.Elapsed < TimeSpan.FromSeconds(60))
            {
                FramesWaited++;
                yield return null;
            }
            Received = request.DownloadedText;
            Error = request.IsDone ? request.Error : "no answer within 60 s";
            App.Quit();
        }
    }

    [Fact]
    public void Quitting_ends_the_loop_after_that_frame_with_its_screenshot()
    {
        var shot = Path.Combine(_host.Runtime.App.DataPath, "last.png");
        new SceneObject("quitter").AddComponent<QuitOnThirdFrame>();

        var loop = new FrameLoop(_host.Runtime, _screen.Window, new LaunchOptions { Headless = true, Frames = 100, Screenshot = shot });
        loop.Run();

        // The quit comes in the component's third Update, yet the loop counts 4 frames. That is
        // far below the limit of 100, so the quit and not the limit ended it.
        Assert.Equal(4, loop.FramesRun);
        Assert.True(File.Exists(shot));
    }

    [Fact]
    public void Stored_settings_not_yet_saved_are_written_when_the_loop_ends()
    {
        // Nothing here asks for a save, so the value can reach the file only through the loop's
        // own ending.
        StoredSettings.SetString("last-room", "8801");

        new FrameLoop(_host.Runtime, _screen.Window, new LaunchOptions { Headless = true, Frames = 2 }).Run();

        Assert.Contains("8801", File.ReadAllText(Path.Combine(_host.Runtime.App.DataPath, StoredSettings.FileName)));
    }

    private sealed class QuitOnThirdFrame : Behaviour
    {
        private int _frames;
        protected override void Update()
        {
            // The count passes 3 once, so App.Quit is called a single time even if further frames
            // run.
            if (++_frames == 3) App.Quit();
        }
    }
}

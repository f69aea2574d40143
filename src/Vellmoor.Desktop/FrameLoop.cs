using System.Diagnostics;
using Vellmoor.Engine;

namespace Vellmoor.Desktop;

/// <summary>
/// Steps the runtime until the window closes, the app quits or the frames asked for are drawn;
/// tells behaviours when the window loses focus or is minimised, and when it comes back. Meanwhile frames run at
/// the background rate: everything goes on (routines, scripts, downloads), only less often.
/// </summary>
internal sealed class FrameLoop(Runtime runtime, IWindow window, LaunchOptions options)
{
    /// <summary>Frames drawn after the scene of --quit-in-scene is loaded, so its scripts have started and drawn.</summary>
    public const int FramesAfterScene = 30;

    /// <summary>Frames the game's first scene draws before the memory the start used is handed back.</summary>
    public const int FramesBeforeGiveBack = 10;

    public int FramesRun { get; private set; }

    public void Run()
    {
        var paused = false;
        var pace = Stopwatch.StartNew();
        var foregroundRate = window.FrameRate;
        runtime.SkipUnchangedFrames = !options.RedrawEveryFrame;
        runtime.LogRedraws = options.LogRedraws;
        int? framesLeftInScene = null;
        // The start reads and builds much that it drops again (bundles, scene files, the boot screens) and grows the
        // heap for it; once the game's first scene is on screen, that is handed back, once.
        int? framesToGiveBack = null;
        var givenBack = false;
        void OnSceneLoaded(Scene scene)
        {
            if (scene.Name == options.QuitInScene) framesLeftInScene ??= FramesAfterScene;
            if (scene.Name != DesktopApp.StartScene && !givenBack) framesToGiveBack ??= FramesBeforeGiveBack;
        }
        runtime.Scenes.Loaded += OnSceneLoaded;
        while (true)
        {
            var last = window.CloseRequested || runtime.App.QuitRequested || FramesRun + 1 == options.Frames || framesLeftInScene-- == 1;
            if (last && options.Screenshot is { } shot) runtime.Ui?.RequestScreenshot(shot);
            runtime.Step();
            FramesRun++;
            if (last) break;
            if (framesToGiveBack-- == 1)
            {
                ProcessMemory.HandBack();
                givenBack = true;
            }
            var nowPaused = !window.IsFocused || window.IsMinimised;
            if (nowPaused != paused)
            {
                paused = nowPaused;
                Log.Info(paused ? "window lost focus or was minimised: pausing" : "window active again: resuming");
                window.FrameRate = paused ? options.BackgroundFrameRate : foregroundRate;
                runtime.NotifyPause(paused);
            }
            if (options.Headless) Pace(pace, window.FrameRate);
        }
        runtime.Scenes.Loaded -= OnSceneLoaded;
        // What scripts stored and did not save yet is kept, as a phone keeps it when the app is closed.
        StoredSettings.Save();
        if (options.Screenshot is { } path) Log.Info($"screenshot written to {path}");
    }

    /// <summary>Keeps a headless run near its frame rate when it is not counting frames.</summary>
    private void Pace(Stopwatch watch, int frameRate)
    {
        if (options.Frames is not null || frameRate <= 0) return;
        var wait = TimeSpan.FromSeconds(1.0 / frameRate) - watch.Elapsed;
        if (wait > TimeSpan.Zero) Thread.Sleep(wait);
        watch.Restart();
    }
}

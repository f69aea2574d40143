using StbImageSharp;
using Vellmoor.Engine;

namespace Vellmoor.EndToEnd.Tests;

/// <summary>The desktop app draws the loading screen and the notice dialog, and its screenshot shows them.</summary>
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

    private static readonly string[] ButtonPaths =
        ["ContentRoot/ButtonOne/Button", "ContentRoot/ButtonTwo/Button", "ContentRoot/ButtonThree/Button"];

    [DisplayFact]
    public void The_window_shows_the_loading_screen_and_the_dialog() => RunAndCheck(headless: false);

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
    public void An_unknown_option_is_refused_with_the_usage()
    {
        var result = DesktopProcess.Run(["--frames", "2", "--bogus"]);

        Assert.Equal(2, result.ExitCode);
        Assert.Contains("unknown option --bogus", result.Error);
        Assert.Contains("usage: vellmoor", result.Error);
    }

    private void RunAndCheck(bool headless)
    {
        var shot = Path.Combine(_folder, "shots", "start.png");
        var data = Path.Combine(_folder, "data");
        // The windowed run finds its resources beside the executable; the headless one is pointed at them.
        string[] args = ["--frames", "30", "--screenshot", shot, "--data", data];
        var result = DesktopProcess.Run(headless ? [.. args, "--headless", "--resources", DesktopProcess.ResourcesPath] : args);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");
        Assert.Contains("Vellmoor starting", File.ReadAllText(Path.Combine(data, "vellmoor.log")));
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((1280, 720), (image.Width, image.Height));

        var rects = ExpectedRects();
        var background = Pixel(image, 5, 5);
        foreach (var path in LabelPaths.Concat(ButtonPaths).Append("LoadingBar"))
        {
            var (mode, differing) = Analyse(image, rects[path]);
            Assert.True(differing >= 40, $"{path} at {rects[path]}: only {differing} pixels stand out from {mode}");
        }
        foreach (var path in ButtonPaths)
        {
            var (mode, _) = Analyse(image, rects[path]);
            Assert.True(Distance(mode, background) > 60, $"{path}: the button colour {mode} does not stand out from the background {background}");
        }
    }

    /// <summary>Where the elements are, from the same templates laid out on an in-memory screen of the window's size.</summary>
    private static Dictionary<string, Rect> ExpectedRects()
    {
        Log.EchoToConsole = false;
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

    /// <summary>The most common colour in the rectangle, and how many pixels are far from it.</summary>
    private static ((int R, int G, int B) Mode, int Differing) Analyse(ImageResult image, Rect rect)
    {
        var counts = new Dictionary<(int, int, int), int>();
        var pixels = new List<(int, int, int)>();
        for (var y = (int)rect.Y; y < (int)rect.YMax; y++)
            for (var x = (int)rect.X; x < (int)rect.XMax; x++)
            {
                var p = Pixel(image, x, y);
                pixels.Add(p);
                counts[p] = counts.GetValueOrDefault(p) + 1;
            }
        var mode = counts.MaxBy(c => c.Value).Key;
        return (mode, pixels.Count(p => Distance(p, mode) > 60));
    }

    private static (int R, int G, int B) Pixel(ImageResult image, int x, int y)
    {
        var i = (y * image.Width + x) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    private static int Distance((int R, int G, int B) a, (int R, int G, int B) b) =>
        Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
}

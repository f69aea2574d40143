namespace Vellmoor.EndToEnd.Tests;

/// <summary>
/// The app as a new user first runs it: no options, so it serves the sample content itself, updates a fresh data
/// folder from it and hands over to the Lua login view, which shows the content the update brought.
/// </summary>
public sealed class HotUpdateTests : IDisposable
{
    private const string UpdatedLabel = "LoginView shown: 内容版本 2（热更新）";
    private const string ShippedLabel = "LoginView shown: 内容版本 1（随包）";
    private readonly string _folder = Directory.CreateTempSubdirectory("vellmoor-e2e-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    private string Data => Path.Combine(_folder, "data");
    private string LogText => File.ReadAllText(Path.Combine(Data, "vellmoor.log"));

    private string RunToLogin(string shotName, params string[] extra)
    {
        var shot = Path.Combine(_folder, shotName);
        // The frame bound only ends a run that never reaches the login scene.
        var result = DesktopProcess.Run(["--data", Data, "--quit-in-scene", "LoadScene", "--frames", "3000", "--screenshot", shot, .. extra]);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");
        return shot;
    }

    [DisplayFact]
    public void A_first_start_downloads_the_changed_bundle_and_shows_its_label_and_a_second_start_downloads_nothing()
    {
        var updatedShot = RunToLogin("updated.png");

        var firstRun = LogText;
        Assert.Contains(UpdatedLabel, firstRun);
        Assert.Contains("Update resource count = 1", firstRun);
        Assert.Contains("!login.assetbundle 200", firstRun);
        var package = Path.Combine(DesktopProcess.AppFolder, "package", "AssetBundles", "ui", "login.assetbundle");
        var downloaded = Path.Combine(Data, "AssetBundles", "ui", "login.assetbundle");
        Assert.NotEqual(File.ReadAllBytes(package), File.ReadAllBytes(downloaded));

        RunToLogin("again.png");
        var secondRun = LogText[firstRun.Length..];
        Assert.Contains(UpdatedLabel, secondRun);
        Assert.DoesNotContain("Update resource count", secondRun);
        Assert.DoesNotContain("content server: GET /tavo", secondRun);
        Assert.DoesNotContain("content: published", secondRun);

        // The shipped content, with hot update off, draws the same view but for the content label and the versions line.
        var shippedShot = RunToLogin("shipped.png", "--fresh", "--network-type", "2");
        Assert.Contains(ShippedLabel, LogText[(firstRun.Length + secondRun.Length)..]);
        var updated = Screenshots.Load(updatedShot);
        var shipped = Screenshots.Load(shippedShot);
        // The middle rows of the login button, whose green runs lighter at the top and darker at the foot.
        var (button, _) = Screenshots.Analyse(shipped, new Vellmoor.Engine.Rect(470, 430, 340, 20));
        Assert.True(Screenshots.Distance(button, (0x33, 0xB3, 0x52)) < 30, $"no green login button in the middle of the view, but {button}");
        // The labels sit in the bottom-right corner, below everything else; the logo's flash moves with time.
        Assert.Equal(0, Screenshots.DifferingPixels(updated, shipped, 0, 650, except: new Vellmoor.Engine.Rect(520, 50, 240, 240)));
        Assert.True(Screenshots.DifferingPixels(updated, shipped, 660, 688) > 100, "the content label looks the same before and after the update");
    }
}

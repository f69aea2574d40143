using System.Numerics;
using Vellmoor.Engine;

namespace Vellmoor.EndToEnd.Tests;

/// <summary>
/// The README's plain start with real pointer and key input in the window: a click flicks a tile of the login table
/// into another tile or the rim and the script tells the hit, a drag carries a tile, and Escape with no sheet open
/// reaches the game as the back key.
/// </summary>
public sealed class TableTilesTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("vellmoor-e2e-table-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    [DisplayFact]
    public void Tiles_are_flicked_by_a_click_carried_by_a_drag_and_their_hits_told_and_Escape_is_the_back_key()
    {
        var (flick, dragFrom) = TilePlaces();
        using var display = new PrivateDisplay();
        var xdotool = new Xdotool(display.Name);
        var data = Path.Combine(_folder, "data");
        using var app = DesktopProcess.Start(["--data", data], new Dictionary<string, string?> { ["DISPLAY"] = display.Name });
        var log = new AppLog(Path.Combine(data, "vellmoor.log"));

        log.WaitFor("LoginView shown", TimeSpan.FromSeconds(120));
        log.WaitFor("TableTiles: 8 tiles on the table");
        var window = xdotool.FindWindow(app.Id);
        xdotool.Click(window, flick);
        log.WaitFor("TableTiles: flicked Tile1");
        log.WaitFor("TableTiles: 牌1 撞到了");
        // A drag step by step, each seen by the app before the next, however slow its frames: press, move past the
        // drag threshold, move on up the screen, let go.
        xdotool.Press(window, dragFrom);
        log.WaitFor("TableTiles: touched Tile4");
        xdotool.Move(window, dragFrom + new Vector2(5, -20));
        log.WaitFor("TableTiles: picked up Tile4");
        for (var step = 2; step <= 4; step++)
        {
            xdotool.Move(window, dragFrom + new Vector2(5 * step, -20 * step));
            Thread.Sleep(150);
        }
        xdotool.Release();
        var putDown = log.WaitFor("TableTiles: put Tile4 down at ");
        xdotool.Key(window, "Escape");
        log.WaitFor("desktop SDK: BackKeyDown(null)");
        // The bridge hands it to the script's PLATFORM_WRAPPER.BackKeyDown in the next frame (an unbound slot would log
        // an exception); a touch of the tile where it was put down shows that frame has run.
        xdotool.Press(window, dragFrom + new Vector2(20, -80));
        log.WaitFor("TableTiles: touched Tile4");
        xdotool.Release();
        // What the play logged; stopping the app by interrupt has its own lines.
        var text = log.Text;
        var result = app.Interrupt();

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");
        Assert.Contains("Toast: 牌", text);
        Assert.DoesNotContain("TableTiles: flicked Tile4", text);
        // Carried away from the viewer: from z -1.7 in the scene.
        var place = putDown["TableTiles: put Tile4 down at ".Length..].Split(',').Select(v => float.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Assert.True(place[1] > -1.2f && place[0] > 2.5f, $"Tile4 was put down at {place[0]}, {place[1]}");
        Assert.DoesNotContain("[Exception]", text);
    }

    /// <summary>Where Tile1 and Tile4 show in the 1280 by 720 window, from the scene's own camera and table.</summary>
    private static (Vector2 Flick, Vector2 Drag) TilePlaces()
    {
        Log.EchoToConsole = false;
        ComponentTypes.Register(typeof(PlatformWrapper).Assembly);
        using var host = new HeadlessHost(resourcesPath: DesktopProcess.ResourcesPath);
        host.AttachGraphics(1280, 720);
        // Only the places are wanted: the scripts are not running here.
        var scene = host.Runtime.Builtin.FindScene("LoadScene")!.Instantiate(null);
        var camera = scene.Single(o => o.Name == "TableCamera").GetComponent<Camera>()!;
        var table = scene.Single(o => o.Name == "Table");
        Vector2 TopOf(string tile)
        {
            var p = camera.WorldToScreenPoint(table.Find(tile)!.Transform.Position + new Vector3(0, 0.12f, 0));
            return new Vector2(p.X, p.Y);
        }
        return (TopOf("Tile1"), TopOf("Tile4"));
    }
}

/*
 * Boots the shipped LoadScene on a headless 1280 by 720 host and checks how its tiles answer the
 * pointer. The constructor brings up the native layer and the Lua scripts, loads the scene and
 * steps 30 frames; xunit builds a new instance per test, so both start from a freshly loaded
 * table. The tests project a tile to a screen point, feed pointer states through Pointer one frame
 * at a time, then judge the outcome by the collected log lines and the tile's position.
 */
using System.Numerics;
using Vellmoor.Desktop;
using Vellmoor.Desktop.Tests.Native;
using Vellmoor.Engine;
using Vento_Framework;

namespace Vellmoor.Desktop.Tests;

/// <summary>The shipped login table on the headless screen: its tiles flicked by a click and carried by a drag, as a player would.</summary>
public sealed class SampleTableTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the value from before the
    /// constructor turns the static setting off.
    /// </summary>
    private readonly bool _savedEnablePatch = GameConfig.EnablePatch;
    private readonly HeadlessHost _host;
    private readonly HeadlessBackend _screen;
    private readonly List<string> _log = [];

    public SampleTableTests()
    {
        Log.EchoToConsole = false;
        // Subscribed before the boot, so messages from loading the scene and starting the scripts
        // are collected too.
        Log.MessageReceived += OnLog;
        GameConfig.EnablePatch = false;
        ComponentTypes.Register(typeof(PlatformWrapper).Assembly);
        // At 1/60 s a frame, step counts are times: 30 frames are half a second.
        _host = new HeadlessHost(resourcesPath: Path.Combine(AppContext.BaseDirectory, "Resources"), frameDelta: 1f / 60);
        _screen = _host.AttachGraphics(1280, 720);
        _host.Runtime.Ui!.DefaultFont = SdkFixture.Font;
        DesktopNativeLayer.Register(_host.Runtime);
        LuaManager.Instance.Init();
        LuaManager.Instance.StartHotfix(false);
        Assert.True(_host.Runtime.Scenes.Load("LoadScene"));
        _host.Step(30);
    }

    /// <summary>
    /// The log event, the patch setting and the wrapper's instances are static, so without this
    /// they would carry over into later tests.
    /// </summary>
    public void Dispose()
    {
        Log.MessageReceived -= OnLog;
        _host.Dispose();
        GameConfig.EnablePatch = _savedEnablePatch;
        PlatformWrapper.Instance = null;
        PlatformWrapper.ins = null;
    }

    /// <summary>
    /// Errors and exceptions share the list with ordinary lines; the prefix lets a test assert that
    /// none came.
    /// </summary>
    private void OnLog(string text, string stack, LogKind kind) => _log.Add(kind is LogKind.Error or LogKind.Exception ? "FAILED: " + text : text);

    private static SceneObject Tile(string name) => SceneObject.FindByName("Table")!.Find(name)!;

    private static Vector2 ScreenOf(SceneObject obj)
    {
        var camera = SceneObject.FindByName("TableCamera")!.GetComponent<Camera>()!;
        // Aims 0.12 above the object's position; the drag test adds the same offset, so it
        // compares like with like.
        var top = obj.Transform.Position + new Vector3(0, 0.12f, 0);
        var p = camera.WorldToScreenPoint(top);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Steps one frame per call, so a press and its release fall in different frames.
    /// </summary>
    private void Pointer(Vector2 at, bool down)
    {
        _screen.Input.PointerPosition = at;
        _screen.Input.SetButton(PointerButton.Left, down);
        _host.Step();
    }

    [Fact]
    public void A_clicked_tile_is_flicked_away_slides_hits_something_and_the_script_tells_the_hit()
    {
        var tile = Tile("Tile1");
        var start = tile.Transform.Position;
        var at = ScreenOf(tile);

        Pointer(at, false);
        Pointer(at, true);
        Pointer(at, false);
        // Allows up to 300 frames, five seconds, for the first hit; the 200 after it give the tile
        // time to come to rest before its position is checked.
        _host.StepUntil(() => _log.Any(l => l.Contains("撞到了")), 300);
        _host.Step(200);

        Assert.True(_log.Contains("TableTiles: flicked Tile1"), string.Join("\n", _log));
        // Accepts the hit told from either side: tile 1 striking something, or something striking
        // tile 1.
        Assert.True(_log.Any(l => l.StartsWith("TableTiles: 牌1 撞到了", StringComparison.Ordinal) || l.Contains("撞到了 牌1")), $"{tile.Transform.Position}: " + string.Join("\n", _log));
        Assert.Contains("撞到了", (string)LuaManager.Instance.GetLuaEnv()!.DoString("return require('UI.Common.Toast').last")[0]!);
        Assert.True(Vector3.Distance(start, tile.Transform.Position) > 0.5f, $"the tile stayed at {tile.Transform.Position}");
        // It rests on the cloth within the rim.
        Assert.InRange(tile.Transform.Position.Y, 0.1f, 0.15f);
        Assert.InRange(tile.Transform.Position.X, -4f, 4f);
        Assert.InRange(tile.Transform.Position.Z, -2.5f, 2.5f);
        Assert.DoesNotContain(_log, l => l.StartsWith("FAILED: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_dragged_tile_follows_the_pointer_over_the_cloth_and_is_not_flicked()
    {
        var tile = Tile("Tile5");
        var at = ScreenOf(tile);

        Pointer(at, false);
        Pointer(at, true);
        // Ten moves of 12 pixels to the left, a frame each, end 120 pixels from the start with the
        // button still held.
        for (var i = 1; i <= 10; i++) Pointer(at + new Vector2(-12 * i, 0), true);
        Pointer(at + new Vector2(-120, 0), false);
        _host.Step(60);

        var camera = SceneObject.FindByName("TableCamera")!.GetComponent<Camera>()!;
        var landed = camera.WorldToScreenPoint(tile.Transform.Position + new Vector3(0, 0.12f, 0));
        // The expected shift of -120 pixels with 15 to spare on either side.
        Assert.InRange(landed.X, at.X - 135, at.X - 105);
        Assert.DoesNotContain("TableTiles: flicked Tile5", _log);
        Assert.InRange(tile.Transform.Position.Y, 0.1f, 0.15f);
    }
}

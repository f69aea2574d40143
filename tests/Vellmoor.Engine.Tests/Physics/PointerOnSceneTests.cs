/*
 * Checks that colliders in the scene receive pointer events the way UI elements do. UiFixture
 * moves and presses the pointer, a raycaster on the camera finds the collider, and the recorder on
 * that object writes "name:event" into the shared list. Tests turn a world point into screen
 * coordinates with ScreenOf first, so that the pointer meets the intended place. Ranking is tested
 * against a UI panel, between cameras and by distance.
 */
using System.Numerics;
using Vellmoor.Engine.Tests.UI;
using PointerRecorder = Vellmoor.Engine.Tests.UI.EventRecorder;

namespace Vellmoor.Engine.Tests.Physics;

/// <summary>Pointer events reaching scene objects through the raycasters on cameras, ranked with the UI.</summary>
public sealed class PointerOnSceneTests : IDisposable
{
    private readonly UiFixture _ui = new();
    private readonly List<string> _events = [];

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// The camera sits at (0, 5, -5) pitched down by 45 degrees, so its central ray passes through
    /// the origin along y = -z. Depth goes into the name as well, which keeps two cameras apart.
    /// </summary>
    private Camera TableCamera(float depth = 0)
    {
        var obj = new SceneObject("Camera" + depth);
        obj.Transform.Position = new Vector3(0, 5, -5);
        obj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 4);
        var camera = obj.AddComponent<Camera>();
        camera.Depth = depth;
        obj.AddComponent<PhysicsRaycaster>();
        return camera;
    }

    private SceneObject Tile(string name, Vector3 position)
    {
        var tile = new SceneObject(name);
        tile.Transform.Position = position;
        tile.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.2f, 0.8f);
        // This is the UI tests' recorder, used under an alias because the physics tests have their
        // own EventRecorder.
        tile.AddComponent<PointerRecorder>().Log = _events;
        return tile;
    }

    private static Vector2 ScreenOf(Camera camera, Vector3 point)
    {
        var p = camera.WorldToScreenPoint(point);
        return new Vector2(p.X, p.Y);
    }

    [Fact]
    public void A_tile_under_the_pointer_is_entered_pressed_released_clicked_and_left_like_a_button()
    {
        var camera = TableCamera();
        Tile("Tile", Vector3.Zero);
        var at = ScreenOf(camera, Vector3.Zero);

        _ui.Click(at.X, at.Y);
        // A point near the screen corner is off the tile, which brings the exit.
        _ui.PointerAt(5, 5, down: false);

        Assert.Equal(["Tile:enter", "Tile:down", "Tile:up", "Tile:click", "Tile:exit"], _events);
    }

    [Fact]
    public void Dragging_a_tile_sends_begin_drag_drag_and_end_drag_with_the_point_it_was_met_at()
    {
        var camera = TableCamera();
        var tile = Tile("Tile", Vector3.Zero);
        var at = ScreenOf(camera, Vector3.Zero);

        _ui.PointerAt(at.X, at.Y, down: false);
        _ui.PointerAt(at.X, at.Y, down: true);
        // Read while the button is down, before the drag moves the pointer away from where it was
        // pressed.
        var pressed = _ui.Events.PointerState.PointerPressRaycast;
        _ui.PointerAt(at.X + 40, at.Y, down: true);
        _ui.PointerAt(at.X + 80, at.Y, down: true);
        _ui.PointerAt(at.X + 80, at.Y, down: false);

        Assert.Same(tile, pressed.SceneObject);
        // The central ray meets the tile's top face, at y = 0.1, where z = -0.1. That is about 6.9
        // from the camera, inside the range checked next.
        Assert.True(Vector3.Distance(pressed.WorldPosition, new Vector3(0, 0.1f, -0.1f)) < 0.01f, $"met at {pressed.WorldPosition}");
        Assert.True(pressed.Distance > 5 && pressed.Distance < 8);
        Assert.Contains("Tile:begindrag", _events);
        // "drag" matches begindrag, drag and enddrag, so this says that enddrag closes the
        // sequence.
        Assert.Equal("Tile:enddrag", _events.Last(e => e.Contains("drag")));
        Assert.DoesNotContain("Tile:click", _events);
    }

    [Fact]
    public void A_click_on_a_tile_behind_a_UI_panel_goes_to_the_panel()
    {
        var camera = TableCamera();
        Tile("Tile", Vector3.Zero);
        var at = ScreenOf(camera, Vector3.Zero);
        // Screen y counts from the bottom and the panel's y from the top, hence 720 - at.Y. Taking
        // off 50 on both axes centres the 100 by 100 panel on the pointer: at.Y = 360 gives a top
        // edge at 310.
        var panel = _ui.AddImage("Panel", _ui.CanvasObject.Transform, at.X - 50, 720 - at.Y - 50, 100, 100);
        panel.AddComponent<PointerRecorder>().Log = _events;

        _ui.Click(at.X, at.Y);

        Assert.Equal(["Panel:enter", "Panel:down", "Panel:up", "Panel:click"], _events);
    }

    [Fact]
    public void Scene_hits_rank_by_camera_depth_then_by_distance()
    {
        var near = TableCamera(depth: 0);
        var top = TableCamera(depth: 1);
        // Restricts the upper camera to layer 8, where OtherLayer alone is placed.
        top.CullingMask = 1 << 8;
        Tile("Front", Vector3.Zero);
        // Both further tiles also lie on the line y = -z, so one ray through the origin meets all
        // three.
        var back = Tile("Back", new Vector3(0, -1, 1));
        var other = Tile("OtherLayer", new Vector3(0, -3, 3));
        other.Layer = 8;
        var at = ScreenOf(near, Vector3.Zero);

        var results = new List<RaycastResult>();
        _ui.Events.RaycastAll(new PointerEventData { Position = at }, results);

        // OtherLayer appears twice. The camera of depth 1 puts it first although it is furthest
        // away; the camera of depth 0 then lists all it meets from near to far.
        Assert.Equal(["OtherLayer", "Front", "Back", "OtherLayer"], results.Select(r => r.SceneObject!.Name));
        Assert.Equal([0, 1, 2, 3], results.Select(r => r.Index));
        Assert.Same(back, results[2].SceneObject);
    }

    [Fact]
    public void A_2D_collider_seen_by_an_orthographic_camera_takes_the_click()
    {
        var obj = new SceneObject("Camera2D");
        obj.Transform.Position = new Vector3(0, 0, -10);
        var camera = obj.AddComponent<Camera>();
        camera.Orthographic = true;
        obj.AddComponent<Physics2DRaycaster>();
        var coin = new SceneObject("Coin");
        coin.Transform.Position = new Vector3(2, 1, 0);
        coin.AddComponent<CircleCollider2D>().Radius = 0.5f;
        coin.AddComponent<PointerRecorder>().Log = _events;
        // The coin's centre is (2, 1) and its radius 0.5. This point is 0.36 from the centre and
        // hits; the next is 0.63 away and misses.
        var at = ScreenOf(camera, new Vector3(2.3f, 1.2f, 0));
        var miss = ScreenOf(camera, new Vector3(2.6f, 1.2f, 0));

        // The miss comes first and must add nothing, so the expected list belongs to the second
        // click.
        _ui.Click(miss.X, miss.Y);
        _ui.Click(at.X, at.Y);

        Assert.Equal(["Coin:enter", "Coin:down", "Coin:up", "Coin:click"], _events);
    }
}

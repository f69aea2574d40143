/*
 * Checks what cameras draw by building a small scene in a RenderFixture, rendering it and
 * comparing single pixels with the expected colours. Pixels come back in one of two ways: a
 * disabled camera is rendered by hand into a RenderTarget that f.Read copies out, or a frame is
 * run and the screen is taken at its end. Theories receive the backend name as their first
 * argument and hold the headless screen and the real window to the same pixels. Positions count
 * from the top left, and the screen is 160 by 90. Each test owns its fixture and disposes it, so
 * scenes do not mix.
 */
namespace Vellmoor.Engine.Tests.Rendering;

public sealed class CameraTests
{
    /// <summary>
    /// Pure blue, so that a background pixel cannot be mistaken for the red and green things drawn
    /// over it.
    /// </summary>
    private static readonly Color Sky = new(0, 0, 1);

    /// <summary>
    /// The flag lands after the backend name, which GetData puts first. Both projections must give
    /// the same pixels, so the quad has to appear equally large under either.
    /// </summary>
    [Theory]
    [Backends(true)]
    [Backends(false)]
    public void A_camera_renders_a_coloured_quad_into_its_target_and_the_pixels_read_back(string backend, bool orthographic)
    {
        using var f = new RenderFixture(backend);
        var target = new RenderTarget(64, 64, 24) { Name = "view" };
        var camera = f.AddCamera("camera", background: Sky, orthographic: orthographic);
        camera.TargetTexture = target;
        // Switched off so that the picture comes from the explicit Render call, which draws a
        // disabled camera too.
        camera.Enabled = false;
        f.AddQuad("quad", Color.Red);

        camera.Render();
        var image = f.Read(target);

        // The quad is half the view's height: it covers the middle 32 of 64 pixels each way.
        RenderFixture.AssertColor(Color.Red, image.GetPixel(32, 32), "centre");
        // The quad spans pixels 16 to 47, so 18 and 46 lie just inside its left and lower edges; a
        // quad drawn slightly too small or off centre would miss this point.
        RenderFixture.AssertColor(Color.Red, image.GetPixel(18, 46), "inside the quad's corner");
        RenderFixture.AssertColor(Sky, image.GetPixel(4, 4), "top-left corner");
        RenderFixture.AssertColor(Sky, image.GetPixel(60, 60), "bottom-right corner");
        Assert.Null(RenderTarget.Active);
    }

    [Theory]
    [Backends]
    public void Enabled_cameras_render_each_frame_by_depth_so_the_deepest_draws_last(string backend)
    {
        using var f = new RenderFixture(backend);
        // The camera with the higher depth is added first, so drawing in order of creation would
        // let the red one cover everything. Its rectangle is the left half, pixels 0 to 79, which
        // leaves the right half to show what the earlier camera drew.
        f.AddCamera("front", depth: 2, background: Color.Green).Rect = new Rect(0, 0, 0.5f, 1);
        f.AddCamera("back", depth: -1, background: Color.Red);

        var screen = f.ScreenAtEndOfFrame();

        RenderFixture.AssertColor(Color.Green, screen.GetPixel(20, 45), "left half, drawn by the later camera");
        RenderFixture.AssertColor(Color.Red, screen.GetPixel(140, 45), "right half, only the earlier camera");
    }

    [Theory]
    [Backends]
    public void A_camera_draws_only_the_layers_in_its_culling_mask(string backend)
    {
        using var f = new RenderFixture(backend);
        var camera = f.AddCamera("camera", background: Sky);
        // The mask holds one bit per layer: 1 << 8 lets layer 8 through and leaves out layer 0,
        // whose bit is 1 << 0.
        camera.CullingMask = 1 << 8;
        f.AddQuad("hidden", Color.Red, side: 2, layer: 0);
        f.AddQuad("shown", Color.Green, side: 1, z: 1, layer: 8);

        var screen = f.ScreenAtEndOfFrame();

        RenderFixture.AssertColor(Color.Green, screen.GetPixel(80, 45), "the quad on layer 8");
        // This point is outside the smaller green quad but inside the larger red one, so it turns
        // red if the mask is ignored.
        RenderFixture.AssertColor(Sky, screen.GetPixel(40, 20), "where only the layer 0 quad would be");
    }

    /// <summary>
    /// Pairs each backend with three clear modes and the corner and centre colours that the second
    /// camera should leave behind.
    /// </summary>
    public static TheoryData<string, CameraClearFlags, Color, Color> ClearCases()
    {
        var data = new TheoryData<string, CameraClearFlags, Color, Color>();
        // GetData does not read its method argument, so null will do here. Going through the
        // attribute keeps the choice of backends, including the display check, in one place.
        foreach (var row in new BackendsAttribute().GetData(null!))
        {
            var backend = (string)row[0];
            // The second camera draws a blue quad behind the first camera's red one.
            data.Add(backend, CameraClearFlags.SolidColor, Color.Green, Color.Blue);
            // Clearing depth alone keeps the first camera's black corner, but forgets how near the
            // red quad was, so the blue one behind it is drawn over it.
            data.Add(backend, CameraClearFlags.Depth, Color.Black, Color.Blue);
            // With nothing cleared, the red quad's depth is still there and rejects the farther
            // blue quad, so the centre stays red.
            data.Add(backend, CameraClearFlags.Nothing, Color.Black, Color.Red);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ClearCases))]
    public void A_camera_clears_colour_and_depth_or_only_depth_or_nothing(string backend, CameraClearFlags flags, Color corner, Color centre)
    {
        using var f = new RenderFixture(backend);
        var target = new RenderTarget(32, 32, 24);
        var first = f.AddCamera("first", background: Color.Black);
        // Each camera sees one layer, 8 or 9, so that the red quad is drawn by the first and the
        // blue by the second. If both saw both quads, the centre would no longer tell whether
        // depth was cleared.
        first.CullingMask = 1 << 8;
        var second = f.AddCamera("second", background: Color.Green);
        second.CullingMask = 1 << 9;
        second.ClearFlags = flags;
        // Both cameras share one target, since the second must meet what the first left in it.
        // They are disabled so that the two Render calls alone set the order.
        foreach (var c in new[] { first, second })
        {
            c.TargetTexture = target;
            c.Enabled = false;
        }
        f.AddQuad("near", Color.Red, side: 0.5f, z: 0, layer: 8);
        f.AddQuad("far", Color.Blue, side: 1.5f, z: 2, layer: 9);

        first.Render();
        second.Render();
        var image = f.Read(target);

        RenderFixture.AssertColor(corner, image.GetPixel(1, 1), "corner");
        RenderFixture.AssertColor(centre, image.GetPixel(16, 16), "centre");
    }

    [Theory]
    [Backends]
    public void An_R8_target_keeps_the_red_channel_alone(string backend)
    {
        using var f = new RenderFixture(backend);
        var target = new RenderTarget(16, 16, 0, TextureFormat.R8);
        // The three channels differ, so a green or blue value leaking into the single stored
        // channel would show up in the asserts.
        var camera = f.AddCamera("camera", background: new Color(0.5f, 0.75f, 1f));
        camera.TargetTexture = target;
        camera.Enabled = false;

        camera.Render();
        var single = f.Read(target, TextureFormat.R8);
        var full = f.Read(target, TextureFormat.RGBA32);

        Assert.Equal(TextureFormat.R8, single.Format);
        // One byte a pixel with no padding between rows: 16 * 16 = 256 bytes.
        Assert.Equal(16 * 16, single.RawData.Length);
        // Half of 255 is 127.5, which may be stored as 127 or 128; the range allows one step more
        // on either side.
        Assert.InRange(single.GetPixel32(8, 8).R, 126, 129);
        // Read as RGBA, the channels that are not stored come back as 0 and alpha as 255, although
        // the background had green 0.75 and blue 1. Red is compared with the first read, so its
        // rounding does not matter.
        Assert.Equal(new Color32(single.GetPixel32(8, 8).R, 0, 0, 255), full.GetPixel32(8, 8));
    }

    /// <summary>
    /// The width is the share of the screen the camera covers. At 0.25 it stops at pixel 40, well
    /// short of the panel, which shows that the canvas is laid out on the screen and not in the
    /// camera's rectangle.
    /// </summary>
    [Theory]
    [Backends(1f)]
    [Backends(0.25f)]
    public void The_screen_reads_back_at_the_end_of_the_frame_with_the_canvases_drawn(string backend, float cameraWidth)
    {
        using var f = new RenderFixture(backend);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var panel = new SceneObject("panel");
        var rect = panel.AddComponent<RectTransform>();
        // Anchors from (0.5, 0) to (1, 1) with no extra size make the panel exactly the right half
        // of the screen, from pixel 80 on.
        rect.AnchorMin = new System.Numerics.Vector2(0.5f, 0);
        rect.AnchorMax = System.Numerics.Vector2.One;
        rect.SizeDelta = System.Numerics.Vector2.Zero;
        panel.Transform.SetParent(canvas.Transform);
        panel.AddComponent<Image>().Color = Color.Green;
        f.AddCamera("camera", background: Sky).Rect = new Rect(0, 0, cameraWidth, 1);

        var screen = f.ScreenAtEndOfFrame();

        // The overlay covers the whole screen whatever part of it the camera drew.
        Assert.Equal((f.Renderer.ScreenWidth, f.Renderer.ScreenHeight), (screen.Width, screen.Height));
        RenderFixture.AssertColor(Sky, screen.GetPixel(20, 45), "left: the camera's background");
        RenderFixture.AssertColor(Color.Green, screen.GetPixel(140, 45), "right: the overlay canvas");
        RenderFixture.AssertColor(Color.Green, screen.GetPixel(82, 45), "just right of the middle: the overlay canvas");
    }

    [Theory]
    [Backends]
    public void The_screen_capture_writes_the_frame_as_a_PNG_when_the_frame_ends(string backend)
    {
        using var f = new RenderFixture(backend);
        f.AddCamera("camera", background: Sky);
        f.AddQuad("quad", Color.Red);
        var path = Path.Combine(f.Host.Runtime.App.DataPath, "shots", "frame.png");

        App.CaptureScreenshot(path);
        // The call only records the request. The file must not exist until Step has finished the
        // frame, so anything that reads it has to run a frame first.
        Assert.False(File.Exists(path));
        f.Host.Step();

        var png = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(path), StbImageSharp.ColorComponents.RedGreenBlue);
        Assert.Equal((160, 90), (png.Width, png.Height));
        // The decoded image has three bytes a pixel in rows from the top, so pixel (80, 45) starts
        // at (45 * 160 + 80) * 3 = 21840.
        Assert.Equal(new byte[] { 255, 0, 0 }, png.Data.AsSpan((45 * 160 + 80) * 3, 3).ToArray());
        Assert.Equal(new byte[] { 0, 0, 255 }, png.Data.AsSpan((5 * 160 + 5) * 3, 3).ToArray());
    }

    [Fact]
    public void Scene_data_places_a_camera_and_a_built_in_cube_with_a_material_from_the_resources()
    {
        using var f = new RenderFixture(RenderFixture.Headless);
        var root = f.Host.Runtime.Builtin.Root;
        // The material and the scene are written under the resource root before anything is
        // loaded, because Load and Instantiate look them up there by relative path.
        Directory.CreateDirectory(Path.Combine(root, "Materials"));
        File.WriteAllText(Path.Combine(root, "Materials", "Red.mat"), "{ \"shader\": \"Unlit/Color\", \"colors\": { \"_Color\": \"#FF0000FF\" } }");
        File.WriteAllText(Path.Combine(root, "Table.prefab"), """
            { "format": "vellmoor-scene/1", "objects": [
              { "name": "Camera", "transform": { "position": [0, 0, -5] }, "components": [
                { "type": "Vellmoor.Engine.Camera", "fields": { "Orthographic": true, "OrthographicSize": 1, "BackgroundColor": "#0000FFFF" } } ] },
              { "name": "Cube", "components": [
                { "type": "Vellmoor.Engine.MeshFilter", "fields": { "Mesh": { "asset": "Builtin/Cube" } } },
                { "type": "Vellmoor.Engine.MeshRenderer", "fields": { "SharedMaterial": { "asset": "Materials/Red.mat" } } } ] } ] }
            """);
        var template = f.Host.Runtime.Builtin.Load<SceneAsset>("Table")!;
        // Creates the camera and the cube in the live scene; until then the loaded asset is only a
        // template and the frame below would have nothing to draw.
        template.Instantiate(null);

        var screen = f.ScreenAtEndOfFrame();

        // The mesh named in the scene data must be the very object that Load returns, so
        // references to a built-in share one instance and do not build copies.
        Assert.Same(f.Host.Runtime.Builtin.Load<Mesh>("Builtin/Cube"), SceneObject.FindByName("Cube")!.GetComponent<MeshFilter>()!.Mesh);
        RenderFixture.AssertColor(Color.Red, screen.GetPixel(80, 45), "the cube");
        RenderFixture.AssertColor(Sky, screen.GetPixel(10, 10), "the camera's background");
    }

    [Theory]
    [Backends]
    public void A_sprite_renderer_draws_its_sprite_a_world_unit_per_hundred_pixels_round_its_pivot(string backend)
    {
        using var f = new RenderFixture(backend);
        var target = new RenderTarget(64, 64, 24);
        var camera = f.AddCamera("camera", background: Sky);
        camera.TargetTexture = target;
        camera.Enabled = false;
        var texture = new Texture2D(100, 50, TextureFormat.RGBA32);
        // White texels let the renderer's colour through unchanged, so the sprite shows as plain
        // green.
        texture.SetPixels([.. Enumerable.Repeat(Color.White, 100 * 50)]);
        // With the pivot at (0, 0) the sprite grows right and up from its object's position. 100
        // by 50 pixels make 1 by 0.5 units, which here fill columns 32 to 63 and rows 16 to 31.
        var sprite = new Sprite(texture, new Rect(0, 0, 100, 50), pivot: new System.Numerics.Vector2(0, 0));
        var obj = new SceneObject("sprite");
        var spriteRenderer = obj.AddComponent<SpriteRenderer>();
        spriteRenderer.Sprite = sprite;
        spriteRenderer.Color = Color.Green;

        camera.Render();
        var image = f.Read(target);

        // One unit wide and half a unit high from the centre (the pivot) to the right and up: 32 by 16 pixels of 64.
        RenderFixture.AssertColor(Color.Green, image.GetPixel(40, 24), "inside the sprite");
        RenderFixture.AssertColor(Sky, image.GetPixel(28, 24), "left of the pivot");
        RenderFixture.AssertColor(Sky, image.GetPixel(40, 36), "below the pivot");
        RenderFixture.AssertColor(Sky, image.GetPixel(40, 12), "above the sprite");
        // The bounds are a pair of least and greatest corners in world units; as the pivot sits at
        // the origin, the greatest corner equals the sprite's size.
        Assert.Equal((new System.Numerics.Vector3(0, 0, 0), new System.Numerics.Vector3(1, 0.5f, 0)), spriteRenderer.Bounds);
    }

    [Theory]
    [Backends]
    public void A_camera_rendered_into_a_scratch_target_at_the_end_of_a_frame_leaves_the_screen_and_the_next_frame_as_they_were(string backend)
    {
        using var f = new RenderFixture(backend);
        var camera = f.AddCamera("camera", background: Sky);
        f.AddQuad("quad", Color.Red);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var corner = new SceneObject("corner");
        var rect = corner.AddComponent<RectTransform>();
        // Anchors and pivot at zero pin the image to the lower left corner of the screen, clear of
        // the quad in the middle, so that canvas and camera can be checked at separate pixels.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = System.Numerics.Vector2.Zero;
        rect.SizeDelta = new System.Numerics.Vector2(160, 160);
        corner.Transform.SetParent(canvas.Transform);
        corner.AddComponent<Image>().Color = Color.Green;
        Texture2D? picture = null;
        var host = new SceneObject("grabber").AddComponent<RenderFixture.RoutineHost>();
        // Started before the first Step, so the routine is already waiting when that frame ends
        // and fills picture before the asserts read it.
        host.StartRoutine(Grab());
        var shot = Path.Combine(f.Host.Runtime.App.DataPath, "after.png");

        f.Host.Step();
        // Requested after the frame with the grab, so the file shows the following frame, which
        // must be unaffected by the extra render.
        App.CaptureScreenshot(shot);
        f.Host.Step();

        // The grab saw the camera alone (no overlay canvas); the screen kept both, in this frame and the next.
        RenderFixture.AssertColor(Color.Red, picture!.GetPixel(80, 45), "grab: the quad");
        RenderFixture.AssertColor(Sky, picture.GetPixel(5, 85), "grab: no canvas in a camera's own render");
        var png = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(shot), StbImageSharp.ColorComponents.RedGreenBlue);
        Assert.Equal(new byte[] { 255, 0, 0 }, png.Data.AsSpan((45 * 160 + 80) * 3, 3).ToArray());
        Assert.Equal(new byte[] { 0, 255, 0 }, png.Data.AsSpan((85 * 160 + 5) * 3, 3).ToArray());
        Assert.Null(RenderTarget.Active);

        System.Collections.IEnumerator Grab()
        {
            yield return Wait.EndOfFrame;
            var target = new RenderTarget(f.Renderer.ScreenWidth, f.Renderer.ScreenHeight, 24);
            camera.TargetTexture = target;
            camera.Render();
            // Puts the camera back on the screen. Left on the scratch target, it would draw the
            // next frame there and the screenshot would lack the quad.
            camera.TargetTexture = null;
            // The pixels have to be copied out before Release gives the target up.
            picture = f.Read(target);
            target.Release();
        }
    }

    [Fact]
    public void Camera_main_is_the_enabled_camera_tagged_main_camera()
    {
        using var f = new RenderFixture(RenderFixture.Headless);
        // The untagged camera is created first, so Camera.main cannot pass by returning the first
        // camera it finds.
        var other = f.AddCamera("other");
        var main = f.AddCamera("main");
        main.SceneObject.Tag = Camera.MainCameraTag;

        Assert.Same(main, Camera.main);
        Assert.Equal([other, main], Camera.AllCameras);
        main.Enabled = false;
        // With the tagged camera off there is no main camera, even though another is still
        // enabled, so callers must be ready for null.
        Assert.Null(Camera.main);
        Assert.Equal([other], Camera.AllCameras);
    }
}

/*
 * Draws small skeletons off screen and checks single pixels, on a canvas through SkeletonGraphic
 * and in the scene through SkeletonAnimation. Asset, OnePage and ClippedAsset build the data in
 * memory from JSON, a text atlas and a page painted pixel by pixel, so no files are read. OnCanvas
 * prepares the screen and an empty graphic; a test assigns the asset, steps the host and then
 * reads the screen. Expected positions follow from the slot sizes, the bone offsets and a canvas
 * centre at (640, 360).
 */
using System.Numerics;
using Vellmoor.Engine.Skeletons;
using Vellmoor.Engine.Tests.Rendering;

namespace Vellmoor.Engine.Tests.Skeletons;

/// <summary>A skeleton of one bone showing a 100-unit red square (a green one on a second slot), drawn on a canvas and in the scene.</summary>
public sealed class SkeletonDrawingTests
{
    /// <summary>
    /// The arm is a child of the root at x = 100, so the slide animation carries both slots: at 0.5
    /// s the root is at 100 and the arm at 200. The additive blend on the second slot is what
    /// splits the drawing into two runs.
    /// </summary>
    private const string Json = """
        {
          "skeleton": { "name": "block", "atlas": "block.atlas" },
          "bones": [ { "name": "root" }, { "name": "arm", "parent": "root", "x": 100 } ],
          "slots": [
            { "name": "block", "bone": "root", "attachment": "red" },
            { "name": "glow", "bone": "arm", "attachment": "green", "blend": "additive" }
          ],
          "skins": { "default": {
            "block": { "red": { "width": 100, "height": 100 } },
            "glow": { "green": { "width": 40, "height": 40 } }
          } },
          "animations": { "slide": { "bones": { "root": { "translate": [ { "time": 0, "x": 0 }, { "time": 1, "x": 200 } ] } } } }
        }
        """;

    /// <summary>
    /// The left 8 columns are red and the right 8 green, matching the two 8×8 regions of the atlas
    /// text; change one and the other must follow. The page texture is assigned by hand because
    /// Atlas.Read only gets text here.
    /// </summary>
    private static SkeletonDataAsset Asset()
    {
        var page = new Texture2D(16, 8);
        for (var x = 0; x < 16; x++)
            for (var y = 0; y < 8; y++) page.SetPixel(x, y, x < 8 ? Color.Red : Color.Green);
        page.Apply();
        var atlas = Atlas.Read("page block.png\nregion red 0 0 8 8\nregion green 8 0 8 8\n", "block.atlas");
        atlas.Pages[0].Texture = page;
        return new SkeletonDataAsset(SkeletonJson.Read(Json, "block.skeleton", atlas), atlas);
    }

    // A 1280 × 720 black screen with a canvas, and a skeleton graphic at its centre.
    private static (HeadlessBackend Screen, SkeletonGraphic Graphic) OnCanvas(HeadlessHost host)
    {
        var screen = host.AttachGraphics(1280, 720);
        host.Runtime.Ui!.ClearColor = Color.Black;
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var character = new SceneObject("Character");
        character.AddComponent<RectTransform>();
        character.Transform.SetParent(canvas.Transform);
        // The graphic comes back without an asset, so the caller must assign one before stepping
        // the host if anything is to be drawn.
        return (screen, character.AddComponent<SkeletonGraphic>());
    }

    [Fact]
    public void A_skeleton_graphic_draws_its_slots_at_the_rect_pivot_and_follows_its_animation()
    {
        using var host = new HeadlessHost(frameDelta: 0.25f);
        var (screen, graphic) = OnCanvas(host);
        var character = graphic.SceneObject;
        graphic.StartingAnimation = "slide";
        graphic.SkeletonDataAsset = Asset();

        host.Step(2);

        // After 0.5 s the root is 100 to the right of the centre (640, 360); the arm 100 further, y up.
        RenderFixture.AssertColor(Color.Red, screen.GetPixel(740, 360), "the red square");
        RenderFixture.AssertColor(Color.Green, screen.GetPixel(840, 360), "the green square on the arm");
        // The square covered x from 590 to 690 at the start and now covers 690 to 790, so 620 must
        // have gone back to the clear colour.
        RenderFixture.AssertColor(Color.Black, screen.GetPixel(640 - 20, 360), "where the square was at the start");
        // Two reads of the property must give the same object, not a new skeleton each time.
        Assert.Same(graphic.Skeleton, graphic.Skeleton);
        Assert.Equal(0.5f, graphic.AnimationState!.GetCurrent(0)!.TrackTime, 4);
    }

    // Moves the vertices 200 down, or (copying) adds such a copy of each triangle; counts what it is given.
    private sealed class BlueShift : BaseMeshEffect
    {
        public bool Copy;
        public readonly List<int> Given = [];

        public override void ModifyMesh(VertexHelper vh)
        {
            // Taken once before the loop: AddVert makes the helper's own count grow, so a loop
            // that compared against it would never end while copying.
            var count = vh.currentVertCount;
            // One entry per call, so the list shows both how often the modifier ran and how many
            // vertices it got each time.
            Given.Add(count);
            for (var i = 0; i < count; i++)
            {
                var v = vh[i];
                var moved = v with { Position = v.Position + new Vector2(0, 200) };
                if (!Copy) vh[i] = moved;
                else vh.AddVert(moved);
            }
            // The copies were appended in order, so the copy of vertex i sits at count + i. This
            // relies on the vertices coming as three per triangle: with 6 of them the new
            // triangles are (6, 7, 8) and (9, 10, 11).
            if (Copy)
                for (var i = 0; i + 2 < count; i += 3) vh.AddTriangle(count + i, count + i + 1, count + i + 2);
        }
    }

    /// <summary>
    /// One slot with one region covering the whole white page, so there is a single run to draw.
    /// </summary>
    private static SkeletonDataAsset OnePage()
    {
        var page = new Texture2D(8, 8);
        for (var x = 0; x < 8; x++)
            for (var y = 0; y < 8; y++) page.SetPixel(x, y, Color.White);
        page.Apply();
        var atlas = Atlas.Read("page white.png\nregion square 0 0 8 8\n", "white.atlas");
        atlas.Pages[0].Texture = page;
        const string oneSlot = """
            { "skeleton": { "atlas": "white.atlas" }, "bones": [ { "name": "root" } ],
              "slots": [ { "name": "square", "bone": "root", "attachment": "square" } ],
              "skins": { "default": { "square": { "square": { "width": 100, "height": 100 } } } } }
            """;
        return new SkeletonDataAsset(SkeletonJson.Read(oneSlot, "square.skeleton", atlas), atlas);
    }

    // A skeleton at the canvas centre: the square's middle at (640, 360), the second slot's (when there is one) at (740, 360).
    [Theory]
    [InlineData("one page, moved", new[] { 6 })]
    [InlineData("two runs, moved", new[] { 12 })]
    [InlineData("two runs, copied", new[] { 12, 6, 6 })]
    public void Mesh_modifiers_on_the_object_change_a_skeletons_vertices_whatever_its_runs(string setting, int[] given)
    {
        using var host = new HeadlessHost(frameDelta: 0.25f);
        var (screen, graphic) = OnCanvas(host);
        var character = graphic.SceneObject;
        // The wording of the setting drives the test: its start picks the asset, and its end
        // decides whether vertices are moved or copied. A new row has to keep to these words.
        graphic.SkeletonDataAsset = setting.StartsWith("one") ? OnePage() : Asset();
        var modifier = character.AddComponent<BlueShift>();
        // Set before the step, since the modifier runs while the host draws the frame.
        modifier.Copy = setting.EndsWith("copied");

        host.Step();

        // A quad arrives as 6 vertices. Moving two runs takes one call with all 12; copying is
        // expected to add a further call of 6 for each run.
        Assert.Equal(given, modifier.Given);
        var two = setting.StartsWith("two");
        // The vertices' y grows downwards here, so adding 200 takes the middle from 360 to 560.
        RenderFixture.AssertColor(two ? Color.Red : Color.White, screen.GetPixel(640, 560), "the square 200 down");
        if (!two)
        {
            RenderFixture.AssertColor(Color.Black, screen.GetPixel(640, 360), "where the square would be without the modifier");
            return;
        }
        // The additive slot, from its own texture region and in its own blend, over black.
        RenderFixture.AssertColor(Color.Green, screen.GetPixel(740, 560), "the second slot 200 down");
        // Copies leave the first triangles in place, so both squares also show where they were;
        // moved vertices leave black behind.
        var kept = modifier.Copy;
        RenderFixture.AssertColor(kept ? Color.Red : Color.Black, screen.GetPixel(640, 360), "the square itself");
        RenderFixture.AssertColor(kept ? Color.Green : Color.Black, screen.GetPixel(740, 360), "the second slot itself");
    }

    // A diamond 40 from the centre to each corner clips the red square after it, up to the slot the clip names.
    private const string Clipped = """
        {
          "skeleton": { "atlas": "block.atlas" },
          "bones": [ { "name": "root" }, { "name": "arm", "parent": "root", "x": 100 } ],
          "slots": [
            { "name": "mask", "bone": "root", "attachment": "mask" },
            { "name": "block", "bone": "root", "attachment": "red" },
            { "name": "glow", "bone": "arm", "attachment": "green" }
          ],
          "skins": { "default": {
            "mask": { "mask": { "type": "clipping", "vertices": [0, 40, -40, 0, 0, -40, 40, 0], "end": "block" } },
            "block": { "red": { "width": 100, "height": 100 } },
            "glow": { "green": { "width": 40, "height": 40 } }
          } }
        }
        """;

    /// <summary>
    /// Borrows the atlas and painted page from Asset, so the JSON may only name the regions red and
    /// green. Errors in the JSON surface as exceptions from this call, before anything is drawn.
    /// </summary>
    private static SkeletonDataAsset ClippedAsset(string json)
    {
        var blocks = Asset();
        return new SkeletonDataAsset(SkeletonJson.Read(json, "clipped.skeleton", blocks.Atlas), blocks.Atlas!);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_clipping_polygon_shows_the_slots_after_it_only_inside_it_up_to_its_end_slot(bool endsAtTheBlock)
    {
        using var host = new HeadlessHost(frameDelta: 0.25f);
        var (screen, graphic) = OnCanvas(host);
        var character = graphic.SceneObject;
        // Without an end slot the clip runs on through the last slot. The green square at x = 740
        // lies 100 from the centre, outside the diamond, so it then disappears.
        graphic.SkeletonDataAsset = ClippedAsset(endsAtTheBlock ? Clipped : Clipped.Replace(", \"end\": \"block\"", ""));

        host.Step();

        RenderFixture.AssertColor(Color.Red, screen.GetPixel(640, 360), "the middle, inside the diamond");
        // A point is inside the diamond when its x and y distances from the centre add up to less
        // than 40; here 15 + 15 = 30.
        RenderFixture.AssertColor(Color.Red, screen.GetPixel(655, 345), "inside the diamond, off its axes");
        // 45 from the centre is past the diamond's corner at 40 but still within the square's half
        // width of 50, so only clipping can make it black.
        RenderFixture.AssertColor(Color.Black, screen.GetPixel(685, 360), "the square beyond the diamond's corner");
        // 30 + 30 = 60 is outside the diamond, though both distances are within the square.
        RenderFixture.AssertColor(Color.Black, screen.GetPixel(670, 330), "the square's corner, outside the diamond");
        RenderFixture.AssertColor(endsAtTheBlock ? Color.Green : Color.Black, screen.GetPixel(740, 360), "the slot after the end slot");
    }

    /// <summary>
    /// The first row's corner at (10, 10) bends inwards between (40, 0) and (0, 40), which makes
    /// the polygon concave. The second row names an end slot that isn't in the file.
    /// </summary>
    [Theory]
    [InlineData("[0, 40, -40, 0, 0, -40, 40, 0]", "[0, 0, 40, 0, 10, 10, 0, 40]", "clipped.skeleton: skins.default.mask.mask.vertices: a clipping polygon has at least three corners turning one way (convex)")]
    [InlineData("\"end\": \"block\"", "\"end\": \"shadow\"", "clipped.skeleton: skins.default.mask.mask.end: no slot \"shadow\"")]
    public void A_bad_clipping_polygon_is_refused_naming_the_field(string find, string replace, string expected)
    {
        var e = Assert.Throws<InvalidDataException>(() => ClippedAsset(Clipped.Replace(find, replace)));

        Assert.StartsWith(expected, e.Message);
    }

    [Fact]
    public void A_frozen_graphic_holds_its_pose_and_a_new_state_replaces_the_old_on_initialize()
    {
        using var host = new HeadlessHost(frameDelta: 0.5f);
        host.AttachGraphics(320, 180);
        var graphic = new SceneObject("Character").AddComponent<SkeletonGraphic>();
        graphic.SkeletonDataAsset = Asset();
        graphic.StartingAnimation = "slide";
        graphic.Freeze = true;
        // Kept from before the first step, so it can be compared with the state that Initialize
        // puts in its place.
        var state = graphic.AnimationState;

        host.Step(2);
        // Unfrozen, two steps of 0.5 s would have brought the track to 1 s. The entry itself
        // exists, so the starting animation was set but not advanced.
        Assert.Equal(0, graphic.AnimationState!.GetCurrent(0)!.TrackTime);
        graphic.Initialize(overwrite: true);

        Assert.NotSame(state, graphic.AnimationState);
    }

    [Theory]
    [Backends]
    public void A_skeleton_animation_draws_in_the_scene_as_one_dynamic_mesh_kept_from_frame_to_frame_a_part_per_run(string backend)
    {
        using var f = new RenderFixture(backend);
        f.AddCamera("camera");
        var obj = new SceneObject("Skeleton");
        obj.Transform.LocalPosition = new Vector3(-0.5f, 0, 0);
        var skeleton = obj.AddComponent<SkeletonAnimation>();
        skeleton.SkeletonDataAsset = Asset();

        var first = f.ScreenAtEndOfFrame();
        var mesh = skeleton.Mesh!;
        // The number is saved because the mesh object is reused: the mesh read after the second
        // frame is the same one, with its version already raised.
        var version = mesh.Version;
        // The arm has no y in the JSON, so this leaves the pose unchanged and the green square
        // stays level with the red one.
        skeleton.Skeleton!.FindBone("arm")!.Y = 0;
        var second = f.ScreenAtEndOfFrame();

        // Two runs in one mesh: the red square in alpha blending, the green one added.
        Assert.True(mesh.Dynamic);
        Assert.Same(mesh, skeleton.Mesh);
        // Two quads of 6 vertices each, held in one mesh.
        Assert.Equal(12, mesh.Vertices.Length);
        Assert.True(mesh.Version > version);
        RenderFixture.AssertColor(Color.Red, first.GetPixel(60, 45), "the red square left of the centre");
        RenderFixture.AssertColor(Color.Green, second.GetPixel(100, 45), "the green square on the arm, added over black");
    }
}

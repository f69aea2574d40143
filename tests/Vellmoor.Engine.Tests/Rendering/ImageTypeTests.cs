/*
 * Renders one frame of a single UI image and compares pixels, to check how the image fills its
 * rect in each type and how a material on it changes the drawing. A test paints a sprite with
 * Painted, passes it to Scene, sets the image's properties and only then calls ScreenAtEndOfFrame,
 * because the frame shows the properties as they stand at that call. Scene hands the fixture back
 * with the image, and the test disposes it. Most sample points sit a few pixels either side of an
 * expected edge, so a part drawn at the wrong size changes a colour.
 */
using System.Numerics;

namespace Vellmoor.Engine.Tests.Rendering;

public sealed class ImageTypeTests
{
    private static readonly Color Back = Color.Black;

    /// <summary>A 320x180 screen whose canvas has one unit per pixel, with an image filling the rect given (pixels from the top-left).</summary>
    private static (RenderFixture, Image) Scene(string backend, Sprite sprite, Rect rect)
    {
        var f = new RenderFixture(backend, 320, 180);
        var canvasObject = new SceneObject("Canvas");
        canvasObject.AddComponent<Canvas>().ReferenceResolution = new Vector2(320, 180);
        var obj = new SceneObject("image");
        var t = obj.AddComponent<RectTransform>();
        // With anchors and pivot at (0, 0), the anchored position is the offset of the image's
        // lower left corner from the canvas's lower left corner.
        t.AnchorMin = t.AnchorMax = t.Pivot = Vector2.Zero;
        // UI y runs up while the rect's y runs down, so the bottom edge is measured from the
        // canvas's foot: a rect at y 10 with height 160 has YMax 170 and lands at 180 - 170 = 10.
        t.AnchoredPosition = new Vector2(rect.X, 180 - rect.YMax);
        t.SizeDelta = rect.Size;
        obj.Transform.SetParent(canvasObject.Transform);
        var image = obj.AddComponent<Image>();
        image.Sprite = sprite;
        return (f, image);
    }

    private static Sprite Painted(int width, int height, Func<int, int, Color> paint, Vector4 border = default)
    {
        // Point filtering keeps the edge between two painted colours sharp when the sprite is
        // stretched; blended texels would spoil samples taken close to an edge.
        var texture = new Texture2D(width, height, TextureFormat.RGBA32) { FilterMode = FilterMode.Point };
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++) texture.SetPixel(x, y, paint(x, y));
        return new Sprite(texture, new Rect(0, 0, width, height), border: border);
    }

    [Theory]
    [Backends]
    public void A_sliced_image_keeps_its_borders_at_their_size_and_stretches_the_middle(string backend)
    {
        // A 24x16 sprite with a 4-pixel red frame round a green middle.
        var sprite = Painted(24, 16, (x, y) => x < 4 || y < 4 || x >= 20 || y >= 12 ? Color.Red : Color.Green, new Vector4(4, 4, 4, 4));
        // The rect spans x 10 to 310 and y 10 to 170, so 4-pixel borders end at x 14 and 306 and
        // at y 14 and 166. A plain stretch would scale x by 12.5 and make the left border 50
        // pixels wide, turning the sample at x = 16 red.
        var (f, image) = Scene(backend, sprite, new Rect(10, 10, 300, 160));
        using var _ = f;
        image.Type = ImageType.Sliced;

        var screen = f.ScreenAtEndOfFrame();

        RenderFixture.AssertColor(Color.Red, screen.GetPixel(12, 90), "left border");
        RenderFixture.AssertColor(Color.Green, screen.GetPixel(16, 90), "just inside the left border");
        RenderFixture.AssertColor(Color.Red, screen.GetPixel(307, 90), "right border");
        RenderFixture.AssertColor(Color.Green, screen.GetPixel(303, 90), "just inside the right border");
        RenderFixture.AssertColor(Color.Red, screen.GetPixel(160, 167), "bottom border");
        RenderFixture.AssertColor(Color.Green, screen.GetPixel(160, 15), "just inside the top border");
    }

    [Theory]
    [Backends]
    public void A_tiled_image_repeats_the_sprite_at_its_size_and_cuts_the_last_tile(string backend)
    {
        var sprite = Painted(10, 10, (x, _) => x < 5 ? Color.Red : Color.Blue);
        // Tiles start at x 0, 10, 20 and 30. The last has 5 pixels of room, which is just its red
        // half, so column 32 is red and column 37 lies outside the image.
        var (f, image) = Scene(backend, sprite, new Rect(0, 0, 35, 20));
        using var _ = f;
        image.Type = ImageType.Tiled;

        var screen = f.ScreenAtEndOfFrame();

        foreach (var (x, color) in new[] { (2, Color.Red), (7, Color.Blue), (12, Color.Red), (17, Color.Blue), (32, Color.Red) })
            RenderFixture.AssertColor(color, screen.GetPixel(x, 15), $"column {x}");
        RenderFixture.AssertColor(Back, screen.GetPixel(37, 15), "past the rect");
    }

    public static TheoryData<string, FillMethod, int, bool, float, (int X, int Y)[], (int X, int Y)[]> Fills()
    {
        var data = new TheoryData<string, FillMethod, int, bool, float, (int, int)[], (int, int)[]>();
        // Member data does not combine with the backend attribute, so the attribute's own rows are
        // read here and each fill case is added once per backend name, found in the row's first
        // element.
        foreach (var row in new BackendsAttribute().GetData(null!))
        {
            var b = (string)row[0];
            // The image covers (0, 0)-(200, 100) of the screen; points are (drawn) and (left empty).
            data.Add(b, FillMethod.Horizontal, 0, true, 0.25f, [(10, 50), (45, 50)], [(55, 50), (190, 50)]);
            // Origin 1 fills from the right: a quarter of 200 pixels leaves x 150 to 200 drawn, so
            // 140 is empty. Origin 0 in the row above fills x 0 to 50.
            data.Add(b, FillMethod.Horizontal, 1, true, 0.25f, [(190, 50)], [(140, 50), (10, 50)]);
            // Vertical origin 0 is the bottom. Half of 100 pixels covers screen y 50 to 100, since
            // y counts downwards.
            data.Add(b, FillMethod.Vertical, 0, true, 0.5f, [(100, 90), (100, 55)], [(100, 45), (100, 10)]);
            // Radial origin 2 starts at the top, and a clockwise quarter turn about (100, 50)
            // sweeps the upper right quadrant. The point (110, 45) checks that the wedge reaches
            // close to the centre.
            data.Add(b, FillMethod.Radial360, 2, true, 0.25f, [(150, 25), (110, 45)], [(50, 25), (150, 75), (50, 75)]);
            // The same quarter turned the other way sweeps the upper left quadrant.
            data.Add(b, FillMethod.Radial360, 2, false, 0.25f, [(50, 25)], [(150, 25), (150, 75)]);
            // Origin 0 starts at the bottom; three clockwise quarters pass lower left, upper left
            // and upper right, leaving only the lower right empty.
            data.Add(b, FillMethod.Radial360, 0, true, 0.75f, [(50, 75), (50, 25), (150, 25)], [(150, 75)]);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Fills))]
    public void A_filled_image_shows_the_part_its_method_origin_and_amount_give(string backend, FillMethod method, int origin, bool clockwise,
        float amount, (int X, int Y)[] drawn, (int X, int Y)[] empty)
    {
        // The sprite is plain white, so a sampled point depends on the fill shape alone and not on
        // which texel it shows.
        var (f, image) = Scene(backend, Painted(8, 8, (_, _) => Color.White), new Rect(0, 0, 200, 100));
        using var _ = f;
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillClockwise = clockwise;
        image.FillAmount = amount;

        var screen = f.ScreenAtEndOfFrame();

        foreach (var (x, y) in drawn) RenderFixture.AssertColor(Color.White, screen.GetPixel(x, y), $"({x}, {y}) drawn");
        foreach (var (x, y) in empty) RenderFixture.AssertColor(Back, screen.GetPixel(x, y), $"({x}, {y}) empty");
    }

    [Fact]
    public void A_simple_image_preserving_its_aspect_is_centred_in_its_rect()
    {
        // A square sprite in a 200x100 rect can grow to 100x100 at most; centred, it covers x 50
        // to 150.
        var (f, image) = Scene(RenderFixture.Headless, Painted(10, 10, (_, _) => Color.Green), new Rect(0, 0, 200, 100));
        using var _ = f;
        image.PreserveAspect = true;

        var screen = f.ScreenAtEndOfFrame();

        RenderFixture.AssertColor(Back, screen.GetPixel(45, 50), "left of the square");
        RenderFixture.AssertColor(Color.Green, screen.GetPixel(55, 50), "inside the square");
        RenderFixture.AssertColor(Color.Green, screen.GetPixel(145, 50), "inside the square");
        RenderFixture.AssertColor(Back, screen.GetPixel(155, 50), "right of the square");
    }

    [Theory]
    [Backends]
    public void An_image_with_a_material_draws_through_its_shader_in_the_window(string backend)
    {
        var (f, image) = Scene(backend, Painted(4, 4, (_, _) => Color.Red), new Rect(0, 0, 100, 100));
        using var _ = f;
        var swap = new Shader("Test/SwapRedBlue", fragmentSource: """
            #version 330
            in vec2 fragTexCoord;
            in vec4 fragColor;
            uniform sampler2D texture0;
            out vec4 finalColor;
            void main() { vec4 c = texture(texture0, fragTexCoord) * fragColor; finalColor = vec4(c.b, c.g, c.r, c.a); }
            """);
        // The shader exchanges red and blue, so the red sprite comes out blue only if this
        // material's shader really ran.
        image.Material = new Material(swap);

        var screen = f.ScreenAtEndOfFrame();

        // The headless renderer has no shaders: it draws the material's colour and texture as the UI default does.
        RenderFixture.AssertColor(backend == RenderFixture.Window ? Color.Blue : Color.Red, screen.GetPixel(50, 50), "the image");
    }

    [Vellmoor.Engine.Tests.UI.DisplayFact]
    public void A_UI_material_s_values_reach_its_own_shader_in_the_window()
    {
        var (f, image) = Scene(RenderFixture.Window, Painted(4, 4, (_, _) => Color.White), new Rect(0, 0, 100, 100));
        using var _ = f;
        var amount = new Shader("Test/Amount", fragmentSource: """
            #version 330
            uniform float _Amount;
            uniform vec2 _Pair;
            out vec4 finalColor;
            void main() { finalColor = vec4(_Amount, _Pair.y, 0.0, 1.0); }
            """);
        image.Material = new Material(amount);
        image.Material.SetFloat("_Amount", 0.5f);
        // The shader reads the pair's second component, so green is 0.25 only if the whole vector
        // arrives; passing on just the first value would give 0.
        image.Material.SetVector("_Pair", new System.Numerics.Vector2(0, 0.25f));

        var screen = f.ScreenAtEndOfFrame();

        RenderFixture.AssertColor(new Color(0.5f, 0.25f, 0), screen.GetPixel(50, 50), "the image");
    }
}

/*
 * Checks that a BaseMeshEffect on a graphic's object can recolour its vertices before drawing.
 * TopGreen is the modifier under test: it colours by height and keeps the vertex count it saw. The
 * tests run one frame, then read the count and the pixels on the screen, for an image, for a
 * disabled modifier and for a text.
 */
using System.Numerics;

namespace Vellmoor.Engine.Tests.UI;

/// <summary>UI graphics build their vertices first; modifiers on the object change them before they are drawn.</summary>
public sealed class MeshModifierTests : IDisposable
{
    private readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>Colours the vertices above the rect's middle (screen y down) green and the others red.</summary>
    private sealed class TopGreen : BaseMeshEffect
    {
        /// <summary>
        /// Taken from the last call, so a test can tell how many vertices the graphic built; it
        /// stays 0 if the modifier never runs.
        /// </summary>
        public int Vertices;

        public override void ModifyMesh(VertexHelper vh)
        {
            // The rect's middle and the vertex positions are compared in the same screen space,
            // where a smaller y is higher up.
            var middle = graphic!.RectTransform.ScreenRect.Center.Y;
            Vertices = vh.currentVertCount;
            var v = new UIVertex();
            for (var i = 0; i < vh.currentVertCount; i++)
            {
                // The vertex is read into v, changed and set back at the same index, so its other
                // values are kept.
                vh.PopulateUIVertex(ref v, i);
                v.Color = v.Position.Y < middle ? Color.Green : Color.Red;
                vh.SetUIVertex(v, i);
            }
        }
    }

    [Fact]
    public void A_modifier_recolours_an_image_s_vertices_and_colours_blend_between_corners()
    {
        var image = _ui.AddImage("image", _ui.CanvasObject.Transform, 0, 0, 1280, 720);
        var effect = image.AddComponent<TopGreen>();

        _ui.Host.Step();

        // An image is one quad: the two corners at screen y 0 turn green and the two at the bottom
        // red, which makes row 360 an even mix.
        Assert.Equal(4, effect.Vertices);
        Vellmoor.Engine.Tests.Rendering.RenderFixture.AssertColor(Color.Green, _ui.Screen.GetPixel(640, 0), "top row");
        Vellmoor.Engine.Tests.Rendering.RenderFixture.AssertColor(Color.Red, _ui.Screen.GetPixel(640, 719), "bottom row");
        Vellmoor.Engine.Tests.Rendering.RenderFixture.AssertColor(new Color(0.5f, 0.5f, 0), _ui.Screen.GetPixel(640, 360), "half way");
    }

    [Fact]
    public void A_disabled_modifier_leaves_the_vertices_as_built()
    {
        var image = _ui.AddImage("image", _ui.CanvasObject.Transform, 0, 0, 1280, 720, Color.Blue);
        // The image is blue, a colour TopGreen never writes, so a blue top row shows the modifier
        // did not run.
        image.AddComponent<TopGreen>().Enabled = false;

        _ui.Host.Step();

        Vellmoor.Engine.Tests.Rendering.RenderFixture.AssertColor(Color.Blue, _ui.Screen.GetPixel(640, 0), "top row");
    }

    [Fact]
    public void A_modifier_reaches_a_text_one_quad_a_glyph()
    {
        var label = new SceneObject("label");
        UiFixture.Place(label, 100, 100, 600, 200);
        label.Transform.SetParent(_ui.CanvasObject.Transform);
        var text = label.AddComponent<Text>();
        (text.Value, text.Font, text.FontSize, text.Alignment, text.Color) = ("HH", UiFixture.LoadFont(), 120, TextAnchor.MiddleLeft, Color.White);
        var effect = label.AddComponent<TopGreen>();

        _ui.Host.Step();

        // Two glyphs with four vertices each give 8.
        Assert.Equal(8, effect.Vertices);
        // The glyphs straddle the rect's middle: green above it, red below, blended between, and no white left.
        int green = 0, red = 0, white = 0;
        for (var y = 0; y < 720; y++)
            for (var x = 100; x < 700; x++)
            {
                var c = _ui.Screen.GetPixel(x, y);
                // The rect spans screen y 420 to 620 and its middle is 520. A blend of red and
                // green never has both above 0.9, so a pixel that does would still carry the
                // text's own white.
                if (c.G > 0.6f && c.R < 0.3f) green++;
                if (c.R > 0.6f && c.G < 0.3f) red++;
                if (c.R > 0.9f && c.G > 0.9f) white++;
            }
        Assert.True(green > 200 && red > 200, $"{green} green and {red} red pixels");
        Assert.Equal(0, white);
    }
}

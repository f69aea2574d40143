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
        public int Vertices;

        public override void ModifyMesh(VertexHelper vh)
        {
            var middle = graphic!.RectTransform.ScreenRect.Center.Y;
            Vertices = vh.currentVertCount;
            var v = new UIVertex();
            for (var i = 0; i < vh.currentVertCount; i++)
            {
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

        Assert.Equal(4, effect.Vertices);
        Vellmoor.Engine.Tests.Rendering.RenderFixture.AssertColor(Color.Green, _ui.Screen.GetPixel(640, 0), "top row");
        Vellmoor.Engine.Tests.Rendering.RenderFixture.AssertColor(Color.Red, _ui.Screen.GetPixel(640, 719), "bottom row");
        Vellmoor.Engine.Tests.Rendering.RenderFixture.AssertColor(new Color(0.5f, 0.5f, 0), _ui.Screen.GetPixel(640, 360), "half way");
    }

    [Fact]
    public void A_disabled_modifier_leaves_the_vertices_as_built()
    {
        var image = _ui.AddImage("image", _ui.CanvasObject.Transform, 0, 0, 1280, 720, Color.Blue);
        image.AddComponent<TopGreen>().Enabled = false;

        _ui.Host.Step();

        Vellmoor.Engine.Tests.Rendering.RenderFixture.AssertColor(Color.Blue, _ui.Screen.GetPixel(640, 0), "top row");
    }
}

using System.Numerics;

using Vellmoor.Engine.Tests.UI;

namespace Vellmoor.Engine.Tests.Rendering;

/// <summary>Meshes drawn in the window take their material's main texture (headless meshes are flat, untextured).</summary>
public sealed class TexturedMeshTests
{
    private static Texture2D Solid(Color color)
    {
        var texture = new Texture2D(4, 4);
        for (var y = 0; y < 4; y++)
        for (var x = 0; x < 4; x++) texture.SetPixel(x, y, color);
        texture.Apply();
        return texture;
    }

    // After UI quads (another draw mode) and between two textures, each mesh keeps its own texture.
    [DisplayFact]
    public void Each_textured_mesh_in_a_frame_shows_its_own_texture()
    {
        using var f = new RenderFixture(RenderFixture.Window);
        f.AddCamera("camera");
        foreach (var (name, x, color) in new[] { ("left", -0.5f, Color.Red), ("right", 0.5f, Color.Green) })
        {
            var quad = new SceneObject(name);
            quad.Transform.LocalPosition = new Vector3(x, 0, 0);
            quad.Transform.LocalScale = new Vector3(0.9f, 0.9f, 1);
            quad.AddComponent<MeshFilter>().Mesh = Mesh.Quad();
            quad.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(ShaderRegistry.UnlitTexture)!) { MainTexture = Solid(color) };
        }

        var screen = f.ScreenAtEndOfFrame();

        // The view is 2 units high and 160×90 pixels: a unit is 45 pixels, so the quads' centres sit 22 pixels either side.
        RenderFixture.AssertColor(Color.Red, screen.GetPixel(80 - 22, 45), "left quad");
        RenderFixture.AssertColor(Color.Green, screen.GetPixel(80 + 22, 45), "right quad");
    }
}

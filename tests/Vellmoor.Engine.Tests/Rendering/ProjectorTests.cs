/*
 * Checks which renderers a projector draws over and what its shader receives. TwoQuads and
 * AddProjector build the common scene, and each test takes one frame and samples it 22 pixels
 * either side of the centre, where x = -0.5 and x = 0.5 fall. The projector's material multiplies,
 * so a shaded white surface turns half grey and an untouched one stays white.
 */
using System.Numerics;
using Vellmoor.Engine.Tests.UI;

namespace Vellmoor.Engine.Tests.Rendering;

/// <summary>Projectors draw their material over the opaque renderers they reach, after the opaque pass.</summary>
public sealed class ProjectorTests
{
    private static readonly Color Shade = new(0.5f, 0.5f, 0.5f);

    private static (MeshRenderer Left, MeshRenderer Right) TwoQuads(RenderFixture f)
    {
        var left = f.AddQuad("left", Color.White, side: 0.9f);
        left.Transform.LocalPosition = new Vector3(-0.5f, 0, 0);
        // Layer 8 lets a test leave out this quad alone through the projector's ignore mask.
        var right = f.AddQuad("right", Color.White, side: 0.9f, layer: 8);
        right.Transform.LocalPosition = new Vector3(0.5f, 0, 0);
        return (left, right);
    }

    private static Projector AddProjector(float x, float size, int ignoreLayers)
    {
        var projector = new SceneObject("projector").AddComponent<Projector>();
        projector.Transform.LocalPosition = new Vector3(x, 0, -5);
        projector.Orthographic = true;
        projector.OrthographicSize = size;
        projector.IgnoreLayers = ignoreLayers;
        // Multiplying white by 0.5 gives exactly Shade. The material writes no depth, as it only
        // tints surfaces that are already drawn.
        projector.Material = new Material(Shader.Find(ShaderRegistry.UnlitColor)!) { Color = Shade, Blend = BlendMode.Multiply, DepthWrite = false };
        return projector;
    }

    /// <summary>
    /// The first row reaches both quads. The second reaches as far but ignores layer 8. The third
    /// is a narrow projector around x = -0.5 that ends before the right quad's edge at 0.05.
    /// </summary>
    [Theory]
    [Backends(0f, 2f, 0, "shaded")]
    [Backends(0f, 2f, 1 << 8, "white")]
    [Backends(-0.5f, 0.3f, 0, "white")]
    public void A_projector_shades_the_renderers_it_reaches_except_on_ignored_layers(string backend, float x, float size, int ignoreLayers, string right)
    {
        using var f = new RenderFixture(backend);
        f.AddCamera("camera");
        TwoQuads(f);
        AddProjector(x, size, ignoreLayers);

        var screen = f.ScreenAtEndOfFrame();

        RenderFixture.AssertColor(Shade, screen.GetPixel(80 - 22, 45), "left quad");
        RenderFixture.AssertColor(right == "shaded" ? Shade : Color.White, screen.GetPixel(80 + 22, 45), "right quad");
        RenderFixture.AssertColor(Color.Black, screen.GetPixel(80, 5), "the background, which no renderer covers");
    }

    /// <summary>
    /// Besides the usual position, this passes on the vertex as the projector sees it: model to
    /// world, then through _Projector. The test never sets that matrix, so the engine has to supply
    /// it.
    /// </summary>
    private const string ProjectedTexture = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 _Projector;
        out vec4 projected;
        void main() { projected = _Projector * matModel * vec4(vertexPosition, 1.0); gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// Dividing by w gives -1 to 1, and * 0.5 + 0.5 turns that into texture coordinates. A red
    /// value of 1 yields 0.5 and a value of 0 yields 1, which leaves the floor unchanged.
    /// </summary>
    private const string SampleShadow = """
        #version 330
        in vec4 projected;
        uniform sampler2D _ShadowTex;
        out vec4 finalColor;
        void main() { vec2 uv = projected.xy / projected.w * 0.5 + 0.5; finalColor = vec4(vec3(1.0 - texture(_ShadowTex, uv).r * 0.5), 1.0); }
        """;

    [DisplayFact]
    public void In_the_window_a_projector_s_shader_samples_a_render_target_through_the_projector_matrix()
    {
        using var f = new RenderFixture(RenderFixture.Window);
        // The main camera skips layer 9, so the caster itself never appears and only its shadow
        // can darken the floor.
        f.AddCamera("camera", depth: 0).CullingMask = ~(1 << 9);
        var floor = f.AddQuad("floor", Color.White, side: 2);
        floor.Transform.LocalPosition = new Vector3(0, 0, 1);
        // A shadow camera sees a caster on the left half only, in red, into a one-channel target.
        var shadow = f.AddCamera("shadow", depth: -100);
        shadow.TargetTexture = new RenderTarget(64, 64, 0, TextureFormat.R8);
        shadow.CullingMask = 1 << 9;
        var caster = f.AddQuad("caster", Color.Red, side: 0.9f, layer: 9);
        caster.Transform.LocalPosition = new Vector3(-0.5f, 0, 0);
        // The projector ignores the caster's layer too, and its size is chosen so that its view
        // lines up with the shadow camera's square target.
        var projector = AddProjector(0, 1, 1 << 9);
        projector.Material = new Material(new Shader("Test/Shadow", ProjectedTexture, SampleShadow) { Blend = BlendMode.Multiply, DepthWrite = false });
        projector.Material.SetTexture("_ShadowTex", shadow.TargetTexture);

        var screen = f.ScreenAtEndOfFrame();

        RenderFixture.AssertColor(Shade, screen.GetPixel(80 - 22, 45), "floor under the caster");
        RenderFixture.AssertColor(Color.White, screen.GetPixel(80 + 22, 45), "floor beside it");
    }
}

/*
 * Draws small scenes through cameras and renderers and reads single pixels back to pin down the
 * render pipeline's rules. A test creates a RenderFixture, adds a camera and renderers, sets their
 * materials and takes a frame with ScreenAtEndOfFrame; some change the scene and take further
 * frames to see what carries over. The frame's centre is pixel (80, 45) and one world unit spans
 * 45 pixels with the cameras' usual size, so a quad at x = 0.5 is sampled at 80 + 22. Tests that
 * need a custom fragment shader to run use the window backend only, while most others run once per
 * backend.
 */
using System.Numerics;
using Vellmoor.Engine.Tests.UI;

namespace Vellmoor.Engine.Tests.Rendering;

/// <summary>Passes, blend and depth state, vertex colours, replacement variants and mesh versions, on both backends where no shader must run.</summary>
public sealed class PipelineTests
{
    /// <summary>
    /// Half grey as a background leaves room both to brighten and to darken, so additive and
    /// multiplying blends both show.
    /// </summary>
    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f);

    private static Texture2D Solid(Color color, int size = 4)
    {
        var texture = new Texture2D(size, size);
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++) texture.SetPixel(x, y, color);
        // Pixels are set first and applied once, after the loop, before the texture is handed to a
        // material.
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// Each row gives the source colour and alpha, then the result over 0.5 grey. Alpha: red is 1 *
    /// 0.5 + 0.5 * 0.5 = 0.75, and green is 0 + 0.5 * 0.5 = 0.25. Premultiplied reaches the same
    /// result from red 0.5, because its colour already carries the alpha. Multiply gives 0.5 * 0.5
    /// = 0.25 for green, and Opaque ignores its alpha of 0.5.
    /// </summary>
    [Theory]
    [Backends(BlendMode.Alpha, 1f, 0f, 0f, 0.5f, 0.75f, 0.25f, 0.25f)]
    [Backends(BlendMode.Additive, 0.25f, 0.25f, 0f, 1f, 0.75f, 0.75f, 0.5f)]
    [Backends(BlendMode.Multiply, 1f, 0.5f, 0f, 1f, 0.5f, 0.25f, 0f)]
    [Backends(BlendMode.Premultiplied, 0.5f, 0f, 0f, 0.5f, 0.75f, 0.25f, 0.25f)]
    [Backends(BlendMode.Opaque, 0.2f, 0.4f, 0.6f, 0.5f, 0.2f, 0.4f, 0.6f)]
    public void A_material_s_blend_mode_meets_the_grey_behind_it(string backend, BlendMode blend, float r, float g, float b, float a, float er, float eg, float eb)
    {
        using var f = new RenderFixture(backend);
        f.AddCamera("camera", background: Grey);
        var quad = f.AddQuad("quad", new Color(r, g, b, a), side: 2);
        quad.SharedMaterial!.Blend = blend;

        var screen = f.ScreenAtEndOfFrame();

        RenderFixture.AssertColor(new Color(er, eg, eb), screen.GetPixel(80, 45), $"{blend} over grey");
    }

    /// <summary>
    /// With depth written, the front quad's depth rejects the later green one and red stays.
    /// Without it nothing records that the front quad is nearer, so green passes the depth test and
    /// covers it.
    /// </summary>
    [Theory]
    [Backends(true, "red")]
    [Backends(false, "green")]
    public void A_material_that_does_not_write_depth_lets_what_lies_behind_draw_over_it(string backend, bool depthWrite, string seen)
    {
        using var f = new RenderFixture(backend);
        f.AddCamera("camera");
        // The front quad is enabled first, so it draws first in the opaque pass.
        f.AddQuad("front", Color.Red, z: -1).SharedMaterial!.DepthWrite = depthWrite;
        f.AddQuad("behind", Color.Green, z: 1);

        var screen = f.ScreenAtEndOfFrame();

        RenderFixture.AssertColor(seen == "red" ? Color.Red : Color.Green, screen.GetPixel(80, 45), "where they overlap");
    }

    [Theory]
    [Backends]
    public void Transparent_renderers_draw_farthest_first_whatever_order_they_were_enabled_in(string backend)
    {
        using var f = new RenderFixture(backend);
        f.AddCamera("camera");
        var transparent = Shader.Find(ShaderRegistry.UiDefault)!;
        // The near quad is enabled first on purpose: drawing in enabling order would put far over
        // near and give (0.25, 0, 0.5) instead.
        var near = f.AddQuad("near", new Color(1, 0, 0, 0.5f), z: -1);
        var far = f.AddQuad("far", new Color(0, 0, 1, 0.5f), z: 1);
        near.SharedMaterial!.Shader = transparent;
        far.SharedMaterial!.Shader = transparent;

        var screen = f.ScreenAtEndOfFrame();

        // Far blue over black gives (0, 0, 0.5); near red over that gives (0.5, 0, 0.25).
        RenderFixture.AssertColor(new Color(0.5f, 0, 0.25f), screen.GetPixel(80, 45), "near over far");
    }

    [Theory]
    [Backends]
    public void A_mesh_draws_its_main_texture_times_its_vertex_colours_and_shows_changes_once_marked(string backend)
    {
        using var f = new RenderFixture(backend);
        f.AddCamera("camera");
        var quad = f.AddQuad("quad", Color.White, side: 2);
        var material = quad.SharedMaterial!;
        material.Shader = Shader.Find(ShaderRegistry.UnlitTexture)!;
        // Yellow passes both red and green, so the product follows the vertex colours: yellow
        // times red is red, yellow times green is green. With the vertex colours ignored, the quad
        // would stay yellow.
        material.MainTexture = Solid(new Color(1, 1, 0));
        var mesh = quad.GetComponent<MeshFilter>()!.Mesh!;
        mesh.SetData(mesh.Vertices, mesh.Triangles, mesh.Uv, mesh.Normals, [Color.Red, Color.Red, Color.Red, Color.Red]);

        var first = f.ScreenAtEndOfFrame();
        // This writes into the mesh's own array without going through SetData, so nothing tells
        // the mesh that its contents changed until MarkChanged is called.
        mesh.Colors!.AsSpan().Fill(Color.Green);
        var unmarked = f.ScreenAtEndOfFrame();
        mesh.MarkChanged();
        var marked = f.ScreenAtEndOfFrame();

        RenderFixture.AssertColor(Color.Red, first.GetPixel(80, 45), "yellow texture times red corners");
        // The window keeps the uploaded copy until the version moves; the headless renderer reads the arrays as they are.
        if (backend == RenderFixture.Window) RenderFixture.AssertColor(Color.Red, unmarked.GetPixel(80, 45), "before the change is marked");
        RenderFixture.AssertColor(Color.Green, marked.GetPixel(80, 45), "after the change is marked");
    }

    [Theory]
    [Backends]
    public void A_dynamic_mesh_shows_moved_vertices_in_place_and_a_new_vertex_count_after_it(string backend)
    {
        using var f = new RenderFixture(backend);
        f.AddCamera("camera");
        var mesh = f.AddQuad("quad", Color.Green).GetComponent<MeshFilter>()!.Mesh!;
        // Set before the first frame, so the GPU copy made for that frame is already that of a
        // dynamic mesh.
        mesh.Dynamic = true;

        var first = f.ScreenAtEndOfFrame();
        // Null on the headless backend, which has no GPU copy; the checks on buffers at the end
        // are then skipped.
        var gpu = (f.Renderer as RaylibRenderer)?.GpuCopy(mesh);
        var vertexArray = gpu?.VertexArray;
        // One unit to the right moves the square's centre from pixel 80 to 80 + 45 = 125.
        for (var i = 0; i < mesh.Vertices.Length; i++) mesh.Vertices[i].X += 1;
        mesh.MarkChanged();
        var moved = f.ScreenAtEndOfFrame();
        // Both values are read here because the later SetData calls can rewrite more buffers and
        // replace the vertex array, which would hide what this one change cost.
        var (movedArray, rewritten) = (gpu?.VertexArray, gpu?.BuffersRewritten);
        // The same counts with the upper left triangle dropped: the indices change in place.
        mesh.SetData(mesh.Vertices, [0, 1, 2, 0, 1, 2], mesh.Uv, mesh.Normals);
        var halved = f.ScreenAtEndOfFrame();
        // A second square to the left: more vertices than the buffers hold.
        var left = Mesh.Quad();
        // The existing four vertices already sit at x + 1, and the added four are shifted to x -
        // 1, which is pixel 35. The added indices are raised by 4 to skip the first square's
        // vertices. Taking the first square's indices from the fresh quad brings its dropped
        // triangle back.
        mesh.SetData([.. mesh.Vertices, .. left.Vertices.Select(v => v - Vector3.UnitX)], [.. left.Triangles, .. left.Triangles.Select(i => i + 4)], [.. mesh.Uv, .. left.Uv]);
        var grown = f.ScreenAtEndOfFrame();

        RenderFixture.AssertColor(Color.Green, first.GetPixel(80, 45), "first frame");
        RenderFixture.AssertColor(Color.Black, moved.GetPixel(80, 45), "where the square was");
        RenderFixture.AssertColor(Color.Green, moved.GetPixel(125, 45), "where it moved to");
        // Both points lie 13 pixels from the centre (125, 45) along the same diagonal, one on each
        // side of the edge that the two triangles share.
        RenderFixture.AssertColor(Color.Green, halved.GetPixel(138, 58), "the lower right triangle");
        RenderFixture.AssertColor(Color.Black, halved.GetPixel(112, 32), "the dropped upper left one");
        RenderFixture.AssertColor(Color.Green, grown.GetPixel(35, 45), "the added square");
        RenderFixture.AssertColor(Color.Green, grown.GetPixel(125, 45), "the moved square");
        if (gpu is null) return;
        // Only the positions changed: their buffer alone was rewritten, in the same vertex array.
        Assert.Equal(vertexArray, movedArray);
        Assert.Equal(1, rewritten);
        // The copy fetched after the first frame is the one that grew: it now counts both squares'
        // 4 + 4 vertices.
        Assert.Equal(8, gpu.VertexCount);
    }

    [Theory]
    [Backends]
    public void A_replacement_shader_draws_each_renderer_with_its_variant_for_the_tag_and_leaves_out_values_without_one(string backend)
    {
        using var f = new RenderFixture(backend);
        var camera = f.AddCamera("camera", background: Grey);
        var opaque = f.AddQuad("opaque", new Color(0.25f, 0, 0), side: 0.8f);
        opaque.Transform.LocalPosition = new Vector3(-0.5f, 0, 0);
        var cutout = f.AddQuad("cutout", new Color(0.25f, 0, 0), side: 0.8f);
        cutout.Transform.LocalPosition = new Vector3(0.5f, 0, 0);
        // This tag value matches neither the replacement's own "Background" nor its "Opaque"
        // variant, so the camera finds nothing to draw the quad with.
        cutout.SharedMaterial!.Shader = new Shader("Game/Cutout", tags: new Dictionary<string, string> { ["RenderType"] = "TransparentCutout" });
        var replacement = new Shader("Game/Caster", tags: new Dictionary<string, string> { ["RenderType"] = "Background" })
        {
            Variants = [new Shader("Game/Caster", tags: new Dictionary<string, string> { ["RenderType"] = "Opaque" }) { Blend = BlendMode.Additive }],
        };
        camera.SetReplacementShader(replacement, "RenderType");

        var screen = f.ScreenAtEndOfFrame();

        // The opaque renderer draws with the additive variant over the grey; the cutout one has no variant.
        RenderFixture.AssertColor(new Color(0.75f, 0.5f, 0.5f), screen.GetPixel(80 - 22, 45), "opaque through its variant");
        RenderFixture.AssertColor(Grey, screen.GetPixel(80 + 22, 45), "cutout left out");
    }

    [Fact]
    public void Cameras_render_by_depth_everywhere_and_equal_depths_keep_the_order_they_were_enabled_in()
    {
        using var f = new RenderFixture(RenderFixture.Headless);
        var main = f.AddCamera("main");
        var overlay = f.AddCamera("overlay");
        var shadow = f.AddCamera("shadow", depth: -100);
        // A camera that renders into a target is sorted in the same list as those that draw to the
        // screen.
        shadow.TargetTexture = new RenderTarget(16, 16, 0, TextureFormat.R8);

        Assert.Equal([shadow, main, overlay], Camera.AllCameras);
        // Raising the depth moves main behind overlay. Setting it back must restore main's first
        // place, which shows that ties go by enabling order and not by which depth was set last.
        main.Depth = 1;
        Assert.Equal([shadow, overlay, main], Camera.AllCameras);
        main.Depth = 0;
        Assert.Equal([shadow, main, overlay], f.Host.Runtime.Pipeline.Cameras);
    }

    /// <summary>A renderer written outside the engine, as a game or the shell writes one.</summary>
    private sealed class TriangleRenderer : Renderer
    {
        /// <summary>
        /// The box is one unit each way around the position, which just encloses the triangle that
        /// Draw emits.
        /// </summary>
        public override (Vector3 Min, Vector3 Max) Bounds => (Transform.Position - Vector3.One, Transform.Position + Vector3.One);

        /// <summary>
        /// Draws with the context's material instead of SharedMaterial, so the renderer follows
        /// whichever material the pipeline picked for this pass.
        /// </summary>
        public override void Draw(DrawContext context) =>
            context.Renderer.DrawMesh(new Mesh([new(-1, -1, 0), new(1, -1, 0), new(0, 1, 0)], [0, 1, 2]), Transform.WorldMatrix, context.Material);
    }

    [Theory]
    [Backends]
    public void A_renderer_from_outside_the_engine_draws_through_the_public_draw_context(string backend)
    {
        using var f = new RenderFixture(backend);
        f.AddCamera("camera");
        var renderer = new SceneObject("triangle").AddComponent<TriangleRenderer>();
        renderer.SharedMaterial = new Material(Shader.Find(ShaderRegistry.UnlitColor)!) { Color = Color.Blue };

        var screen = f.ScreenAtEndOfFrame();

        RenderFixture.AssertColor(Color.Blue, screen.GetPixel(80, 50), "inside the triangle");
        // This point is 15 pixels above the centre, where the triangle reaches 15 pixels to each
        // side. At 20 pixels to the left it is outside the triangle but inside the bounds, so a
        // filled box would fail here.
        RenderFixture.AssertColor(Color.Black, screen.GetPixel(60, 30), "beside its tip");
    }

    /// <summary>One mesh of two triangles, left and right, each drawn as a part with its own material.</summary>
    private sealed class TwoPartRenderer : Renderer
    {
        /// <summary>
        /// Six separate vertices, with the triangles centred on x = -1 and x = 1 and a gap between
        /// -0.5 and 0.5. The field is public so that the test can pass the same mesh to DrawMesh
        /// itself.
        /// </summary>
        public readonly Mesh Mesh = new([new(-1.5f, -0.5f, 0), new(-0.5f, -0.5f, 0), new(-1, 0.5f, 0), new(0.5f, -0.5f, 0), new(1.5f, -0.5f, 0), new(1, 0.5f, 0)], [0, 1, 2, 3, 4, 5]);
        /// <summary>
        /// Both must be assigned before the first frame, because Draw uses them without a null
        /// check.
        /// </summary>
        public Material Left = null!, Right = null!;

        /// <summary>
        /// Fixed world values that do not follow the transform; they enclose both triangles while
        /// the object stays at the origin.
        /// </summary>
        public override (Vector3 Min, Vector3 Max) Bounds => (new(-2, -1, -1), new(2, 1, 1));

        public override void Draw(DrawContext context)
        {
            // The last two arguments are the first index and the number of indices, so the two
            // calls take indices 0 to 2 and 3 to 5.
            context.Renderer.DrawMesh(Mesh, Transform.WorldMatrix, Left, 0, 3);
            context.Renderer.DrawMesh(Mesh, Transform.WorldMatrix, Right, 3, 3);
        }
    }

    [Theory]
    [Backends]
    public void One_mesh_draws_its_parts_each_with_its_own_material(string backend)
    {
        using var f = new RenderFixture(backend);
        f.AddCamera("camera");
        var renderer = new SceneObject("two parts").AddComponent<TwoPartRenderer>();
        renderer.Left = new Material(Shader.Find(ShaderRegistry.UnlitColor)!) { Color = Color.Blue };
        renderer.Right = new Material(Shader.Find(ShaderRegistry.UnlitColor)!) { Color = Color.Red };

        var screen = f.ScreenAtEndOfFrame();

        RenderFixture.AssertColor(Color.Blue, screen.GetPixel(35, 50), "the left triangle");
        RenderFixture.AssertColor(Color.Red, screen.GetPixel(125, 50), "the right triangle");
        RenderFixture.AssertColor(Color.Black, screen.GetPixel(80, 50), "between them");
        // Indices 1 to 3 exist but do not start on a triangle, so the range is refused even though
        // it fits.
        Assert.Throws<ArgumentOutOfRangeException>(() => f.Renderer.DrawMesh(renderer.Mesh, Matrix4x4.Identity, renderer.Left, 1, 3));
        // Starting at 3 and taking 6 would need nine indices, and the mesh has six.
        Assert.Throws<ArgumentOutOfRangeException>(() => f.Renderer.DrawMesh(renderer.Mesh, Matrix4x4.Identity, renderer.Left, 3, 6));
    }

    /// <summary>
    /// The output is the second texture times _Amount, so it stays black unless both the texture
    /// and the number arrive. The main texture does not contribute to the colour.
    /// </summary>
    private const string SecondTextureShader = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D _SecondTex;
        uniform float _Amount;
        out vec4 finalColor;
        void main() { finalColor = vec4(texture(_SecondTex, fragTexCoord).rgb * _Amount, 1.0); }
        """;

    [DisplayFact]
    public void A_mesh_shader_samples_its_material_s_second_texture_after_other_draws_bound_theirs()
    {
        using var f = new RenderFixture(RenderFixture.Window);
        f.AddCamera("camera");
        var shader = new Shader("Test/SecondTexture", fragmentSource: SecondTextureShader);
        var left = f.AddQuad("left", Color.White, side: 0.9f);
        left.Transform.LocalPosition = new Vector3(-0.5f, 0, 0);
        left.SharedMaterial = new Material(Shader.Find(ShaderRegistry.UnlitTexture)!) { MainTexture = Solid(Color.Blue) };
        var right = f.AddQuad("right", Color.White, side: 0.9f);
        right.Transform.LocalPosition = new Vector3(0.5f, 0, 0);
        // The main texture here and the left quad's texture are both blue, so a sampler left on
        // either of them shows blue where green is expected.
        right.SharedMaterial = new Material(shader) { MainTexture = Solid(Color.Blue) };
        right.SharedMaterial.SetTexture("_SecondTex", Solid(Color.Green));
        right.SharedMaterial.SetFloat("_Amount", 1);

        var screen = f.ScreenAtEndOfFrame();

        RenderFixture.AssertColor(Color.Green, screen.GetPixel(80 + 22, 45), "the second texture");
    }

    [DisplayFact]
    public void A_sprite_renderer_hands_every_later_change_of_its_material_to_the_shader()
    {
        using var f = new RenderFixture(RenderFixture.Window);
        f.AddCamera("camera").OrthographicSize = 0.5f;
        var sprite = new SceneObject("sprite").AddComponent<SpriteRenderer>();
        sprite.Sprite = Solid(Color.White, 100).WholeSprite;
        // The shader ignores the sprite's texture and writes _Amount as red, which lets the test
        // read the value back from a pixel.
        sprite.SharedMaterial = new Material(new Shader("Test/Amount", fragmentSource: """
            #version 330
            uniform float _Amount;
            out vec4 finalColor;
            void main() { finalColor = vec4(_Amount, 0.0, 0.0, 1.0); }
            """));
        var seen = new List<float>();

        // The same material object is changed between frames. A renderer that kept the values of
        // its first draw would report 0.25 three times.
        foreach (var amount in new[] { 0.25f, 0.5f, 0.75f })
        {
            sprite.SharedMaterial.SetFloat("_Amount", amount);
            // A colour channel holds 8 bits, so 0.25 reads back as about 64 / 255 = 0.251;
            // rounding to the nearest quarter makes the exact comparison possible.
            seen.Add(MathF.Round(f.ScreenAtEndOfFrame().GetPixel(80, 45).R * 4) / 4);
        }

        Assert.Equal([0.25f, 0.5f, 0.75f], seen);
    }

    [Theory]
    [Backends]
    public void A_particle_system_renderer_draws_each_particle_as_a_quad_in_its_colour_facing_the_camera(string backend)
    {
        using var f = new RenderFixture(backend);
        f.AddCamera("camera");
        var obj = new SceneObject("sparks");
        var system = obj.AddComponent<ParticleSystem>();
        // Without a shape or a speed the particle stays at the emitter, which puts it at the
        // centre of the frame.
        system.Shape.Enabled = false;
        system.StartSpeed = 0;
        system.StartSize = 0.5f;
        system.StartColor = Color.Green;
        // With no steady emission, the burst of one at time 0 is the only source, so there is
        // exactly one particle.
        system.Emission.RateOverTime = 0;
        system.Emission.Bursts.Add(new ParticleBurst(0, 1));
        obj.AddComponent<ParticleSystemRenderer>();
        // Moves the system past time 0 so that the burst has fired before the frame is drawn.
        system.Simulate(0.1f);

        var screen = f.ScreenAtEndOfFrame();

        // Half a unit is 22 pixels across: inside at the centre, outside 15 pixels off.
        RenderFixture.AssertColor(Color.Green, screen.GetPixel(80, 45), "the particle");
        RenderFixture.AssertColor(Color.Black, screen.GetPixel(80 + 15, 45), "beside it");
    }

    [DisplayFact]
    public void A_shader_that_reads_light_maps_gets_each_renderer_s_map_and_scale_offset()
    {
        using var f = new RenderFixture(RenderFixture.Window);
        f.AddCamera("camera");
        var lightmapped = new Shader("Test/Lightmapped", fragmentSource: """
            #version 330
            in vec2 fragTexCoord;
            uniform sampler2D _LightMap;
            uniform vec4 _LightMapST;
            uniform float _LightMapOn;
            out vec4 finalColor;
            void main() { finalColor = vec4(texture(_LightMap, fragTexCoord * _LightMapST.xy + _LightMapST.zw).rgb * _LightMapOn, 1.0); }
            """);
        var left = f.AddQuad("left", Color.White, side: 0.9f);
        left.Transform.LocalPosition = new Vector3(-0.5f, 0, 0);
        var right = f.AddQuad("right", Color.White, side: 0.9f);
        right.Transform.LocalPosition = new Vector3(0.5f, 0, 0);
        // Both quads share one material, so the map, its scale and offset and the on switch have
        // to be set for each renderer's draw and cannot come from the material.
        left.SharedMaterial = right.SharedMaterial = new Material(lightmapped);
        // The second map is red on its left half and green on its right; the left quad reads only its right half.
        var halves = new Texture2D(2, 1);
        halves.SetPixel(0, 0, Color.Red);
        halves.SetPixel(1, 0, Color.Green);
        // Point filtering keeps red from bleeding into the green half.
        halves.FilterMode = FilterMode.Point;
        halves.Apply();
        LightmapSettings.lightmaps = [new LightmapData { lightmapColor = Solid(Color.Blue) }, new LightmapData { lightmapColor = halves }];
        left.LightmapIndex = 1;
        // The scale 0.25 and offset 0.6 map u from 0..1 to 0.6..0.85, inside the green half.
        // Without the offset u would end at 0.25, in the red half, and map 0 would give blue.
        left.LightmapScaleOffset = new Vector4(0.25f, 1, 0.6f, 0);
        // With an index of -1 the shader's _LightMapOn has to be 0, which turns the output black.
        right.LightmapIndex = -1;

        var screen = f.ScreenAtEndOfFrame();

        RenderFixture.AssertColor(Color.Green, screen.GetPixel(80 - 22, 45), "the left quad's part of its light map");
        RenderFixture.AssertColor(Color.Black, screen.GetPixel(80 + 22, 45), "the quad without a light map");
    }
}

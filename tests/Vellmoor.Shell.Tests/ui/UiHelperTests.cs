/*
 * Exercises small UI and rendering components on a host that advances 0.25 s a frame and draws to
 * a small readable screen. Tests usually build an object, add and configure its components,
 * activate it, and then step frames or call a method directly before reading properties or pixels.
 * Configuration comes before activation where a component reads its settings as it wakes. Column
 * and UiParticles build the inputs shared by the gradient and particle tests.
 */
using System.Numerics;
using Vellmoor.Engine;
using Vellmoor.Shell.Tests.components;

namespace Vellmoor.Shell.Tests.ui;

/// <summary>TextMaxWidth, ShowFPS, Gradient, CsGameTool, EffectLayer, UIParticleSystem and InstanceLightmapData on the manual clock.</summary>
public sealed class UiHelperTests : IDisposable
{
    private readonly EffectFixture _f = new(frameDelta: 0.25f);

    public void Dispose() => _f.Dispose();

    [Fact]
    public void TextMaxWidth_fits_a_short_text_fixes_a_wide_one_at_the_maximum_and_keeps_it_fixed_after()
    {
        var obj = _f.UiObject("label");
        var text = obj.AddComponent<Text>();
        var fitter = obj.AddComponent<ContentSizeFitter>();
        var limit = obj.AddComponent<TextMaxWidth>();
        obj.SetActive(true);
        _f.Host.Step();
        var seen = new List<(FitMode, Vector2?)>();

        // The three widths share one label on purpose: 80 lies under the maximum of 100, 130 lies
        // over it, and the last pass leaves the label at the width fixed by the second.
        foreach (var width in new[] { 80f, 130f, 60f })
        {
            fitter.HorizontalFit = FitMode.Unconstrained;
            // A text that grew is as wide as the fitter made it; the one after the fixed width stays at 100.
            if (width != 60f) text.RectTransform.SizeDelta = new Vector2(width, 50);
            limit.CheckTheSize();
            // Read before the frame is stepped, to show that CheckTheSize does not switch the
            // fitter at once; the new mode appears after the step.
            var before = fitter.HorizontalFit;
            _f.Host.Step();
            Assert.Equal(FitMode.Unconstrained, before);
            // A fitted text is sized by the layout from then on; a fixed one keeps the size set.
            seen.Add((fitter.HorizontalFit, fitter.HorizontalFit == FitMode.Unconstrained ? text.RectTransform.SizeDelta : null));
        }

        // Fixing the width also sets the height to 0, so the 50 given above is not kept.
        Assert.Equal([(FitMode.PreferredSize, null), (FitMode.Unconstrained, new Vector2(100, 0)), (FitMode.Unconstrained, new Vector2(100, 0))], seen);
    }

    [Fact]
    public void ShowFPS_reads_zero_until_the_first_interval_has_passed_then_frames_over_real_time()
    {
        var fps = new SceneObject("fps").AddComponent<ShowFPS>();
        var labels = new List<string>();

        for (var i = 0; i < 4; i++)
        {
            _f.Host.Step();
            labels.Add(fps.Label);
        }

        // Started at 0.25 s real time; at 1.0 s four frames had been counted in 0.75 s.
        Assert.Equal(["FPS:0", "FPS:0", "FPS:0", "FPS:5"], labels);
        Assert.Equal((30, Color.White), (fps.Style!.FontSize, fps.Style.TextColor));
        Assert.Equal(new Rect(250, 0, 200, 100), fps.LabelRect);
        // The arguments are x, y, width and height of the label, then font size and colour.
        fps.SetShowConfig(10, 20, 300, 40, 18, Color.Red);
        Assert.Equal((new Rect(10, 20, 300, 40), 18, Color.Red), (fps.LabelRect, fps.Style.FontSize, fps.Style.TextColor));
    }

    /// <summary>
    /// Builds vertices in one column at x = 10, in the order given, so index i in the mesh matches
    /// argument i. They start out blue, a colour the grey gradient cannot produce, so an untouched
    /// vertex shows.
    /// </summary>
    private static VertexHelper Column(params float[] screenYs)
    {
        var vh = new VertexHelper();
        foreach (var y in screenYs) vh.AddVert(new Vector2(10, y), Color.Blue, Vector2.Zero);
        return vh;
    }

    /// <summary>
    /// The middle vertex lies at 0.5 of the height. With the centre at 0.5 it gets the half mix,
    /// 127. With the centre at 0.25 it is (0.5 - 0.25) / 0.75 = 1/3 past it, so 127 + 128/3 gives
    /// 169 after truncation. A centre of 0 or 1 leaves a single flat colour, black or white.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0, 127, 255)]
    [InlineData(0f, 0, 0, 0)]
    [InlineData(1f, 255, 255, 255)]
    // Past the centre: from the half mix (127) a third of the way to white.
    [InlineData(0.25f, 0, 169, 255)]
    public void Gradient_colours_the_lowest_vertices_bottom_the_highest_top_and_mixes_at_the_centre(float center, byte low, byte middle, byte high)
    {
        var obj = _f.UiObject("panel");
        obj.AddComponent<Image>();
        var gradient = obj.AddComponent<Gradient>();
        gradient.center = center;
        obj.SetActive(true);
        // Screen y runs down: 200 is the bottom, 100 the top, 150 half way.
        var vh = Column(200, 150, 100);

        gradient.ModifyMesh(vh);

        byte[] grey = [low, middle, high];
        for (var i = 0; i < 3; i++)
            Assert.Equal(new Color32(grey[i], grey[i], grey[i], 255), (Color32)vh[i].Color);
        // The gradient recolours vertices but must not move them.
        Assert.Equal(new Vector2(10, 150), vh[1].Position);
    }

    [Fact]
    public void A_disabled_gradient_leaves_the_colours()
    {
        var obj = _f.UiObject("panel");
        obj.AddComponent<Image>();
        obj.AddComponent<Gradient>().Enabled = false;
        obj.SetActive(true);
        var vh = Column(200, 100);

        // Called by hand, so it is ModifyMesh itself that has to respect Enabled, not just the
        // drawing code around it.
        obj.GetComponent<Gradient>()!.ModifyMesh(vh);

        Assert.Equal(Color.Blue, vh[0].Color);
    }

    [Fact]
    public void A_gradient_on_an_image_colours_what_is_drawn()
    {
        var obj = _f.UiObject("panel");
        obj.AddComponent<Image>();
        obj.AddComponent<Gradient>();
        obj.SetActive(true);
        var rect = (RectTransform)obj.Transform;
        // Anchors at the parent's corners with no extra size stretch the image over the whole 320
        // by 180 screen, so the sampled rows lie near the top, near the bottom and half way.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;

        _f.Host.Step();

        Assert.True(_f.Screen.GetPixel(160, 1).R > 0.95f, "white at the top");
        Assert.True(_f.Screen.GetPixel(160, 178).R < 0.05f, "black at the bottom");
        Assert.InRange(_f.Screen.GetPixel(160, 90).R, 0.45f, 0.55f);
    }

    [Fact]
    public void CsGameTool_ins_is_the_one_made_last_and_EffectLayer_holds_its_records_from_scene_data()
    {
        // Made before the scene data is loaded, so `ins` has to move on to the later tool for the
        // checks to hold.
        var first = new SceneObject("tool").AddComponent<CsGameTool>();
        // Each `ref` number points to the component with that `id` in the same data, which is how
        // the layer records get their renderer and canvas.
        var obj = _f.Instantiate("""
            { "format": "vellmoor-scene/1", "objects": [ { "name": "Effects", "components": [
              { "type": "CsGameTool" },
              { "id": 2, "type": "Vellmoor.Engine.MeshRenderer" },
              { "id": 3, "type": "Vellmoor.Engine.Canvas" },
              { "type": "EffectLayer", "fields": { "rendererLayers": [ { "renderer": { "ref": 2 }, "layer": 3 } ], "canvasLayers": [ { "canvas": { "ref": 3 }, "layer": 7 } ] } } ] } ] }
            """);

        var layers = obj.GetComponent<EffectLayer>()!;
        Assert.NotSame(first, CsGameTool.ins);
        Assert.Same(obj.GetComponent<CsGameTool>(), CsGameTool.ins);
        Assert.Equal((obj.GetComponent<MeshRenderer>(), 3), (layers.rendererLayers[0].renderer, layers.rendererLayers[0].layer));
        Assert.Equal((obj.GetComponent<Canvas>(), 7), (layers.canvasLayers[0].canvas, layers.canvasLayers[0].layer));
    }

    /// <summary>
    /// Makes a system that emits exactly one green particle: no continuous rate, and one burst of
    /// one at time 0. With the shape off and speed 0 it stays at the object's centre unless `setUp`
    /// changes that. `setUp` runs after the defaults, so it can override them, and before the UI
    /// component is added and the object activated, so its settings are in place by then.
    /// </summary>
    private (SceneObject Obj, UIParticleSystem Ui, ParticleSystem System) UiParticles(Action<ParticleSystem>? setUp = null)
    {
        var obj = _f.UiObject("burst");
        var system = obj.AddComponent<ParticleSystem>();
        system.Shape.Enabled = false;
        system.StartSpeed = 0;
        system.StartSize = 20;
        system.StartColor = Color.Green;
        system.StartLifetime = 4;
        system.Emission.RateOverTime = 0;
        system.Emission.Bursts.Add(new ParticleBurst(0, 1));
        setUp?.Invoke(system);
        var ui = obj.AddComponent<UIParticleSystem>();
        ui.particleTexture = Texture2D.White;
        obj.SetActive(true);
        return (obj, ui, system);
    }

    [Fact]
    public void UIParticleSystem_hides_the_system_s_own_renderer_and_draws_each_particle_as_a_quad_of_its_size_and_colour()
    {
        var (obj, ui, system) = UiParticles(s => s.StartSpeed = 40);

        _f.Host.Step(2);

        var renderer = obj.GetComponent<ParticleSystemRenderer>()!;
        Assert.Equal("UI/Particles/Hidden", renderer.SharedMaterial!.Shader.Name);
        Assert.Equal(ParticleSystemScalingMode.Local, system.ScalingMode);
        Assert.True(system.IsPaused, "the graphic moves the system by hand");
        Assert.Equal(new Vector4(0, 0, 1, 1), ui.DefaultUv);
        // The canvas is 320 by 180 pixels for 1280 by 720 units: a quarter. The particle rose 40 units a second for 0.5 s.
        var rect = ((RectTransform)obj.Transform).ScreenRect;
        var centre = new Vector2(rect.Center.X, rect.Center.Y - 20 * 0.25f);
        Assert.Equal(Color.Green, _f.Screen.GetPixel((int)centre.X, (int)centre.Y));
        // The particle is 20 units wide, which is 5 pixels, so it reaches about 2.5 pixels from
        // its centre; 4 pixels to the side is already outside.
        Assert.NotEqual(Color.Green, _f.Screen.GetPixel((int)centre.X + 4, (int)centre.Y));
    }

    [Fact]
    public void UIParticleSystem_on_an_object_without_a_particle_system_switches_itself_off()
    {
        var obj = _f.UiObject("empty");
        // Added without a ParticleSystem beside it; activation alone must switch the component
        // off, with no frame stepped.
        var ui = obj.AddComponent<UIParticleSystem>();
        obj.SetActive(true);

        Assert.False(ui.Enabled);
    }

    [Fact]
    public void UIParticleSystem_reads_the_sheet_module_and_uses_its_tiles()
    {
        var (_, ui, _) = UiParticles(s =>
        {
            s.TextureSheetAnimation.Enabled = true;
            s.TextureSheetAnimation.NumTilesX = 4;
            s.TextureSheetAnimation.NumTilesY = 2;
        });

        // 4 by 2 tiles give 8 frames, each a quarter of the texture wide and half of it high.
        Assert.Equal(8, ui.SheetFrames);
        Assert.Equal(new Vector2(0.25f, 0.5f), ui.SheetFrameSize);
    }

    [Fact]
    public void InstanceLightmapData_sets_its_renderers_and_the_second_object_s_maps_replace_the_first_s()
    {
        // Builds an inactive parent with a renderer on its child and activates it last, because
        // the lightmap component must find its maps and renderer list already filled when it
        // wakes.
        SceneObject Load(string name, Texture[] maps)
        {
            var obj = new SceneObject(name);
            obj.SetActive(false);
            var child = new SceneObject(name + " child");
            child.Transform.SetParent(obj.Transform);
            var renderer = child.AddComponent<MeshRenderer>();
            var data = obj.AddComponent<InstanceLightmapData>();
            data.lightmapTexs = maps;
            data.rendererList = [new RendererInfo { renderer = renderer, lightmapIndex = 1, lightmapOffsetScale = new Vector4(0.5f, 0.5f, 0.25f, 0) }];
            obj.SetActive(true);
            return obj;
        }
        Texture2D[] first = [new(2, 2), new(2, 2)];
        Texture2D[] second = [new(2, 2)];

        var one = Load("one", first);
        // The order of the two loads matters: the maps in force at the end are those of the object
        // activated last.
        var two = Load("two", second);

        var renderer = one.GetComponentInChildren<MeshRenderer>()!;
        Assert.Equal((1, new Vector4(0.5f, 0.5f, 0.25f, 0)), (renderer.LightmapIndex, renderer.LightmapScaleOffset));
        // The first object brought two maps and the second one, so a single entry here shows that
        // the list is replaced, not extended.
        Assert.Equal(second, LightmapSettings.lightmaps.Select(m => m.lightmapColor));
        Assert.Equal(LightmapsMode.NonDirectional, LightmapSettings.lightmapsMode);
    }

    [Fact]
    public void InstanceLightmapData_without_renderers_says_so_in_the_log()
    {
        var obj = new SceneObject("table");
        // The object is already active, so the component reports its empty list as soon as it is
        // added, under the object's name and as a plain message rather than an error.
        obj.AddComponent<InstanceLightmapData>();

        Assert.Contains(("table 的 光照信息为空", LogKind.Plain), _f.Logs.Messages);
    }
}

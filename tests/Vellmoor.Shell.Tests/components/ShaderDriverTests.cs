/*
 * Tests the components that feed shader properties to an Image's material. Driver builds a UI
 * object with an Image and one driver, sets the driver's fields and only then activates it, so the
 * shader is in place when the driver is first enabled. Tests step the fixture's clock, 0.1 s a
 * frame unless stated otherwise, and read the values back from the material by property name.
 * Enabling, disabling and OnWaitAnim are called directly to check when a material is attached,
 * removed or restarted.
 */
using Vellmoor.Engine;

namespace Vellmoor.Shell.Tests.components;

/// <summary>The five shader drivers on the manual clock: the names and values they write, clamping, the rim light's sawtooth and restarts.</summary>
public sealed class ShaderDriverTests : IDisposable
{
    private readonly EffectFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The same shader serves for the rim light, logo flash, water and grey tests too, since they
    /// look at the values written to the material and not at what is drawn.
    /// </summary>
    private Shader Flowlight => Shader.Find("UI/Flowlight")!;

    private (SceneObject Obj, T Driver, Image Image) Driver<T>(Action<T>? setUp = null, Sprite? sprite = null) where T : Behaviour, new()
    {
        var obj = _f.UiObject(typeof(T).Name);
        var image = obj.AddComponent<Image>();
        image.Sprite = sprite;
        var driver = obj.AddComponent<T>();
        // Has to come before SetActive: a driver that is enabled without its shader has nothing to
        // make a material from.
        setUp?.Invoke(driver);
        obj.SetActive(true);
        return (obj, driver, image);
    }

    [Theory]
    [InlineData(1.7f, 0.8f, 1f, 0.5f)]
    [InlineData(-0.3f, -1f, 0f, 0f)]
    [InlineData(0.4f, 0.2f, 0.4f, 0.2f)]
    public void A_running_flow_light_keeps_skew_and_length_in_range_and_writes_the_kept_values_back(float skew, float length, float keptSkew, float keptLength)
    {
        var (_, flow, _) = Driver<SetFlowlight>(d => d.shader = Flowlight);
        _f.Host.Step();

        // Changed while running, so the clamping must happen in the per-frame update and not just
        // at set-up. Skew is kept within 0 to 1 and length within 0 to 0.5, so 1.7 and 0.8 become
        // 1 and 0.5, and the fields themselves are corrected as well.
        flow.skewRadio = skew;
        flow.length = length;
        _f.Host.Step();

        Assert.Equal((keptSkew, keptLength), (flow.skewRadio, flow.length));
        Assert.Equal(keptSkew, flow.Material!.GetFloat("_SkewRadio"));
        Assert.Equal(keptLength, flow.Material.GetFloat("_Lengthlitandlar"));
    }

    [Fact]
    public void A_flow_light_writes_every_property_by_name_and_the_sprite_s_place_in_its_texture()
    {
        var texture = new Texture2D(1024, 1024);
        var sprite = new Sprite(texture, new Rect(256, 512, 128, 64), new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector4.Zero);
        var (_, flow, image) = Driver<SetFlowlight>(d => { d.shader = Flowlight; d.power = 0.7f; d.speed = 2; }, sprite);

        _f.Host.Step();

        var m = flow.Material!;
        Assert.Same(m, image.Material);
        // The sprite's rectangle divided by the texture size: 128 / 1024 = 0.125 and 64 / 1024 =
        // 0.0625 for the size, 256 / 1024 = 0.25 and 512 / 1024 = 0.5 for the offset.
        Assert.Equal((0.125f, 0.0625f, 0.25f, 0.5f), flow.Rates);
        Assert.Equal((0.125f, 0.0625f, 0.25f, 0.5f), (m.GetFloat("_WidthRate"), m.GetFloat("_HeightRate"), m.GetFloat("_XOffset"), m.GetFloat("_YOffset")));
        // The colour and the two widths are not set by this test, so these are the component's
        // defaults.
        Assert.Equal(new Color(1, 0.92156863f, 0.015686275f, 1), m.GetColor("_FlowlightColor"));
        Assert.Equal((0.7f, 2f, 0.003f, 0.0003f), (m.GetFloat("_Power"), m.GetFloat("_MoveSpeed"), m.GetFloat("_LargeWidth"), m.GetFloat("_LittleWidth")));
        Assert.Equal(flow.moveTime, m.GetFloat("_MoveTime"));
    }

    [Fact]
    public void The_sweep_counts_game_time_and_starts_again_from_zero_on_OnWaitAnim_and_on_re_enabling()
    {
        var (obj, flow, image) = Driver<SetFlowlight>(d => d.shader = Flowlight);
        _f.Host.Step(4);
        var swept = flow.moveTime;

        // The restart takes effect at once: the sweep goes to zero and the current frame's 0.1 s
        // is added within the call, so 0.1 is read without a step. Enabling again does the same,
        // and disabling takes the material off the image.
        flow.OnWaitAnim(2.5f);
        var restarted = flow.moveTime;
        flow.Enabled = false;
        var removed = image.Material;
        flow.Enabled = true;
        var again = flow.moveTime;

        // Enabled before the first frame (no time yet), then four frames of 0.1 s.
        Assert.Equal(0.4f, swept, 4);
        Assert.Equal(0.1f, restarted, 4);
        Assert.Equal(2.5f, flow.EndMoveTime);
        Assert.Null(removed);
        Assert.Equal(0.1f, again, 4);
        Assert.Same(flow.Material, image.Material);
    }

    [Theory]
    [InlineData(null, 5f)]
    [InlineData(0f, 5f)]
    [InlineData(0.35f, 0.35f)]
    [InlineData(2.5f, 2.5f)]
    public void A_sweep_given_an_end_stops_there_and_rests_until_started_again_and_without_one_never_ends(float? end, float at)
    {
        var (_, flow, _) = Driver<SetFlowlight>(d => d.shader = Flowlight);
        if (end is { } e) flow.OnWaitAnim(e);
        var m = flow.Material!;

        // Forty frames make 4 s, past both ends that are tested, and ten more make the 5 s that an
        // endless sweep reaches. An end of 0.35 falls between two frames, so the sweep is cut back
        // from 0.4 to exactly 0.35.
        _f.Host.Step(40);
        var version = m.Version;
        _f.Host.Step(10);

        Assert.Equal(at, flow.moveTime, 4);
        Assert.Equal(at, m.GetFloat("_MoveTime"), 4);
        // A null end compares as false, so null and zero both count as having no end.
        var rests = end > 0;
        // The version changes when the material is written to, so an equal version after ten more
        // frames means that a resting sweep has stopped writing altogether.
        Assert.Equal(rests, m.Version == version);
        if (!rests) return;

        flow.OnWaitAnim(end!.Value);
        _f.Host.Step();
        // OnWaitAnim adds 0.1 s at once and the step another 0.1 s.
        Assert.Equal(0.2f, flow.moveTime, 4);
        Assert.NotEqual(version, m.Version);
    }

    [Fact]
    public void The_rim_light_writes_a_sawtooth_falling_from_one_to_zero_every_Rate_seconds()
    {
        // A frame of 0.25 s is exact in binary, so the clock times add up without rounding error
        // and can serve as dictionary keys such as 14.5.
        using var f = new EffectFixture(frameDelta: 0.25f);
        var obj = f.UiObject("rim");
        var image = obj.AddComponent<Image>();
        var rim = obj.AddComponent<ControlAngleRimlight>();
        rim.shader = Shader.Find("UI/Flowlight");
        rim.Enabled = false;
        obj.SetActive(true);
        // Forty frames of 0.25 s bring the clock to 10 s while the rim light is still disabled;
        // the 24 frames after that reach 16 s.
        f.Host.Step(40);
        var written = new Dictionary<float, float>();

        rim.Enabled = true;
        written[Clock.Time] = rim.Material!.GetFloat("_angle");
        for (var i = 0; i < 24; i++)
        {
            f.Host.Step();
            written[Clock.Time] = rim.Material.GetFloat("_angle");
        }

        Assert.Equal(10f, written.Keys.First());
        // The values follow 1 - (t mod 5) / 5: at 11 s it is 1 - 1/5 = 0.8, at 14.5 s it is 0.1.
        // On a multiple of five the end of the fall is written, 0 and not 1.
        Assert.Equal(0f, written[10f]);
        Assert.Equal(0.8f, written[11f], 4);
        Assert.Equal(0.2f, written[14f], 4);
        Assert.Equal(0.1f, written[14.5f], 4);
        Assert.Equal(0f, written[15f]);
        Assert.Equal(0.9f, written[15.5f], 4);
        Assert.Equal(new Color(1, 0.92156863f, 0.015686275f, 1), rim.Material.GetColor("_RimLightColor"));
        Assert.Same(rim.Material, image.Material);
    }

    [Fact]
    public void Logo_flash_and_water_shake_set_their_material_once_and_keep_it_while_disabled()
    {
        var (_, flash, flashImage) = Driver<SetLogoFlash>(d => { d.shader = Flowlight; d.angle = 30; });
        var (_, water, waterImage) = Driver<SetWaterShake>(d => { d.shader = Flowlight; d.inverseWaveLen = 12; });

        // Unlike the flow light, these two leave their material on the image when disabled. The
        // flash is switched off and on again, the water is left off.
        flash.Enabled = false;
        flash.Enabled = true;
        water.Enabled = false;

        var f = flash.Material!;
        Assert.Same(f, flashImage.Material);
        // Just the angle is set by the test; the other four are defaults, as are the water's
        // values apart from the 12.
        Assert.Equal((Color.White, 30f, 0.2f, 1f, 3f), (f.GetColor("_FlashColor"), f.GetFloat("_Angle"), f.GetFloat("_Width"), f.GetFloat("_LoopTime"), f.GetFloat("_Interval")));
        var w = water.Material!;
        Assert.Same(w, waterImage.Material);
        Assert.Equal((1f, 1f, 12f, 0.5f), (w.GetFloat("_Magnitude"), w.GetFloat("_Frequency"), w.GetFloat("_InvWaveLength"), w.GetFloat("_Speed")));
    }

    [Fact]
    public void Drivers_on_an_object_without_an_image_stay_inert_and_grey_comes_and_goes_with_enabling()
    {
        var obj = _f.UiObject("label");
        // A Text takes the place of the Image. The drivers must then make no material, leave the
        // text's material alone and not count time, even with a shader set and three frames run.
        var text = obj.AddComponent<Text>();
        var flow = obj.AddComponent<SetFlowlight>();
        flow.shader = Flowlight;
        var rim = obj.AddComponent<ControlAngleRimlight>();
        rim.shader = Flowlight;
        obj.SetActive(true);
        _f.Host.Step(3);
        var (_, grey, image) = Driver<TurnGrey>(d => d.grey = new Material(Flowlight));

        // Read before disabling, because TurnGrey takes its material off the image again at that
        // point.
        var greyed = image.Material;
        grey.Enabled = false;

        Assert.Null(flow.Material);
        Assert.Null(rim.Material);
        Assert.Null(text.Material);
        Assert.Equal(0f, flow.moveTime);
        Assert.Same(grey.grey, greyed);
        Assert.Null(image.Material);
    }

    [Fact]
    public void A_flow_light_set_up_from_scene_data_takes_its_shader_and_values()
    {
        var obj = _f.Instantiate("""
            { "format": "vellmoor-scene/1", "objects": [ { "name": "Title", "components": [
              { "type": "Vellmoor.Engine.RectTransform" },
              { "type": "Vellmoor.Engine.Image" },
              { "type": "SetFlowlight", "fields": { "shader": { "asset": "Shaders/UI_Flowlight.shader" }, "power": 0.9, "color": "#FF0000FF", "skewRadio": 3 } } ] } ] }
            """);

        _f.Host.Step();

        var flow = obj.GetComponent<SetFlowlight>()!;
        Assert.Equal("UI/Flowlight", flow.Material!.Shader.Name);
        // The 3 given for skewRadio is already cut to 1 after the first frame, so values from
        // scene data go through the same clamping as values set in code.
        Assert.Equal((0.9f, Color.Red, 1f), (flow.Material.GetFloat("_Power"), flow.Material.GetColor("_FlowlightColor"), flow.skewRadio));
    }
}

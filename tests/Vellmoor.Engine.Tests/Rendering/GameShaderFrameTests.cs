/*
 * Checks when a frame may be shown again without drawing and when it must be drawn, for materials
 * whose shader source is supplied by the test. Each test builds a still scene and steps past the
 * first frames so that the recorder settles. It then reads LastFrameDrawn, or the growth of
 * FramesDrawnFromChange, over the steps that follow. The two shader sources differ in naming a
 * time value or not, which is what ShaderGlobals.ReadsTime looks for in the text.
 */
namespace Vellmoor.Engine.Tests.Rendering;

/// <summary>
/// Frames drawn with the game's own shaders: unchanged ones are skipped like any other unless the shader reads
/// the frame's time, and a change of what such a draw reads is drawn on the next frame.
/// </summary>
public sealed class GameShaderFrameTests
{
    /// <summary>
    /// Names no time value, so a scene drawn with it can go idle.
    /// </summary>
    private const string Plain = """
        #version 330
        uniform vec4 _Color;
        out vec4 finalColor;
        void main() { finalColor = _Color; }
        """;

    private const string Timed = """
        #version 330
        uniform vec4 _Time;
        out vec4 finalColor;
        void main() { finalColor = vec4(fract(_Time.y), 0.0, 1.0, 1.0); }
        """;

    /// <summary>
    /// Replaces the quad's material, so the colour given to AddQuad no longer counts: the quad is
    /// red through _Color wherever the shader reads it.
    /// </summary>
    private static Material UseShader(MeshRenderer quad, string fragment)
    {
        var material = new Material(new Shader("Test/Game", fragmentSource: fragment)) { Color = Color.Red };
        quad.SharedMaterial = material;
        return material;
    }

    [Theory]
    [Backends("material colour")]
    [Backends("texture in another slot applied")]
    [Backends("global value")]
    public void An_unchanged_frame_with_a_time_free_game_shader_is_skipped_and_a_change_is_drawn_next_frame(string backend, string change)
    {
        using var f = new RenderFixture(backend);
        f.AddCamera("camera");
        var material = UseShader(f.AddQuad("quad", Color.White), Plain);
        // The Plain shader never samples _Mask, nor reads the _Tint set below. Those changes must
        // still cause a draw, though the picture stays the same.
        var mask = new Texture2D(2, 2, TextureFormat.RGBA32);
        material.SetTexture("_Mask", mask);
        var recorder = f.Host.Runtime.Recorder!;
        // The first frames have to be drawn, so they are stepped past before idleness is tested.
        f.Host.Step(3);

        f.Host.Step(5);
        Assert.False(recorder.LastFrameDrawn, "nothing changed: the frame is shown again");

        switch (change)
        {
            case "material colour": material.Color = Color.Blue; break;
            case "texture in another slot applied":
                mask.SetPixel(0, 0, Color.Blue);
                mask.Apply();
                break;
            case "global value": f.Host.Runtime.Pipeline.Globals.SetFloat("_Tint", 0.5f); break;
        }
        f.Host.Step();
        Assert.True(recorder.LastFrameDrawn, $"{change}: drawn on the next frame");

        // One change costs one drawn frame; a recorder that kept drawing after it would fail here.
        f.Host.Step();
        Assert.False(recorder.LastFrameDrawn, "and idle again after it");
        // Only the material's colour reaches the output of Plain, so the other two changes leave
        // the quad red.
        var expected = change == "material colour" ? Color.Blue : Color.Red;
        RenderFixture.AssertColor(expected, f.ScreenAtEndOfFrame().GetPixel(80, 45), "the quad");
    }

    [Theory]
    [Backends]
    public void A_shader_that_reads_the_time_is_drawn_every_frame(string backend)
    {
        using var f = new RenderFixture(backend);
        f.AddCamera("camera");
        UseShader(f.AddQuad("quad", Color.White), Timed);
        var recorder = f.Host.Runtime.Recorder!;
        f.Host.Step(3);

        // LastFrameDrawn describes just the latest frame, so it is checked after each step; a
        // skipped frame in the middle would go unseen if all five ran in one call.
        for (var frame = 0; frame < 5; frame++)
        {
            f.Host.Step();
            Assert.True(recorder.LastFrameDrawn, $"frame {frame}");
        }
    }

    // A UI image lit by a shader of the time, over a still 3D quad: only the image and what follows it are drawn again.
    [Theory]
    [Backends]
    public void A_flat_draw_that_reads_the_time_is_drawn_every_frame_from_its_call_on_over_the_kept_screen(string backend)
    {
        using var f = new RenderFixture(backend);
        f.AddCamera("camera");
        f.AddQuad("quad", Color.Red, side: 1.5f);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var glow = new SceneObject("glow");
        UI.UiFixture.Place(glow, 480, 240, 320, 240);
        glow.Transform.SetParent(canvas.Transform);
        glow.AddComponent<Image>().Material = new Material(new Shader("Test/Glow", fragmentSource: Timed));
        // The first frame, then the frames that change at the image until the screen is kept.
        f.Host.Step(1 + FrameRecorder.FramesBeforeKeeping);
        // The counter has been running since the start, so only its growth over the next five
        // frames is compared.
        var before = f.Host.Runtime.FramesDrawnFromChange;

        f.Host.Step(5);
        var drawnFromChange = f.Host.Runtime.FramesDrawnFromChange - before;
        // The same moment drawn over and drawn whole: the clock stands still for both.
        f.Host.FrameDelta = 0;
        var late = f.ScreenAtEndOfFrame();
        // Turns skipping off, so the second picture is drawn from the beginning and can serve as
        // the reference for the one drawn over the kept screen.
        f.Host.Runtime.SkipUnchangedFrames = false;
        var whole = f.ScreenAtEndOfFrame();

        Assert.Equal(5, drawnFromChange);
        // All 160 * 90 = 14400 pixels are compared, since a stale or doubly blended area could lie
        // anywhere.
        var differing = 0;
        for (var y = 0; y < 90; y++)
        for (var x = 0; x < 160; x++)
            if (late.GetPixel(x, y) != whole.GetPixel(x, y)) differing++;
        Assert.Equal(0, differing);
        RenderFixture.AssertColor(Color.Red, late.GetPixel(50, 45), "the quad beside the image");
    }

    /// <summary>
    /// A match must be a whole identifier: _TimeScale goes on after the name and my_Time begins
    /// before it, so neither counts, while a bare _Time at both ends of the text does.
    /// </summary>
    [Theory]
    [InlineData("uniform vec4 _Time;", true)]
    [InlineData("float s = _SinTime.w;", true)]
    [InlineData("x = _CosTime.x + _DeltaTime.x;", true)]
    [InlineData("_Time", true)]
    [InlineData("uniform float _TimeScale;", false)]
    [InlineData("uniform float my_Time;", false)]
    [InlineData("uniform float _MoveTime;", false)]
    [InlineData("", false)]
    public void A_source_reads_the_time_when_it_names_a_time_value_whole(string source, bool reads) =>
        Assert.Equal(reads, ShaderGlobals.ReadsTime(source));
}

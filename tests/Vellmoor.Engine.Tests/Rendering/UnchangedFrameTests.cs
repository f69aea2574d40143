using System.Numerics;
using Vellmoor.Engine.Tests.UI;

namespace Vellmoor.Engine.Tests.Rendering;

/// <summary>A frame that would draw what is already on screen is shown again undrawn; any change is drawn at once.</summary>
public sealed class UnchangedFrameTests : IDisposable
{
    private static readonly Color Magenta = new(1, 0, 1);
    private readonly UiFixture _ui = new();
    private readonly SceneObject _image;
    private readonly Texture2D _texture = new(2, 2, [.. Enumerable.Repeat((byte)255, 16)]);

    public UnchangedFrameTests()
    {
        _image = _ui.AddImage("image", _ui.CanvasObject.Transform, 0, 0, 1280, 720, Color.Green);
        _image.GetComponent<Image>()!.Sprite = Sprite.Whole(_texture);
    }

    public void Dispose() => _ui.Host.Dispose();

    private Color Probe => _ui.Screen.GetPixel(640, 360);

    // A pixel changed behind the renderer's back shows whether a frame was drawn over it.
    private void Scribble()
    {
        var i = (360 * 1280 + 640) * 4;
        _ui.Screen.Screen.Pixels[i] = 255;
        _ui.Screen.Screen.Pixels[i + 1] = 0;
        _ui.Screen.Screen.Pixels[i + 2] = 255;
    }

    public static TheoryData<string> Changes => ["image colour", "element moved", "texture pixels applied", "element hidden"];

    private void Change(string change)
    {
        switch (change)
        {
            case "image colour": _image.GetComponent<Image>()!.Color = Color.Blue; break;
            case "element moved": ((RectTransform)_image.Transform).AnchoredPosition = new Vector2(700, 0); break;
            case "texture pixels applied":
                for (var y = 0; y < 2; y++)
                for (var x = 0; x < 2; x++) _texture.SetPixel(x, y, Color.Blue);
                _texture.Apply();
                break;
            case "element hidden": _image.SetActive(false); break;
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void After_an_idle_stretch_a_change_is_drawn_on_the_very_next_frame(string change)
    {
        _ui.Host.Step(3);
        RenderFixture.AssertColor(Color.Green, Probe, "first frames");
        var skipped = _ui.Host.Runtime.Recorder!.FramesSkipped;

        Scribble();
        _ui.Host.Step(10);
        Assert.Equal(skipped + 10, _ui.Host.Runtime.Recorder.FramesSkipped);
        RenderFixture.AssertColor(Magenta, Probe, "idle frames leave the screen as it was");

        Change(change);
        _ui.Host.Step();

        Assert.NotEqual(Magenta, Probe);
        Assert.NotEqual(Color.Green, Probe);
        Assert.True(_ui.Host.Runtime.Recorder.LastFrameDrawn);
    }

    [Fact]
    public void With_skipping_off_every_frame_is_drawn()
    {
        _ui.Host.Runtime.SkipUnchangedFrames = false;
        _ui.Host.Step(3);
        Scribble();

        _ui.Host.Step();

        RenderFixture.AssertColor(Color.Green, Probe, "the frame after the scribble");
        Assert.Equal(0, _ui.Host.Runtime.Recorder!.FramesSkipped);
    }

    [Fact]
    public void With_redraws_logged_a_drawn_frame_says_which_call_changed_and_a_skipped_one_says_nothing()
    {
        var lines = new List<string>();
        Log.Listener listener = (text, _, _) =>
        {
            if (text.StartsWith("frame drawn: ", StringComparison.Ordinal)) lock (lines) lines.Add(text);
        };
        Log.MessageReceived += listener;
        try
        {
            _ui.Host.Runtime.LogRedraws = true;
            _ui.Host.Step();
            var first = Assert.Single(lines);
            _ui.Host.Step(5);
            var idle = lines.Count;

            _texture.Name = "swatch";
            _image.GetComponent<Image>()!.Color = Color.Blue;
            _ui.Host.Step();

            Assert.Equal("frame drawn: the first frame", first);
            Assert.Equal(1, idle);
            Assert.Equal(2, lines.Count);
            Assert.Matches("^frame drawn: call [0-9]+ \\(ColouredTriangles \"swatch\"\\): its vertices changed$", lines[1]);
        }
        finally
        {
            Log.MessageReceived -= listener;
        }
    }

    // A red 3D quad seen by a camera, and a UI image over the middle quarter of the screen.
    private static (MeshRenderer Quad, Image Image) QuadUnderImage(RenderFixture f, string imageName)
    {
        f.AddCamera("camera");
        var quad = f.AddQuad("quad", Color.Red, side: 1.5f);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var picture = new SceneObject(imageName);
        // Canvas units are those of a 1280x720 screen: the middle quarter of this one.
        UiFixture.Place(picture, 480, 240, 320, 240);
        picture.Transform.SetParent(canvas.Transform);
        return (quad, picture.AddComponent<Image>());
    }

    // A still 3D quad under a UI image whose colour changes every frame, as a light sweeping over a logo does.
    [Theory]
    [Backends]
    public void A_frame_changing_only_late_draws_from_its_change_over_the_kept_screen_and_shows_the_same_picture(string backend)
    {
        using var f = new RenderFixture(backend);
        var (quad, image) = QuadUnderImage(f, "glint");
        var recorder = f.Host.Runtime.Recorder!;
        f.Host.Step(3);
        for (var frame = 0; frame < FrameRecorder.FramesBeforeKeeping; frame++)
        {
            image.Color = new Color(0.1f * frame, 0.5f, 1);
            f.Host.Step();
        }
        var fromChange = recorder.FramesDrawnFromChange;

        image.Color = new Color(1, 1, 0.5f, 0.5f);
        var late = f.ScreenAtEndOfFrame();
        var drawnFromChange = recorder.FramesDrawnFromChange - fromChange;
        f.Host.Runtime.SkipUnchangedFrames = false;
        var whole = f.ScreenAtEndOfFrame();
        f.Host.Runtime.SkipUnchangedFrames = true;
        f.Host.Step();
        quad.SharedMaterial!.Color = Color.Green;
        image.Color = Color.Blue;
        var quadChanged = f.ScreenAtEndOfFrame();

        Assert.Equal(1, drawnFromChange);
        var differing = 0;
        for (var y = 0; y < 90; y++)
        for (var x = 0; x < 160; x++)
            if (late.GetPixel(x, y) != whole.GetPixel(x, y)) differing++;
        Assert.Equal(0, differing);
        RenderFixture.AssertColor(new Color(1, 0.5f, 0.25f), late.GetPixel(80, 45), "the half-clear glint over the quad");
        RenderFixture.AssertColor(Color.Red, late.GetPixel(50, 45), "the quad beside the glint");
        RenderFixture.AssertColor(Color.Green, quadChanged.GetPixel(50, 45), "a change under the glint is drawn");
        RenderFixture.AssertColor(Color.Blue, quadChanged.GetPixel(80, 45), "with the glint over it");
    }

    // A boot screen's bar moves a few frames and the scene changes: the copy would cost more than it saves.
    [Theory]
    [Backends]
    public void The_screen_is_kept_only_once_the_same_place_has_changed_frame_after_frame(string backend)
    {
        using var f = new RenderFixture(backend);
        var (_, image) = QuadUnderImage(f, "bar");
        var recorder = f.Host.Runtime.Recorder!;
        f.Host.Step(3);
        var before = recorder.FramesDrawnFromChange;

        for (var frame = 0; frame < FrameRecorder.FramesBeforeKeeping; frame++)
        {
            image.Color = new Color(0.1f * frame, 0.5f, 1);
            f.Host.Step();
        }
        var whileFew = recorder.FramesDrawnFromChange - before;
        image.Color = Color.Blue;
        f.Host.Step();

        Assert.Equal(0, whileFew);
        Assert.Equal(1, recorder.FramesDrawnFromChange - before);
    }

    // In the window the buffer drawn into is not the one on screen: a frame read back must be drawn first.
    [Theory]
    [Backends]
    public void A_frame_read_back_at_its_end_while_nothing_changes_holds_the_scene(string backend)
    {
        using var f = new RenderFixture(backend);
        f.AddCamera("camera", background: Color.Blue);
        f.AddQuad("quad", Color.Red, side: 1);
        f.Host.Step(5);

        for (var frame = 0; frame < 3; frame++)
        {
            var screen = f.ScreenAtEndOfFrame();
            RenderFixture.AssertColor(Color.Red, screen.GetPixel(80, 45), $"centre, read {frame}");
            RenderFixture.AssertColor(Color.Blue, screen.GetPixel(5, 5), $"corner, read {frame}");
            Assert.True(f.Host.Runtime.Recorder!.LastFrameDrawn, "a frame read back is drawn, so that the window shows what was read");
        }
        f.Host.Step();
        Assert.False(f.Host.Runtime.Recorder!.LastFrameDrawn, "the frame after, unchanged and unread, is not");
    }
}

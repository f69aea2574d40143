/*
 * Draws UI elements on a fixture canvas and checks the result by reading screen pixels or layout
 * sizes. A test places objects, runs a frame with `_ui.Host.Step`, and then samples single pixels
 * or counts those that differ from the background. Objects are placed with y going up from the
 * bottom of the 1280 by 720 screen, while pixels are read with y going down from the top, so an
 * image at y 0 and 100 high is sampled at pixel row 670.
 */
using System.Numerics;
using Vellmoor.Engine;

namespace Vellmoor.Engine.Tests.UI;

public sealed class DrawingTests : IDisposable
{
    /// <summary>
    /// Loaded once for the whole class and shared by its tests. A test that destroys the glyph
    /// texture or depends on the atlas size loads its own font instead, so that it neither disturbs
    /// the others nor depends on what they drew.
    /// </summary>
    private static readonly Font SharedFont = UiFixture.LoadFont();
    private readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    private Text AddText(string value, float x, float y, float w, float h, int size = 28)
    {
        var obj = new SceneObject("label");
        UiFixture.Place(obj, x, y, w, h);
        obj.Transform.SetParent(_ui.CanvasObject.Transform);
        var text = obj.AddComponent<Text>();
        text.Value = value;
        text.Font = SharedFont;
        text.FontSize = size;
        text.Color = Color.White;
        return text;
    }

    /// <summary>
    /// Values outside 0 to 1 are clamped: 1.5 fills the bar and -1 empties it. At 0.25 the fill is
    /// 400 * 0.25 = 100 wide and keeps its left edge at 100.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(1.5f, 1f)]
    [InlineData(-1f, 0f)]
    public void Slider_fill_covers_the_share_of_the_bar_given_by_its_value(float value, float share)
    {
        var bar = _ui.AddImage("bar", _ui.CanvasObject.Transform, 100, 100, 400, 20, Color.Grey);
        var fill = _ui.AddImage("fill", bar.Transform, 0, 0, 0, 0, Color.Green);
        var fillRect = (RectTransform)fill.Transform;
        fillRect.AnchorMin = Vector2.Zero;
        fillRect.AnchorMax = Vector2.One;
        var slider = bar.AddComponent<Slider>();
        slider.Fill = fillRect;
        slider.Value = value;

        _ui.Host.Step();

        Assert.Equal(400 * share, fillRect.ScreenRect.Width, 3);
        Assert.Equal(100, fillRect.ScreenRect.X, 3);
        // The bar covers columns 100 to 500 and rows 600 to 620. Column 101 is filled for any
        // share above 0, and column 498 only when the bar is full.
        if (share > 0) Assert.Equal(Color.Green, _ui.Screen.GetPixel(101, 610));
        Assert.Equal(share < 1 ? Color.Grey.ToHex() : Color.Green.ToHex(), _ui.Screen.GetPixel(498, 610).ToHex());
    }

    [Fact]
    public void Images_fill_their_rect_with_their_colour_faded_by_canvas_groups()
    {
        _ui.AddImage("solid", _ui.CanvasObject.Transform, 0, 0, 100, 100, Color.Red);
        var faded = _ui.AddImage("faded", _ui.CanvasObject.Transform, 200, 0, 100, 100, Color.White);
        faded.AddComponent<CanvasGroup>().Alpha = 0.5f;

        _ui.Host.Step();

        Assert.Equal(Color.Red, _ui.Screen.GetPixel(50, 670));
        // Column 150 lies in the gap between the two images, so neither may spill over its rect.
        Assert.Equal(UiFixture.Background.ToHex(), _ui.Screen.GetPixel(150, 670).ToHex());
        var mixed = _ui.Screen.GetPixel(250, 670);
        // White at half alpha gives 0.5, and the other half of the dark background adds a little,
        // which the upper bound allows for.
        Assert.InRange(mixed.R, 0.5f, 0.56f);
    }

    [Fact]
    public void A_sprite_draws_its_texture_and_again_after_its_pixels_change()
    {
        var texture = new Texture2D(2, 1);
        texture.SetPixel(0, 0, Color.Red);
        texture.SetPixel(1, 0, Color.Blue);
        var obj = _ui.AddImage("picture", _ui.CanvasObject.Transform, 0, 0, 200, 100);
        // The two texels are stretched over 200 pixels, so columns 50 and 150 are their centres,
        // well away from the seam.
        obj.GetComponent<Image>()!.Sprite = Sprite.Whole(texture);

        _ui.Host.Step();
        Assert.Equal(Color.Red, _ui.Screen.GetPixel(50, 670));
        Assert.Equal(Color.Blue, _ui.Screen.GetPixel(150, 670));

        texture.SetPixel(0, 0, Color.Green);
        texture.Apply();
        _ui.Host.Step();
        Assert.Equal(Color.Green, _ui.Screen.GetPixel(50, 670));
    }

    [Fact]
    public void Preferred_width_grows_with_the_text()
    {
        var text = AddText("a", 0, 0, 100, 40);
        var widths = new List<float>();
        foreach (var value in new[] { "a", "abc", "abcdef", "正在检查更新", "正在检查更新…请稍候" })
        {
            text.Value = value;
            widths.Add(text.PreferredWidth);
        }

        // Widths are available without running a frame. Latin and Chinese strings are compared
        // only among themselves, because three narrow letters say nothing about six wide glyphs.
        Assert.All(widths, w => Assert.True(w > 0));
        Assert.True(widths[0] < widths[1] && widths[1] < widths[2], string.Join(", ", widths));
        Assert.True(widths[3] < widths[4], string.Join(", ", widths));
        // A CJK glyph is about one em wide.
        Assert.InRange(widths[3], 6 * 28 * 0.8f, 6 * 28 * 1.2f);
    }

    [Fact]
    public void Chinese_text_draws_inside_its_rect_and_nowhere_else()
    {
        var text = AddText("正在检查更新", 100, 300, 400, 60, size: 32);
        text.Alignment = TextAnchor.MiddleCenter;

        _ui.Host.Step();

        var rect = text.RectTransform.ScreenRect;
        Assert.True(_ui.CountNonBackground(rect) > 500, $"only {_ui.CountNonBackground(rect)} text pixels");
        // These areas are everything above the text's rect and everything to the right of it; a
        // glyph that overflowed or was placed wrongly there would be counted.
        Assert.Equal(0, _ui.CountNonBackground(new Rect(0, 0, 1280, rect.Y)));
        Assert.Equal(0, _ui.CountNonBackground(new Rect(rect.XMax, 0, 1280 - rect.XMax, 720)));
    }

    [Fact]
    public void A_text_draws_on_after_a_script_destroyed_its_glyph_texture()
    {
        var text = AddText("提示", 0, 600, 300, 60);
        text.Font = UiFixture.LoadFont();
        _ui.Host.Step();
        var before = _ui.CountNonBackground(text.RectTransform.ScreenRect);

        // The glyphs have to be rasterised again after this. An equal pixel count means the text
        // came back whole, and the check on `before` rules out comparing two empty results.
        text.MainTexture.Destroy();
        _ui.Host.Step();

        Assert.True(before > 100, $"{before} text pixels");
        Assert.Equal(before, _ui.CountNonBackground(text.RectTransform.ScreenRect));
    }

    [Fact]
    public void A_text_drawn_before_another_grows_the_shared_glyph_atlas_is_unchanged_in_that_frame()
    {
        var font = UiFixture.LoadFont();
        var first = AddText("提示", 0, 360, 1280, 340, size: 120);
        // This text stays empty for the first frame, so the atlas holds only the other text's
        // glyphs when the reference pixels are taken. The two rects do not overlap, so a
        // difference in the first can only come from the atlas growing.
        var second = AddText("", 0, 0, 1280, 340, size: 120);
        first.Font = second.Font = font;
        _ui.Host.Step();
        var rect = first.RectTransform.ScreenRect;
        var before = Pixels(rect);
        var height = first.MainTexture.Height;

        // Drawn after the first, with enough new glyphs at this size to need a taller atlas.
        second.Value = "网络连接失败请检查网络设置后再试一次谢谢您的耐心等待我们正在努力修复这个问题春夏秋冬东南西北中发白";
        _ui.Host.Step();

        // Makes sure the atlas really grew, since without that the comparison below would prove
        // nothing. The next check likewise guards against two blank areas being equal.
        Assert.True(second.MainTexture.Height > height, $"atlas {height} high, then {second.MainTexture.Height}");
        Assert.True(_ui.CountNonBackground(rect) > 1000, $"{_ui.CountNonBackground(rect)} text pixels");
        Assert.Equal(before, Pixels(rect));
    }

    /// <summary>
    /// Reads the rect row by row, leaving out the right and bottom edges, so two calls with the
    /// same rect can be compared element by element.
    /// </summary>
    private Color[] Pixels(Rect rect)
    {
        var pixels = new List<Color>();
        for (var y = (int)rect.Y; y < (int)rect.YMax; y++)
            for (var x = (int)rect.X; x < (int)rect.XMax; x++)
                pixels.Add(_ui.Screen.GetPixel(x, y));
        return [.. pixels];
    }

    [Fact]
    public void New_characters_are_rasterised_when_they_first_appear()
    {
        var text = AddText("提示", 0, 600, 300, 60);
        _ui.Host.Step();
        var before = _ui.CountNonBackground(text.RectTransform.ScreenRect);

        // From 2 characters to 15, some of them not drawn before; if new ones stayed blank, the
        // count could not more than double.
        text.Value = "提示：网络连接失败，请检查网络";
        _ui.Host.Step();

        Assert.True(_ui.CountNonBackground(text.RectTransform.ScreenRect) > before * 2);
    }

    [Fact]
    public void Long_text_wraps_at_the_rect_width()
    {
        var text = AddText("网络连接失败请检查网络设置后重试", 0, 0, 200, 200, size: 20);

        // 16 glyphs at about 20 each need some 320, so the preferred width ignores the wrapping.
        // At a width of 200 that makes two lines of 20, and one line once wrapping is off.
        Assert.True(text.PreferredWidth > 200);
        Assert.Equal(2 * 20, text.PreferredHeight, 3);
        text.Wrap = false;
        Assert.Equal(20, text.PreferredHeight, 3);
    }

    [Fact]
    public void Content_size_fitter_sets_the_width_to_the_preferred_width()
    {
        var text = AddText("获取版本文件", 0, 0, 50, 40);
        var fitter = text.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = FitMode.PreferredSize;

        _ui.Host.Step();
        Assert.Equal(text.PreferredWidth, text.RectTransform.Rect.Width, 3);

        // The fitter has to let go before the width is set by hand, or the next frame would put
        // the preferred width back.
        fitter.HorizontalFit = FitMode.Unconstrained;
        text.RectTransform.SizeDelta = new Vector2(100, 0);
        _ui.Host.Step();
        Assert.Equal(100, text.RectTransform.Rect.Width, 3);
    }

    [Fact]
    public void A_font_that_cannot_be_read_is_reported_and_draws_nothing()
    {
        var errors = new List<string>();
        void OnLog(string message, string stack, LogKind kind) { if (kind == LogKind.Error) errors.Add(message); }
        Log.MessageReceived += OnLog;
        try
        {
            var text = AddText("提示", 0, 0, 300, 60);
            text.Font = new Font([0x74, 0x74, 0x63, 0x66, 0, 1, 0, 0]) { Name = "collection.ttc" };

            // Two frames with a single matching error show that the failure is reported once and
            // not on each draw.
            _ui.Host.Step(2);

            Assert.Equal(0, _ui.CountNonBackground(text.RectTransform.ScreenRect));
            Assert.Single(errors, e => e.Contains("collection.ttc"));
        }
        finally
        {
            Log.MessageReceived -= OnLog;
        }
    }

    [Fact]
    public void Gui_label_draws_in_window_pixels_during_on_gui()
    {
        // The label's style names no font, so the text depends on this default.
        _ui.Host.Runtime.Ui!.DefaultFont = SharedFont;
        new SceneObject("fps").AddComponent<LabelDrawer>();

        _ui.Host.Step();

        Assert.True(_ui.CountNonBackground(new Rect(250, 0, 200, 40)) > 50);
        // The label's rect ends at row 100 from the top, so everything below must stay untouched.
        Assert.Equal(0, _ui.CountNonBackground(new Rect(0, 100, 1280, 620)));
    }

    [Fact]
    public void A_screenshot_request_writes_the_presented_frame_as_png()
    {
        var path = Path.Combine(_ui.Host.Runtime.App.DataPath, "shots", "frame.png");
        _ui.AddImage("solid", _ui.CanvasObject.Transform, 0, 0, 100, 100, Color.Red);

        // The request only takes effect with the next frame, and the file must be there when that
        // one step returns.
        _ui.Host.Runtime.Ui!.RequestScreenshot(path);
        _ui.Host.Step();

        var bytes = File.ReadAllBytes(path);
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], bytes[..4]);
    }

    /// <summary>
    /// Draws from `OnGUI` because that is the call during which `Gui.Label` is being tested; its
    /// rect is in window pixels from the top left, unlike the canvas objects.
    /// </summary>
    private sealed class LabelDrawer : Behaviour
    {
        protected internal override void OnGUI() =>
            Gui.Label(new Rect(250, 0, 200, 100), "FPS:60", new GuiStyle { FontSize = 30, TextColor = Color.White });
    }
}

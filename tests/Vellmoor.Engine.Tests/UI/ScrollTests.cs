using System.Numerics;
using Vellmoor.Engine;

namespace Vellmoor.Engine.Tests.UI;

/// <summary>A masked viewport over a taller content: what draws, what takes the pointer, and how the wheel and a drag scroll it.</summary>
public sealed class ScrollTests : IDisposable
{
    private readonly UiFixture _ui = new();
    private readonly SceneObject _viewport;
    private readonly RectTransform _content;
    private readonly ScrollRect _scroll;
    private int _contentClicks;

    public ScrollTests()
    {
        // The viewport: 200 by 100 with its bottom-left at (100, 400) in canvas units, so window rows 220 to 320.
        _viewport = _ui.AddImage("Viewport", _ui.CanvasObject.Transform, 100, 400, 200, 100, new Color(0.2f, 0.2f, 0.2f));
        _viewport.AddComponent<RectMask2D>();
        var content = new SceneObject("Content");
        _content = content.AddComponent<RectTransform>();
        _content.AnchorMin = new Vector2(0, 1);
        _content.AnchorMax = Vector2.One;
        _content.Pivot = new Vector2(0.5f, 1);
        _content.SizeDelta = new Vector2(0, 400);
        content.Transform.SetParent(_viewport.Transform);
        content.AddComponent<Image>().Color = Color.White;
        // A button takes clicks alone, so wheel and drag events go on up to the scroll rect.
        content.AddComponent<Button>().OnClick.AddListener(() => _contentClicks++);
        _scroll = _viewport.AddComponent<ScrollRect>();
        _scroll.Content = _content;
        _ui.Host.Step();
    }

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void The_content_draws_and_takes_clicks_only_inside_the_mask()
    {
        Assert.Equal(200 * 100, _ui.CountNonBackground(new Rect(100, 220, 200, 100)));
        // The content runs 300 units further down, below the viewport: nothing of it shows there.
        Assert.Equal(0, _ui.CountNonBackground(new Rect(100, 320, 200, 300)));

        _ui.Click(200, 400);
        Assert.Equal(0, _contentClicks);
        _ui.Click(200, 260);
        Assert.Equal(1, _contentClicks);
    }

    [Theory]
    [InlineData(-1f, 60f)]
    [InlineData(-3f, 180f)]
    [InlineData(-10f, 300f)]
    [InlineData(2f, 0f)]
    public void The_wheel_scrolls_within_the_content(float wheel, float offset)
    {
        _ui.Screen.Input.PointerPosition = new Vector2(200, 260);
        _ui.Screen.Input.Wheel = wheel;
        _ui.Host.Step();
        _ui.Screen.Input.Wheel = 0;
        _ui.Host.Step();

        Assert.Equal(offset, _scroll.Offset, 3);
        Assert.Equal(offset, _content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Dragging_up_moves_the_content_with_the_pointer_and_it_opens_at_the_top_again()
    {
        _ui.PointerAt(200, 300, down: false);
        _ui.PointerAt(200, 300, down: true);
        for (var y = 290; y >= 200; y -= 10) _ui.PointerAt(200, y, down: true);
        _ui.PointerAt(200, 200, down: false);

        // The drag starts past the threshold, so the content follows less than the whole way.
        Assert.InRange(_scroll.Offset, 80, 100);

        _viewport.SetActive(false);
        _viewport.SetActive(true);
        Assert.Equal(0, _scroll.Offset);
    }

    [Fact]
    public void The_handle_is_as_tall_as_the_part_in_view_and_goes_down_the_track_with_the_scroll()
    {
        var track = _ui.AddImage("Track", _ui.CanvasObject.Transform, 300, 400, 8, 100);
        var handle = new SceneObject("Handle");
        var rect = handle.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 1);
        rect.SizeDelta = new Vector2(8, 10);
        handle.Transform.SetParent(track.Transform);
        handle.AddComponent<Image>();
        _scroll.Handle = rect;
        _ui.Host.Step();

        // A quarter of the 400 units of content shows in the 100-unit viewport.
        Assert.Equal((25f, 0f), (rect.SizeDelta.Y, rect.AnchoredPosition.Y));
        _scroll.ScrollTo(150);
        _ui.Host.Step();
        Assert.Equal(-37.5f, rect.AnchoredPosition.Y, 3);
        _scroll.ScrollTo(1000);
        _ui.Host.Step();
        Assert.Equal(-75f, rect.AnchoredPosition.Y, 3);

        _content.SizeDelta = new Vector2(0, 80);
        _ui.Host.Step();
        Assert.False(handle.ActiveSelf);
    }
}

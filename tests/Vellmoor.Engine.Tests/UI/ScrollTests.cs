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
}

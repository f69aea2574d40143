/*
 * Checks how anchors, pivot, anchored position and size delta become a rectangle on a 1280 by 720
 * headless canvas. The tests build elements through Child and read ScreenRect straight after, with
 * no frame stepped in between. xUnit makes a new instance for each case, so a resized screen or a
 * scaled parent does not reach the next one.
 */
using System.Numerics;
using Vellmoor.Engine;

namespace Vellmoor.Engine.Tests.UI;

public sealed class RectTransformTests : IDisposable
{
    private readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Sets the layout values before parenting, so they are read against the parent only once
    /// SetParent has run.
    /// </summary>
    private RectTransform Child(Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 sizeDelta)
    {
        var obj = new SceneObject("child");
        var rect = obj.AddComponent<RectTransform>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = pivot;
        rect.AnchoredPosition = position;
        rect.SizeDelta = sizeDelta;
        obj.Transform.SetParent(parent);
        return rect;
    }

    // Canvas units are y up from the bottom-left; screen rectangles are y down from the top-left.
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 50, 590, 335, 100, 50)]
    [InlineData(0, 0, 1, 1, 0.5f, 0.5f, 0, 0, 0, 0, 0, 0, 1280, 720)]
    [InlineData(0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -20, -40, 10, 20, 1260, 680)]
    [InlineData(0, 0, 0, 0, 0, 0, 10, 20, 100, 50, 10, 650, 100, 50)]
    [InlineData(1, 1, 1, 1, 1, 1, -10, -10, 200, 100, 1070, 10, 200, 100)]
    [InlineData(0, 0.5f, 1, 0.5f, 0.5f, 0.5f, 0, 100, -100, 40, 50, 240, 1180, 40)]
    [InlineData(0.5f, 0, 0.5f, 0, 0.5f, 0, 0, 0, 300, 60, 490, 660, 300, 60)]
    public void Screen_rect_follows_anchors_pivot_position_and_size(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY, float posX, float posY, float sizeX, float sizeY,
        float x, float y, float width, float height)
    {
        // In the row anchored at (1, 1), the right and top edges sit 10 units inside the corner,
        // at 1270 and 710. The left edge is 1270 - 200 = 1070, and the screen's y is 720 - 710 =
        // 10.
        var rect = Child(_ui.CanvasObject.Transform, new(minX, minY), new(maxX, maxY), new(pivotX, pivotY), new(posX, posY), new(sizeX, sizeY));

        Assert.Equal(new Rect(x, y, width, height), rect.ScreenRect);
    }

    [Fact]
    public void Nested_rects_are_relative_to_their_parent_and_take_its_scale()
    {
        var parent = Child(_ui.CanvasObject.Transform, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 100));
        var leftHalf = Child(parent, new(0, 0), new(0.5f, 1), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);

        Assert.Equal(new Rect(590, 310, 50, 100), leftHalf.ScreenRect);
        // Rect is measured from the element's own pivot, so a centred pivot puts the corner at
        // minus half of 50 by 100.
        Assert.Equal(new Rect(-25, -50, 50, 100), leftHalf.Rect);

        // The parent grows about its centred pivot, from 590..690 to 540..740 across, and the
        // child still fills its left half.
        parent.LocalScale = new Vector3(2, 2, 1);
        Assert.Equal(new Rect(540, 260, 100, 200), leftHalf.ScreenRect);
    }

    [Fact]
    public void Canvas_scales_from_the_reference_resolution_to_the_window()
    {
        _ui.Screen.Resize(640, 360);
        var canvas = _ui.Canvas;
        var centred = Child(_ui.CanvasObject.Transform, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50));

        Assert.Equal(0.5f, canvas.ScaleFactor, 4);
        Assert.Equal(new Vector2(1280, 720), canvas.Size);
        Assert.Equal(new Rect(0, 0, 640, 360), ((RectTransform)_ui.CanvasObject.Transform).ScreenRect);
        Assert.Equal(new Rect(295, 167.5f, 50, 25), centred.ScreenRect);
    }

    [Fact]
    public void Size_with_current_anchors_subtracts_the_stretch()
    {
        var rect = Child(_ui.CanvasObject.Transform, new(0.25f, 0), new(0.75f, 1), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);

        // Axis 0 is the width. The anchors already span half of 1280, which is 640, so 60 is left
        // for the size delta.
        rect.SetSizeWithCurrentAnchors(0, 700);

        Assert.Equal(60, rect.SizeDelta.X, 3);
        Assert.Equal(700, rect.ScreenRect.Width, 3);
    }
}

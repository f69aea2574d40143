using System.Numerics;

namespace Vellmoor.Engine;

/// <summary>
/// The place of a UI element inside its parent's rectangle: anchors (fractions of the parent),
/// a pivot (fraction of its own size), the pivot's offset from the anchors and the size beyond them.
/// Canvas units, y up, origin at the canvas's bottom-left.
/// </summary>
public sealed class RectTransform : Transform
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100, 100);

    /// <summary>The rectangle around the pivot in this element's own units.</summary>
    public Rect Rect
    {
        get
        {
            Resolve(RootCanvas, out _, out _, out var size);
            return new Rect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The rectangle in canvas units, scale applied.</summary>
    public Rect CanvasRect
    {
        get
        {
            Resolve(RootCanvas, out var pivot, out var scale, out var size);
            var scaled = size * scale;
            return new Rect(pivot.X - Pivot.X * scaled.X, pivot.Y - Pivot.Y * scaled.Y, scaled.X, scaled.Y);
        }
    }

    /// <summary>The rectangle in window pixels (origin top-left, y down).</summary>
    public Rect ScreenRect
    {
        get
        {
            var canvas = RootCanvas;
            var s = canvas?.ScaleFactor ?? 1;
            var height = canvas?.Size.Y ?? Canvas.DefaultReferenceResolution.Y;
            var r = CanvasRect;
            return new Rect(r.X * s, (height - r.YMax) * s, r.Width * s, r.Height * s);
        }
    }

    /// <summary>The outermost canvas this element belongs to.</summary>
    public Canvas? RootCanvas
    {
        get
        {
            Canvas? found = null;
            for (Transform? t = this; t is not null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is { } c) found = c;
            return found;
        }
    }

    /// <summary>Sets the size along one axis, whatever the anchors stretch it by.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = ParentSize();
        var anchorSpan = axis == 0 ? (AnchorMax.X - AnchorMin.X) * parentSize.X : (AnchorMax.Y - AnchorMin.Y) * parentSize.Y;
        if (axis == 0) SizeDelta.X = size - anchorSpan;
        else SizeDelta.Y = size - anchorSpan;
    }

    private Vector2 ParentSize()
    {
        var root = RootCanvas;
        if (root is not null && root.SceneObject == SceneObject) return root.Size;
        if (Parent is RectTransform p) { p.Resolve(root, out _, out _, out var size); return size; }
        return root?.Size ?? Canvas.DefaultReferenceResolution;
    }

    /// <summary>Pivot position and accumulated scale in canvas units, and the unscaled size.</summary>
    private void Resolve(Canvas? root, out Vector2 pivot, out Vector2 scale, out Vector2 size)
    {
        if (root is not null && root.SceneObject == SceneObject)
        {
            size = root.Size;
            scale = Vector2.One;
            pivot = Pivot * size;
            return;
        }
        Vector2 origin = Vector2.Zero, frameScale = Vector2.One, frameMin = Vector2.Zero;
        Vector2 frameSize;
        if (Parent is RectTransform parent && root is not null)
        {
            parent.Resolve(root, out origin, out frameScale, out frameSize);
            frameMin = -parent.Pivot * frameSize;
        }
        else
        {
            frameSize = root?.Size ?? Canvas.DefaultReferenceResolution;
        }
        var anchorMin = frameMin + AnchorMin * frameSize;
        var anchorMax = frameMin + AnchorMax * frameSize;
        size = anchorMax - anchorMin + SizeDelta;
        var local = anchorMin + (anchorMax - anchorMin) * Pivot + AnchoredPosition;
        pivot = origin + local * frameScale;
        scale = frameScale * new Vector2(LocalScale.X, LocalScale.Y);
    }
}

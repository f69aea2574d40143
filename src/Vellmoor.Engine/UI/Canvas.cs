using System.Numerics;

namespace Vellmoor.Engine;

/// <summary>
/// A screen-space UI root. Its children are laid out in canvas units, which are scaled from the
/// reference resolution to the window (blending width and height matching logarithmically).
/// </summary>
public sealed class Canvas : Behaviour
{
    public static readonly Vector2 DefaultReferenceResolution = new(1280, 720);

    public int SortOrder;
    public RenderMode RenderMode = RenderMode.ScreenSpaceOverlay;
    /// <summary>The camera that draws this canvas in <see cref="RenderMode.ScreenSpaceCamera"/>.</summary>
    public Camera? WorldCamera;
    public Vector2 ReferenceResolution = DefaultReferenceResolution;
    /// <summary>0 matches the width, 1 the height.</summary>
    public float MatchWidthOrHeight = 0.5f;

    public float ScaleFactor
    {
        get
        {
            var screen = ScreenSize();
            if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0) return 1;
            var logWidth = MathF.Log2(screen.X / ReferenceResolution.X);
            var logHeight = MathF.Log2(screen.Y / ReferenceResolution.Y);
            return MathF.Pow(2, logWidth + (logHeight - logWidth) * Math.Clamp(MatchWidthOrHeight, 0, 1));
        }
    }

    /// <summary>The canvas size in canvas units.</summary>
    public Vector2 Size => ScreenSize() / ScaleFactor;

    /// <summary>True when no canvas sits above this one; nested canvases are laid out like any child.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is not null) return false;
            return true;
        }
    }

    /// <summary>The camera drawing this canvas, or null when it is drawn over everything.</summary>
    internal Camera? DrawnBy => RenderMode == RenderMode.ScreenSpaceCamera && WorldCamera is { IsActiveAndEnabled: true } c ? c : null;

    protected internal override void Awake()
    {
        if (Transform is not RectTransform) SceneObject.AddComponent<RectTransform>();
    }

    private Vector2 ScreenSize()
    {
        var renderer = IsAlive ? SceneObject.Runtime.Renderer : null;
        return renderer is null ? DefaultReferenceResolution : new Vector2(Math.Max(1, renderer.ScreenWidth), Math.Max(1, renderer.ScreenHeight));
    }
}

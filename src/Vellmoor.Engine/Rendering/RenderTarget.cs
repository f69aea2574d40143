namespace Vellmoor.Engine;

/// <summary>
/// An image the renderer draws into instead of the screen: a camera's target, or a scratch surface read back
/// into a texture. The renderer makes its pixels (and depth buffer) on first use and frees them on
/// <see cref="Release"/> or when the target is destroyed.
/// </summary>
public sealed class RenderTarget : Texture
{
    public RenderTarget(int width, int height, int depth = 24, TextureFormat format = TextureFormat.RGBA32)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"render target size {width}x{height}");
        if (depth is not (0 or 16 or 24)) throw new ArgumentOutOfRangeException(nameof(depth), depth, "depth bits are 0, 16 or 24");
        _ = format.BytesPerPixel();
        TargetWidth = width;
        TargetHeight = height;
        Depth = depth;
        Format = format;
    }

    private int TargetWidth { get; }
    private int TargetHeight { get; }

    public override int Width => TargetWidth;
    public override int Height => TargetHeight;

    /// <summary>Bits of the depth buffer: 0 (none), 16 or 24.</summary>
    public int Depth { get; }
    public TextureFormat Format { get; }

    /// <summary>Samples per pixel asked for (1 = no multisampling).</summary>
    public int AntiAliasing
    {
        get;
        set => field = value is 1 or 2 or 4 or 8 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "sample counts are 1, 2, 4 or 8");
    } = 1;

    /// <summary>The target drawing goes to; null is the screen. Reading pixels reads from it.</summary>
    public static RenderTarget? Active
    {
        get => Graphics.CurrentRenderer.ActiveTarget;
        set => Graphics.CurrentRenderer.ActiveTarget = value;
    }

    /// <summary>Frees the renderer's pixels of this target; it can be drawn into again later.</summary>
    public void Release()
    {
        if (Runtime.IsRunning && Runtime.Current.Renderer is { } renderer) renderer.Release(this);
    }

    protected override void OnDestroyed() => Release();
}

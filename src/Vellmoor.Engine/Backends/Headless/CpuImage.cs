namespace Vellmoor.Engine;

/// <summary>RGBA pixels (top row first) with an optional depth buffer: the headless screen or a render target.</summary>
internal sealed class CpuImage
{
    public CpuImage(int width, int height, bool hasDepth)
    {
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
        Depth = hasDepth ? new float[width * height] : null;
        Depth?.AsSpan().Fill(float.PositiveInfinity);
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    public float[]? Depth { get; }

    /// <summary>Set when something depth-tested has drawn since the depth buffer was last cleared, so 2D frames skip clearing it.</summary>
    public bool DepthWritten { get; set; }
}

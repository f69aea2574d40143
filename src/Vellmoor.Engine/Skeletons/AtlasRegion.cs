namespace Vellmoor.Engine.Skeletons;

/// <summary>A named rectangle of an atlas page, in pixels from the page's top-left corner.</summary>
public sealed class AtlasRegion(AtlasPage page, string name, int x, int y, int width, int height)
{
    public AtlasPage Page { get; } = page;
    public string Name { get; } = name;
    public int X { get; } = x;
    public int Y { get; } = y;
    public int Width { get; } = width;
    public int Height { get; } = height;

    /// <summary>The region's corners as texture coordinates (0 to 1, top-left first).</summary>
    public float U => Page.Width > 0 ? (float)X / Page.Width : 0;
    public float V => Page.Height > 0 ? (float)Y / Page.Height : 0;
    public float U2 => Page.Width > 0 ? (float)(X + Width) / Page.Width : 1;
    public float V2 => Page.Height > 0 ? (float)(Y + Height) / Page.Height : 1;

    public override string ToString() => Name;
}

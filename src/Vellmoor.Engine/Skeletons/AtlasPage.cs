namespace Vellmoor.Engine.Skeletons;

/// <summary>One image of an atlas: its file (relative to the atlas) and, once loaded, its texture.</summary>
public sealed class AtlasPage(string name)
{
    public string Name { get; } = name;
    public Texture2D? Texture { get; set; }
    public int Width => Texture?.Width ?? 0;
    public int Height => Texture?.Height ?? 0;

    public override string ToString() => Name;
}

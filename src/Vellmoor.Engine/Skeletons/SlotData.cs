namespace Vellmoor.Engine.Skeletons;

/// <summary>A slot's setup: the bone it hangs on, its colour, the attachment it shows first and how it blends.</summary>
public sealed class SlotData(int index, string name, BoneData bone)
{
    public int Index { get; } = index;
    public string Name { get; } = name;
    public BoneData Bone { get; } = bone;
    public Color Color { get; set; } = Color.White;
    /// <summary>The attachment shown in the setup pose, or null for none.</summary>
    public string? AttachmentName { get; set; }
    public BlendMode BlendMode { get; set; } = BlendMode.Alpha;

    public override string ToString() => Name;
}

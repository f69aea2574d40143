namespace Vellmoor.Engine.Skeletons;

/// <summary>What a slot shows: a picture from the atlas, as a quad or a mesh, placed in its bone's space.</summary>
public abstract class Attachment(string name)
{
    public string Name { get; } = name;

    /// <summary>A copy with its own values (the region it draws is shared).</summary>
    public abstract Attachment Copy();

    public override string ToString() => Name;
}

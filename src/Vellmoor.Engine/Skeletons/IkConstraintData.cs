namespace Vellmoor.Engine.Skeletons;

/// <summary>
/// Turns one bone, or a bone and its child, so the chain reaches for a target bone: <see cref="Mix"/> from 0 (the
/// animated pose) to 1 (fully reaching); with two bones, <see cref="BendDirection"/> 1 bends the joint counter-clockwise.
/// </summary>
public sealed class IkConstraintData(string name, IReadOnlyList<BoneData> bones, BoneData target)
{
    public string Name { get; } = name;
    public IReadOnlyList<BoneData> Bones { get; } = bones;
    public BoneData Target { get; } = target;
    public float Mix { get; set; } = 1;
    public int BendDirection { get; set; } = 1;

    public override string ToString() => Name;
}

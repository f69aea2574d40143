/*
 * Keeps the parts of a skeleton in lists that SkeletonJson fills while it reads and that Skeleton
 * walks to build its bones, slots and constraints; the finders scan a list in order for an exact,
 * case-sensitive name and give null when there is none.
 */
namespace Vellmoor.Engine.Skeletons;

/// <summary>The setup of a skeleton, shared by every skeleton made from it: bones, slots, skins, events and animations.</summary>
public sealed class SkeletonData(string name)
{
    public string Name { get; } = name;
    public List<BoneData> Bones { get; } = [];
    public List<SlotData> Slots { get; } = [];
    public List<IkConstraintData> IkConstraints { get; } = [];
    public List<Skin> Skins { get; } = [];
    /// <summary>
    /// The JSON reader also keeps this skin in Skins; Skeleton.GetAttachment falls back to it.
    /// </summary>
    public Skin? DefaultSkin { get; set; }
    public List<EventData> Events { get; } = [];
    public List<Animation> Animations { get; } = [];
    public float Width { get; set; }
    public float Height { get; set; }

    public BoneData? FindBone(string name) => Bones.Find(b => b.Name == name);
    public SlotData? FindSlot(string name) => Slots.Find(s => s.Name == name);
    public Skin? FindSkin(string name) => Skins.Find(s => s.Name == name);
    public EventData? FindEvent(string name) => Events.Find(e => e.Name == name);
    public Animation? FindAnimation(string name) => Animations.Find(a => a.Name == name);

    public override string ToString() => Name;
}

namespace Vellmoor.Engine.Skeletons;

/// <summary>A place on a bone that shows one attachment (or none) in a colour.</summary>
public sealed class Slot
{
    public Slot(SlotData data, Bone bone)
    {
        Data = data;
        Bone = bone;
        Color = data.Color;
    }

    public SlotData Data { get; }
    public Bone Bone { get; }
    public Skeleton Skeleton => Bone.Skeleton;
    public Color Color { get; set; }
    public Attachment? Attachment { get; set; }

    public void SetToSetupPose()
    {
        Color = Data.Color;
        Attachment = Data.AttachmentName is { } name ? Skeleton.GetAttachment(Data.Index, name) : null;
    }

    public override string ToString() => Data.Name;
}

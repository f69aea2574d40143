namespace Vellmoor.Engine.Skeletons;

/// <summary>
/// One posable copy of skeleton data: bones (parents first), slots, the draw order and the skin. Animations set the
/// bones' local poses; <see cref="UpdateWorldTransform"/> turns them into world transforms for drawing.
/// </summary>
public sealed class Skeleton
{
    private readonly Bone[] _bones;
    private readonly Slot[] _slots;

    public Skeleton(SkeletonData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Data = data;
        _bones = new Bone[data.Bones.Count];
        foreach (var boneData in data.Bones)
            _bones[boneData.Index] = new Bone(boneData, this, boneData.Parent is { } p ? _bones[p.Index] : null);
        _slots = new Slot[data.Slots.Count];
        foreach (var slotData in data.Slots) _slots[slotData.Index] = new Slot(slotData, _bones[slotData.Bone.Index]);
        DrawOrder = [.. _slots];
        IkConstraints = [.. data.IkConstraints.Select(c => new IkConstraint(c, this))];
        SetSlotsToSetupPose();
        UpdateWorldTransform();
    }

    public SkeletonData Data { get; }
    public IReadOnlyList<Bone> Bones => _bones;
    /// <summary>Applied in order after the bones' world transforms are made.</summary>
    public IReadOnlyList<IkConstraint> IkConstraints { get; }
    public IReadOnlyList<Slot> Slots => _slots;
    /// <summary>The slots in the order they are drawn, back to front.</summary>
    public List<Slot> DrawOrder { get; }
    public Skin? Skin { get; internal set; }
    public Color Color { get; set; } = Color.White;
    public float X { get; set; }
    public float Y { get; set; }
    /// <summary>-1 flips the skeleton on that axis.</summary>
    public float ScaleX { get; set; } = 1;
    public float ScaleY { get; set; } = 1;
    /// <summary>Seconds the skeleton has been updated for.</summary>
    public float Time { get; set; }

    public Bone? RootBone => _bones.Length > 0 ? _bones[0] : null;

    public void Update(float delta) => Time += delta;

    public void UpdateWorldTransform()
    {
        foreach (var bone in _bones) bone.UpdateWorldTransform();
        for (var i = 0; i < IkConstraints.Count; i++)
        {
            var constraint = IkConstraints[i];
            constraint.Apply();
            // Bones come after their parents: those after the constrained ones are made again from them.
            var first = constraint.Bones[0].Data.Index;
            var last = constraint.Bones[^1].Data.Index;
            for (var b = first + 1; b < _bones.Length; b++)
                if (b != last && IsBelow(_bones[b], constraint.Bones[0])) _bones[b].UpdateWorldTransform(_bones[b].AppliedRotation);
        }
    }

    private static bool IsBelow(Bone bone, Bone ancestor)
    {
        for (var p = bone.Parent; p is not null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    public void SetToSetupPose()
    {
        SetBonesToSetupPose();
        SetSlotsToSetupPose();
    }

    public void SetBonesToSetupPose()
    {
        foreach (var bone in _bones) bone.SetToSetupPose();
    }

    public void SetSlotsToSetupPose()
    {
        DrawOrder.Clear();
        DrawOrder.AddRange(_slots);
        foreach (var slot in _slots) slot.SetToSetupPose();
    }

    public Bone? FindBone(string name)
    {
        foreach (var bone in _bones) if (bone.Data.Name == name) return bone;
        return null;
    }

    public Slot? FindSlot(string name)
    {
        foreach (var slot in _slots) if (slot.Data.Name == name) return slot;
        return null;
    }

    public int FindSlotIndex(string name) => FindSlot(name)?.Data.Index ?? -1;

    /// <summary>Changes skin by name; null or "" leaves only the default skin. An unknown name throws.</summary>
    public void SetSkin(string? skinName)
    {
        if (string.IsNullOrEmpty(skinName))
        {
            SetSkin((Skin?)null);
            return;
        }
        SetSkin(Data.FindSkin(skinName) ?? throw new ArgumentException($"the skeleton {Data.Name} has no skin \"{skinName}\"", nameof(skinName)));
    }

    /// <summary>
    /// Changes skin: slots showing an attachment of the old skin show the new skin's of the same name; with no old
    /// skin, each slot shows the new skin's setup attachment.
    /// </summary>
    public void SetSkin(Skin? skin)
    {
        if (skin == Skin) return;
        if (skin is not null)
        {
            if (Skin is not null) skin.AttachAll(this, Skin);
            else
                foreach (var slot in _slots)
                    if (slot.Data.AttachmentName is { } name && skin.GetAttachment(slot.Data.Index, name) is { } a) slot.Attachment = a;
        }
        Skin = skin;
    }

    /// <summary>The attachment by slot and name: the skin's, else the default skin's, else null.</summary>
    public Attachment? GetAttachment(int slotIndex, string attachmentName) =>
        Skin?.GetAttachment(slotIndex, attachmentName) ?? Data.DefaultSkin?.GetAttachment(slotIndex, attachmentName);

    public Attachment? GetAttachment(string slotName, string attachmentName)
    {
        var index = FindSlotIndex(slotName);
        return index < 0 ? null : GetAttachment(index, attachmentName);
    }

    /// <summary>Shows an attachment on a slot (null: nothing); an unknown slot or attachment throws.</summary>
    public void SetAttachment(string slotName, string? attachmentName)
    {
        var slot = FindSlot(slotName) ?? throw new ArgumentException($"the skeleton {Data.Name} has no slot \"{slotName}\"", nameof(slotName));
        if (attachmentName is null)
        {
            slot.Attachment = null;
            return;
        }
        slot.Attachment = GetAttachment(slot.Data.Index, attachmentName)
            ?? throw new ArgumentException($"the slot \"{slotName}\" has no attachment \"{attachmentName}\"", nameof(attachmentName));
    }

    public override string ToString() => Data.Name;
}

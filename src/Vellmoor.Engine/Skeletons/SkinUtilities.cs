namespace Vellmoor.Engine.Skeletons;

/// <summary>Copying skins and changing one skeleton's attachments without changing the data other skeletons share.</summary>
public static class SkinUtilities
{
    /// <summary>A new skin with copies of every attachment.</summary>
    public static Skin GetClone(this Skin original, string? newName = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        var copy = new Skin(newName ?? original.Name);
        copy.CopySkin(original);
        return copy;
    }

    /// <summary>
    /// Gives the skeleton a skin of its own (a copy of its skin, and of the default skin when asked), so attachments
    /// set on it change this skeleton only.
    /// </summary>
    public static Skin UnshareSkin(this Skeleton skeleton, bool includeDefaultSkin)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        var own = new Skin((skeleton.Skin?.Name ?? "default") + " (own)");
        if (includeDefaultSkin && skeleton.Data.DefaultSkin is { } defaults) own.CopySkin(defaults);
        if (skeleton.Skin is { } skin) own.CopySkin(skin);
        // Slots keep showing what they showed, now the skin's own copy of it.
        foreach (var slot in skeleton.Slots)
        {
            if (slot.Attachment is not { } shown) continue;
            if (own.GetAttachment(slot.Data.Index, shown.Name) is { } mine) slot.Attachment = mine;
        }
        skeleton.Skin = own;
        return own;
    }

    /// <summary>Sets an attachment by the slot's name.</summary>
    public static void SetAttachment(this Skin skin, string slotName, string keyName, Attachment attachment, Skeleton skeleton)
    {
        var index = skeleton.FindSlotIndex(slotName);
        if (index < 0) throw new ArgumentException($"the skeleton {skeleton.Data.Name} has no slot \"{slotName}\"", nameof(slotName));
        skin.SetAttachment(index, keyName, attachment);
    }

    /// <summary>Adds the other skin's attachments (shared, not copied).</summary>
    public static void AddAttachments(this Skin skin, Skin other) => skin.AddSkin(other);
}

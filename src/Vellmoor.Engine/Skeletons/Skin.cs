namespace Vellmoor.Engine.Skeletons;

/// <summary>A named set of attachments by slot and attachment name; a skeleton's skin is asked first, then the default skin.</summary>
public sealed class Skin(string name)
{
    private readonly Dictionary<(int Slot, string Name), Attachment> _attachments = [];

    public string Name { get; } = name;

    public IEnumerable<(int SlotIndex, string Name, Attachment Attachment)> Attachments =>
        _attachments.Select(p => (p.Key.Slot, p.Key.Name, p.Value));

    public void SetAttachment(int slotIndex, string name, Attachment attachment)
    {
        ArgumentNullException.ThrowIfNull(attachment);
        _attachments[(slotIndex, name)] = attachment;
    }

    public Attachment? GetAttachment(int slotIndex, string name) => _attachments.GetValueOrDefault((slotIndex, name));

    public bool RemoveAttachment(int slotIndex, string name) => _attachments.Remove((slotIndex, name));

    /// <summary>Adds another skin's attachments, replacing those of the same slot and name.</summary>
    public void AddSkin(Skin other)
    {
        foreach (var (key, value) in other._attachments) _attachments[key] = value;
    }

    /// <summary>As <see cref="AddSkin"/>, with copies of the attachments.</summary>
    public void CopySkin(Skin other)
    {
        foreach (var (key, value) in other._attachments) _attachments[key] = value.Copy();
    }

    public void Clear() => _attachments.Clear();

    /// <summary>When a skeleton changes from the old skin to this one: slots showing an old attachment show this skin's of that name.</summary>
    internal void AttachAll(Skeleton skeleton, Skin old)
    {
        foreach (var ((slotIndex, name), attachment) in old._attachments)
        {
            var slot = skeleton.Slots[slotIndex];
            if (slot.Attachment == attachment && GetAttachment(slotIndex, name) is { } replacement) slot.Attachment = replacement;
        }
    }

    public override string ToString() => Name;
}

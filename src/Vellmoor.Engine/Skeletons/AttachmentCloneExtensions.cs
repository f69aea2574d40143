namespace Vellmoor.Engine.Skeletons;

/// <summary>Copies of attachments, as they are or drawing another region.</summary>
public static class AttachmentCloneExtensions
{
    /// <summary>A copy with its own values; the region it draws is shared.</summary>
    public static Attachment GetClone(this Attachment attachment)
    {
        ArgumentNullException.ThrowIfNull(attachment);
        return attachment.Copy();
    }

    /// <summary>A copy drawing another region; the size follows the new region unless told to keep the original's.</summary>
    public static Attachment GetRemappedClone(this Attachment attachment, AtlasRegion region, bool useOriginalRegionSize = false)
    {
        ArgumentNullException.ThrowIfNull(region);
        var copy = attachment.GetClone();
        copy.SetRegion(region, updateSize: !useOriginalRegionSize);
        return copy;
    }
}

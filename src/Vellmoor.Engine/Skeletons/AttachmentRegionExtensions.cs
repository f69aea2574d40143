using System.Numerics;

namespace Vellmoor.Engine.Skeletons;

/// <summary>Reading and changing the atlas region an attachment draws.</summary>
public static class AttachmentRegionExtensions
{
    /// <summary>The region a region or mesh attachment draws, or null.</summary>
    public static AtlasRegion? GetRegion(this Attachment attachment) => attachment switch
    {
        RegionAttachment r => r.Region,
        MeshAttachment m => m.Region,
        _ => null,
    };

    /// <summary>Draws another region; a region attachment takes its size in pixels when asked.</summary>
    public static void SetRegion(this Attachment attachment, AtlasRegion region, bool updateSize = true)
    {
        ArgumentNullException.ThrowIfNull(region);
        switch (attachment)
        {
            case RegionAttachment r:
                r.Region = region;
                r.Path = region.Name;
                if (!updateSize) return;
                r.Width = region.Width;
                r.Height = region.Height;
                return;
            case MeshAttachment m:
                m.Region = region;
                m.Path = region.Name;
                return;
            default:
                throw new ArgumentException($"{attachment.Name} draws no region", nameof(attachment));
        }
    }

    public static void SetPositionOffset(this RegionAttachment attachment, Vector2 offset)
    {
        attachment.X = offset.X;
        attachment.Y = offset.Y;
    }

    public static Vector2 GetPositionOffset(this RegionAttachment attachment) => new(attachment.X, attachment.Y);
}

/*
 * Checks the helpers that build or replace attachments at run time: cloning one onto a new
 * picture, giving a skeleton its own skin, and turning a sprite into an atlas region. Each test
 * also looks at what must stay untouched.
 */
using Vellmoor.Engine.Skeletons;

namespace Vellmoor.Engine.Tests.Skeletons;

public sealed class SkeletonHelperTests
{
    [Fact]
    public void A_remapped_clone_draws_the_new_region_at_its_size_and_leaves_the_original()
    {
        var data = SkeletonFixture.Data();
        var original = (RegionAttachment)data.DefaultSkin!.GetAttachment(0, "upper")!;
        // The whole 24 by 12 texture becomes the region; the clone takes that size but keeps the
        // offset x of 10.
        var picture = new Texture2D(24, 12) { Name = "badge" };

        var clone = (RegionAttachment)original.GetRemappedClone(picture.ToAtlasRegion());

        Assert.Equal(("badge", 24f, 12f, 10f), (clone.GetRegion()!.Name, clone.Width, clone.Height, clone.X));
        Assert.Equal(("upper", 20f), (original.GetRegion()!.Name, original.Width));
        // With the flag set, the clone keeps the width of 20 instead of taking the picture's 24.
        Assert.Equal(20f, ((RegionAttachment)original.GetRemappedClone(picture.ToAtlasRegion(), useOriginalRegionSize: true)).Width);
    }

    [Fact]
    public void An_unshared_skin_changes_one_skeleton_and_not_the_others_made_from_the_same_data()
    {
        var data = SkeletonFixture.Data();
        var mine = new Skeleton(data);
        var theirs = new Skeleton(data);

        var own = mine.UnshareSkin(includeDefaultSkin: true);
        own.SetAttachment("upper", "upper", new RegionAttachment("upper") { Width = 99 }, mine);
        // Looks the name up again, so that the slot takes the attachment just put in the skin.
        mine.SetAttachment("upper", "upper");

        Assert.Equal(99, ((RegionAttachment)mine.FindSlot("upper")!.Attachment!).Width);
        Assert.Equal(20, ((RegionAttachment)theirs.FindSlot("upper")!.Attachment!).Width);
        Assert.NotSame(data.DefaultSkin!.GetAttachment(1, "lower"), own.GetAttachment(1, "lower"));
        Assert.Same(own.GetAttachment(1, "lower"), mine.FindSlot("lower")!.Attachment);
    }

    [Fact]
    public void A_sprite_becomes_a_region_of_its_rectangle()
    {
        var texture = new Texture2D(40, 20);
        var sprite = new Sprite(texture, new Rect(10, 5, 20, 10)) { Name = "star" };

        var region = sprite.ToAtlasRegion();

        Assert.Equal((10, 5, 20, 10), (region.X, region.Y, region.Width, region.Height));
        // 10/40, 5/20, 30/40 and 15/20.
        Assert.Equal((0.25f, 0.25f, 0.75f, 0.75f), (region.U, region.V, region.U2, region.V2));
        Assert.Same(region, new[] { region }.ToAtlas().FindRegion("star"));
    }
}

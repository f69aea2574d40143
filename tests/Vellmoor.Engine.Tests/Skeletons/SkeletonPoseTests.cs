/*
 * Poses the two-bone arm from the fixture and compares bones, slots, skins and vertices with
 * values worked by hand. A test applies an animation or sets a position, then calls
 * UpdateWorldTransform where it reads world positions; values local to a bone or slot are read
 * straight after Apply. Each test parses its own data, so changes to it stay inside that test.
 */
using System.Numerics;
using Vellmoor.Engine.Skeletons;

namespace Vellmoor.Engine.Tests.Skeletons;

public sealed class SkeletonPoseTests
{
    /// <summary>
    /// Compares by distance, since sines and cosines in floats miss the exact values by a little.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void The_setup_pose_places_child_bones_through_their_parents()
    {
        var skeleton = new Skeleton(SkeletonFixture.Data()) { X = 100, Y = 50 };
        skeleton.UpdateWorldTransform();

        var forearm = skeleton.FindBone("forearm")!;
        // 100 from the skeleton, 10 from the root and 20 from the forearm give 130; the forearm's
        // own 20 gives 150.
        AssertNear(new Vector2(130, 50), new Vector2(forearm.WorldX, forearm.WorldY));
        AssertNear(new Vector2(150, 50), forearm.LocalToWorld(new Vector2(20, 0)));
    }

    [Fact]
    public void A_pose_at_a_known_time_matches_the_bone_transforms_worked_by_hand()
    {
        var data = SkeletonFixture.Data();
        var skeleton = new Skeleton(data);

        // At 0.5: the root turns 45° (linear), the forearm holds 0° (stepped key).
        data.FindAnimation("bend")!.Apply(skeleton, 0.5f, loop: false);
        skeleton.UpdateWorldTransform();

        var root = skeleton.FindBone("root")!;
        var forearm = skeleton.FindBone("forearm")!;
        // The sine and cosine of 45°, so the forearm starts at about (24.14, 14.14) and its far
        // end lies at about (38.28, 28.28).
        var c = MathF.Sqrt(0.5f);
        Assert.Equal(45, root.WorldRotationX, 3);
        AssertNear(new Vector2(10 + 20 * c, 20 * c), new Vector2(forearm.WorldX, forearm.WorldY));
        AssertNear(new Vector2(10 + 40 * c, 40 * c), forearm.LocalToWorld(new Vector2(20, 0)));

        // At 1: the root at 90°, the forearm another 90° on it: pointing back along -x.
        skeleton.SetBonesToSetupPose();
        // The bones were put back first, so this pose is judged without what the first one left.
        data.FindAnimation("bend")!.Apply(skeleton, 1, loop: false);
        skeleton.UpdateWorldTransform();
        AssertNear(new Vector2(10, 20), new Vector2(forearm.WorldX, forearm.WorldY));
        AssertNear(new Vector2(-10, 20), forearm.LocalToWorld(new Vector2(20, 0)));
    }

    // The key runs to 60° over 0.5 s along the bezier (0.5, 0), (0.5, 1): at the middle it is halfway; at a quarter
    // of the time the curve's parameter solving 1.5t(1 − t) + t³ = 0.25 is 0.20196, where its progress is 0.10589.
    [Theory]
    [InlineData(0.25f, 30f)]
    [InlineData(0.125f, 6.3536f)]
    public void A_bezier_key_follows_its_curve(float time, float angle)
    {
        var data = SkeletonFixture.Data();
        var skeleton = new Skeleton(data);

        data.FindAnimation("wave")!.Apply(skeleton, time, loop: false);

        // Reads the local rotation that Apply wrote, so no world update is needed. The second case
        // is 60° × 0.10589, about 6.35°.
        Assert.Equal(angle, skeleton.FindBone("forearm")!.Rotation, 0.01f);
    }

    [Fact]
    public void Slot_timelines_change_attachment_colour_and_draw_order()
    {
        var data = SkeletonFixture.Data();
        var skeleton = new Skeleton(data);
        var lower = skeleton.FindSlot("lower")!;
        Assert.IsType<MeshAttachment>(lower.Attachment);

        // The attachment and order keys at 0.5 still hold at 1, and the colour has reached its
        // last key. Time 1 is also the last key's time, so looping is off to stay at the end and
        // not wrap to the start.
        data.FindAnimation("wave")!.Apply(skeleton, 1, loop: false);

        Assert.Equal("fist", lower.Attachment!.Name);
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), lower.Color);
        Assert.Equal(["lower", "upper"], skeleton.DrawOrder.Select(s => s.Data.Name));
        // Brings back the draw order as well as each slot's attachment.
        skeleton.SetSlotsToSetupPose();
        Assert.Equal(["upper", "lower"], skeleton.DrawOrder.Select(s => s.Data.Name));
        Assert.Equal("lower", lower.Attachment!.Name);
    }

    [Fact]
    public void Skins_swap_the_attachments_they_share_by_name()
    {
        var data = SkeletonFixture.Data();
        // Holds an attachment for "upper" alone, so "lower" must still be found through the
        // default skin.
        var gold = new Skin("gold");
        var goldUpper = new RegionAttachment("upper") { Width = 5, Height = 5 };
        gold.SetAttachment(data.FindSlot("upper")!.Index, "upper", goldUpper);
        data.Skins.Add(gold);
        var skeleton = new Skeleton(data);

        // The slot shows "upper" from the default skin, and the new skin has the same name for
        // that slot, so the attachment is swapped without a SetAttachment call.
        skeleton.SetSkin("gold");

        Assert.Same(goldUpper, skeleton.FindSlot("upper")!.Attachment);
        Assert.IsType<MeshAttachment>(skeleton.GetAttachment("lower", "lower"));
        // Unknown names throw and are not passed over in silence.
        Assert.Throws<ArgumentException>(() => skeleton.SetSkin("missing"));
        Assert.Throws<ArgumentException>(() => skeleton.SetAttachment("upper", "nothing"));
    }

    [Fact]
    public void A_region_attachment_maps_its_corners_to_the_atlas_region()
    {
        var data = SkeletonFixture.Data();
        var skeleton = new Skeleton(data);
        var region = (RegionAttachment)skeleton.FindSlot("upper")!.Attachment!;
        // Texture coordinates are fractions of the page, so the page needs a texture whose size
        // matches the atlas.
        region.Region!.Page.Texture = new Texture2D(64, 16);
        Span<Vector2> corners = stackalloc Vector2[4];
        Span<Vector2> uvs = stackalloc Vector2[4];

        region.ComputeWorldVertices(skeleton.FindBone("root")!, corners);
        region.ComputeUvs(uvs);

        // The region is 20 by 10, centred 10 along the root, which is itself at x 10: x runs from
        // 10 to 30 and y from -5 to 5. Corner 0 is the lower left and corner 2 the upper right.
        AssertNear(new Vector2(10, -5), corners[0]);
        AssertNear(new Vector2(30, 5), corners[2]);
        // v grows downwards, so the lower corner has v 1. The region is 32 of 64 wide, which gives
        // u 0.5 on the right.
        AssertNear(new Vector2(0, 1), uvs[0]);
        AssertNear(new Vector2(0.5f, 0), uvs[2]);
    }
}

/*
 * Tests weighted meshes, inverse kinematics and the reader's error messages on one small arm. Each
 * test builds the rig from the same JSON, usually with one piece of text replaced to switch a
 * constraint off, change it or break a field. It then moves bones, calls UpdateWorldTransform,
 * which solves the constraints, and reads world positions. The solved angles land in the applied
 * rotation while the animated rotation stays as it was.
 */
using System.Numerics;
using Vellmoor.Engine.Skeletons;

namespace Vellmoor.Engine.Tests.Skeletons;

/// <summary>
/// A small rig: an upper arm at the origin with a 30-long reach to its lower arm (40 long), a hand at the lower arm's
/// end, an aim bone on the root, and a skin of three vertices weighted between the upper and lower arm.
/// </summary>
public sealed class WeightsAndIkTests
{
    /// <summary>
    /// The tests replace exact pieces of this text, so its spacing and field order matter. The
    /// weights 3 and 3 are meant to add up to something other than 1: the reader has to scale them
    /// to a half each.
    /// </summary>
    private const string Json = """
        {
          "bones": [
            { "name": "root" },
            { "name": "upper", "parent": "root" },
            { "name": "lower", "parent": "upper", "x": 30, "length": 40 },
            { "name": "hand", "parent": "lower", "x": 40 },
            { "name": "aim", "parent": "root", "x": 50 }
          ],
          "slots": [ { "name": "skin", "bone": "upper", "attachment": "skin" } ],
          "ik": [ { "name": "reach", "bones": ["upper", "lower"], "target": "aim" } ],
          "skins": { "default": { "skin": { "skin": { "type": "mesh",
            "weights": [
              [ { "bone": "upper", "x": 0, "y": 10 } ],
              [ { "bone": "upper", "x": 10, "y": 0, "weight": 3 }, { "bone": "lower", "x": 10, "y": 0, "weight": 3 } ],
              [ { "bone": "lower", "x": 0, "y": 0 } ]
            ],
            "uvs": [0, 0, 1, 0, 1, 1], "triangles": [0, 1, 2] } } } }
        }
        """;

    /// <summary>
    /// Replace returns the text unchanged when nothing matches, so a piece that no longer fits the
    /// JSON would quietly test the plain rig. The atlas is null, and the mesh loads without one.
    /// </summary>
    private static Skeleton Rig(string? find = null, string? replace = null) =>
        new(SkeletonJson.Read(find is null ? Json : Json.Replace(find, replace), "rig.skeleton", null));

    private static void AssertNear(Vector2 expected, Vector2 actual, string what) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-2f, $"{what}: expected {expected}, got {actual}");

    /// <summary>
    /// World positions are as fresh as the last UpdateWorldTransform, so call that first.
    /// </summary>
    private static Vector2 At(Skeleton skeleton, string bone) => skeleton.FindBone(bone)!.WorldPosition;

    [Fact]
    public void A_weighted_vertex_follows_each_of_its_bones_by_its_share()
    {
        // No reach: the lower arm turned 90° by hand.
        var skeleton = Rig("\"ik\"", "\"unused\"");
        // With the "ik" key renamed the skeleton has no constraint; otherwise "reach" would turn
        // both arm bones towards the aim and this angle would not last.
        skeleton.FindBone("lower")!.Rotation = 90;
        skeleton.UpdateWorldTransform();
        var slot = skeleton.FindSlot("skin")!;
        var mesh = (MeshAttachment)slot.Attachment!;
        var world = new Vector2[mesh.VertexCount];

        // The slot's bone is passed in, yet a weighted vertex is placed by the bones named in its
        // weights.
        mesh.ComputeWorldVertices(slot.Bone, world);

        AssertNear(new Vector2(0, 10), world[0], "the vertex on the upper arm alone");
        // Half (3 of 6) on the upper arm at (10, 0), half on the lower arm at its (10, 0), which is (30, 10) once turned.
        AssertNear(new Vector2(20, 5), world[1], "the vertex shared half and half");
        // This vertex sits on the lower arm's own origin, so turning that arm does not move it.
        AssertNear(new Vector2(30, 0), world[2], "the vertex on the lower arm alone");
    }

    // A 30-40-50 triangle: with the target 50 along x the upper arm turns 53.13° (the bend's side) and the lower
    // arm's end meets it; out of reach the chain lies straight towards it.
    [Theory]
    [InlineData(50f, 0f, true, 18f, 24f, 50f, 0f)]
    [InlineData(50f, 0f, false, 18f, -24f, 50f, 0f)]
    [InlineData(0f, 50f, true, -24f, 18f, 0f, 50f)]
    [InlineData(200f, 0f, true, 30f, 0f, 70f, 0f)]
    public void Two_bone_ik_bends_the_joint_so_the_end_reaches_the_target(float tx, float ty, bool bendPositive, float jx, float jy, float ex, float ey)
    {
        // Adds the bend side just after the target, inside the same JSON object.
        var skeleton = Rig("\"target\": \"aim\"", $"\"target\": \"aim\", \"bendPositive\": {(bendPositive ? "true" : "false")}");
        var aim = skeleton.FindBone("aim")!;
        // The aim's parent is the root, which stands at the origin unturned, so these are world
        // coordinates too.
        aim.X = tx;
        aim.Y = ty;

        skeleton.UpdateWorldTransform();

        // The cosine at the shoulder is (30² + 50² - 40²) / (2 · 30 · 50) = 0.6, so the joint is
        // at 30 · (0.6, 0.8) = (18, 24), or at (18, -24) for the other bend. Turning the target by
        // 90° turns the joint to (-24, 18). For a target at 200 the arm reaches 30 + 40 = 70.
        AssertNear(new Vector2(jx, jy), At(skeleton, "lower"), "the joint");
        AssertNear(new Vector2(ex, ey), At(skeleton, "hand"), "the end, where the hand is");
        // The constraint must leave the animated rotation alone, or the next update would start
        // from an already solved pose.
        Assert.Equal(0, skeleton.FindBone("upper")!.Rotation);
    }

    [Theory]
    [InlineData(1f, 1f, 1f, 90f)]
    [InlineData(0.5f, 1f, 1f, 45f)]
    [InlineData(1f, -1f, 1f, 90f)]
    [InlineData(1f, 1f, -1f, 90f)]
    public void One_bone_ik_turns_its_bone_to_the_target_by_the_mix_under_a_flipped_skeleton_too(float mix, float scaleX, float scaleY, float turned)
    {
        // Leaves a chain of one bone: the upper arm stays flat and the lower arm turns about (30,
        // 0).
        var skeleton = Rig("\"bones\": [\"upper\", \"lower\"]", "\"bones\": [\"lower\"]");
        skeleton.ScaleX = scaleX;
        skeleton.ScaleY = scaleY;
        skeleton.IkConstraints[0].Mix = mix;
        var aim = skeleton.FindBone("aim")!;
        // Straight above the joint and 40 away, the lower arm's reach, so a full turn is 90° and
        // the hand lands on the target.
        aim.X = 30;
        aim.Y = 40;

        // Twice: the constraint starts from the animated pose each time, it does not add up.
        skeleton.UpdateWorldTransform();
        skeleton.UpdateWorldTransform();

        var lower = skeleton.FindBone("lower")!;
        // A flipped skeleton mirrors arm and target alike, so the local angle remains 90°.
        Assert.Equal(turned, lower.AppliedRotation, 2);
        Assert.Equal(0, lower.Rotation);
        // At half mix the hand stops short of the target, so its place is checked for the full mix
        // alone.
        if (mix == 1) AssertNear(new Vector2(30 * scaleX, 40 * scaleY), At(skeleton, "hand"), "the hand, at the target 40 above the joint");
    }

    [Fact]
    public void A_target_cleared_by_a_script_is_refused_and_the_constraint_keeps_posing()
    {
        var skeleton = Rig();
        var reach = skeleton.IkConstraints[0];

        var e = Assert.Throws<ArgumentNullException>(() => reach.Target = null!);

        Assert.Contains("IK constraint \"reach\" needs a target bone", e.Message);
        // The refused value must not have been stored: the old target is still there and the next
        // update can use it.
        Assert.Same(skeleton.FindBone("aim"), reach.Target);
        skeleton.UpdateWorldTransform();
        AssertNear(new Vector2(50, 0), At(skeleton, "hand"), "the hand, on the target 50 along the root");
    }

    [Theory]
    [InlineData("\"bones\": [\"upper\", \"lower\"]", "\"bones\": [\"upper\", \"elbow\"]", "rig.skeleton: ik[0].bones[1]: no bone \"elbow\"")]
    [InlineData("\"bones\": [\"upper\", \"lower\"]", "\"bones\": [\"upper\", \"hand\"]", "rig.skeleton: ik[0].bones[1]: \"hand\" is not a child of \"upper\"")]
    [InlineData("\"bones\": [\"upper\", \"lower\"]", "\"bones\": []", "rig.skeleton: ik[0].bones: one bone, or a bone and its child")]
    [InlineData("\"target\": \"aim\"", "\"target\": \"hand\"", "rig.skeleton: ik[0].target: \"hand\" moves with the bones it would turn")]
    [InlineData("{ \"bone\": \"lower\", \"x\": 0, \"y\": 0 }", "{ \"bone\": \"wrist\", \"x\": 0, \"y\": 0 }", "rig.skeleton: skins.default.skin.skin.weights[2][0].bone: no bone \"wrist\"")]
    [InlineData("{ \"bone\": \"lower\", \"x\": 0, \"y\": 0 }", "{ \"bone\": \"lower\", \"weight\": 0 }", "rig.skeleton: skins.default.skin.skin.weights[2]: the weights add up to 0")]
    [InlineData("\"uvs\": [0, 0, 1, 0, 1, 1]", "\"uvs\": [0, 0, 1, 0]", "rig.skeleton: skins.default.skin.skin.uvs: 2 texture coordinates for 3 vertices")]
    [InlineData("\"uvs\":", "\"vertices\": [0, 0, 1, 0, 1, 1], \"uvs\":", "rig.skeleton: skins.default.skin.skin.vertices: a mesh has vertices or weights, not both")]
    public void A_bad_constraint_or_weight_is_refused_naming_the_field(string find, string replace, string expected)
    {
        // The data is checked while it is read, before a skeleton exists. The message starts with
        // the file name and the path to the field, list positions counted from 0; StartsWith lets
        // more text follow.
        var e = Assert.Throws<InvalidDataException>(() => Rig(find, replace));

        Assert.StartsWith(expected, e.Message);
    }
}

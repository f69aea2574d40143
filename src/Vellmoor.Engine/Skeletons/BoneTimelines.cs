/*
 * Each timeline samples its curve at a time and blends the result into the local pose of one bone,
 * found by index. With fromSetup the weighted change from setup is added to the current value, so
 * the bone must be back in its setup pose before the first such call; otherwise the value moves
 * towards the keyed target. World transforms stay stale until the bone's UpdateWorldTransform
 * runs.
 */
namespace Vellmoor.Engine.Skeletons;

/// <summary>Turns a bone by an angle (degrees) from its setup rotation.</summary>
public sealed class RotateTimeline(int frameCount, int boneIndex) : CurveTimeline(frameCount, 1)
{
    public int BoneIndex { get; } = boneIndex;

    public override void Apply(Skeleton skeleton, float time, float weight, bool fromSetup)
    {
        var bone = skeleton.Bones[BoneIndex];
        var angle = ValueAt(time, 0);
        // The added angle is not wrapped, so a 720 degree key at weight 0.5 turns 360; the other
        // branch goes the short way round.
        if (fromSetup) bone.Rotation += angle * weight;
        else bone.Rotation += ShortestTurn(bone.Data.Rotation + angle - bone.Rotation) * weight;
    }

    /// <summary>
    /// Wraps into -180 to 180: 350 gives 350 - 360 * 1 = -10.
    /// </summary>
    internal static float ShortestTurn(float degrees) => degrees - 360 * MathF.Round(degrees / 360);
}

/// <summary>Moves a bone by x and y from its setup position.</summary>
public sealed class TranslateTimeline(int frameCount, int boneIndex) : CurveTimeline(frameCount, 2)
{
    public int BoneIndex { get; } = boneIndex;

    public override void Apply(Skeleton skeleton, float time, float weight, bool fromSetup)
    {
        var bone = skeleton.Bones[BoneIndex];
        bone.X = Mix(bone.X, bone.Data.X, bone.Data.X + ValueAt(time, 0), weight, fromSetup);
        bone.Y = Mix(bone.Y, bone.Data.Y, bone.Data.Y + ValueAt(time, 1), weight, fromSetup);
    }
}

/// <summary>Scales a bone by factors of its setup scale.</summary>
public sealed class ScaleTimeline(int frameCount, int boneIndex) : CurveTimeline(frameCount, 2)
{
    public int BoneIndex { get; } = boneIndex;

    public override void Apply(Skeleton skeleton, float time, float weight, bool fromSetup)
    {
        var bone = skeleton.Bones[BoneIndex];
        // Keys multiply the setup scale: setup 2 and key 1.5 aim at 3, so weight 0.5 from setup
        // adds 0.5.
        bone.ScaleX = Mix(bone.ScaleX, bone.Data.ScaleX, bone.Data.ScaleX * ValueAt(time, 0), weight, fromSetup);
        bone.ScaleY = Mix(bone.ScaleY, bone.Data.ScaleY, bone.Data.ScaleY * ValueAt(time, 1), weight, fromSetup);
    }
}

/// <summary>Shears a bone's axes by angles (degrees) from its setup shear.</summary>
public sealed class ShearTimeline(int frameCount, int boneIndex) : CurveTimeline(frameCount, 2)
{
    public int BoneIndex { get; } = boneIndex;

    public override void Apply(Skeleton skeleton, float time, float weight, bool fromSetup)
    {
        var bone = skeleton.Bones[BoneIndex];
        // Shear blends as a plain number without wrapping, so 170 towards -170 passes through 0.
        bone.ShearX = Mix(bone.ShearX, bone.Data.ShearX, bone.Data.ShearX + ValueAt(time, 0), weight, fromSetup);
        bone.ShearY = Mix(bone.ShearY, bone.Data.ShearY, bone.Data.ShearY + ValueAt(time, 1), weight, fromSetup);
    }
}

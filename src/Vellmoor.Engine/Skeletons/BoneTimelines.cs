namespace Vellmoor.Engine.Skeletons;

/// <summary>Turns a bone by an angle (degrees) from its setup rotation.</summary>
public sealed class RotateTimeline(int frameCount, int boneIndex) : CurveTimeline(frameCount, 1)
{
    public int BoneIndex { get; } = boneIndex;

    public override void Apply(Skeleton skeleton, float time, float weight, bool fromSetup)
    {
        var bone = skeleton.Bones[BoneIndex];
        var angle = ValueAt(time, 0);
        if (fromSetup) bone.Rotation += angle * weight;
        else bone.Rotation += ShortestTurn(bone.Data.Rotation + angle - bone.Rotation) * weight;
    }

    internal static float ShortestTurn(float degrees) => degrees - 360 * MathF.Round(degrees / 360);
}

/// <summary>Moves a bone by x and y from its setup position.</summary>
public sealed class TranslateTimeline(int frameCount, int boneIndex) : CurveTimeline(frameCount, 2)
{
    public int BoneIndex { get; } = boneIndex;

    public override void Apply(Skeleton skeleton, float time, float weight, bool fromSetup)
    {
        var bone = skeleton.Bones[BoneIndex];
        var x = ValueAt(time, 0);
        var y = ValueAt(time, 1);
        if (fromSetup)
        {
            bone.X += x * weight;
            bone.Y += y * weight;
            return;
        }
        bone.X += (bone.Data.X + x - bone.X) * weight;
        bone.Y += (bone.Data.Y + y - bone.Y) * weight;
    }
}

/// <summary>Scales a bone by factors of its setup scale.</summary>
public sealed class ScaleTimeline(int frameCount, int boneIndex) : CurveTimeline(frameCount, 2)
{
    public int BoneIndex { get; } = boneIndex;

    public override void Apply(Skeleton skeleton, float time, float weight, bool fromSetup)
    {
        var bone = skeleton.Bones[BoneIndex];
        var x = bone.Data.ScaleX * ValueAt(time, 0);
        var y = bone.Data.ScaleY * ValueAt(time, 1);
        if (fromSetup)
        {
            bone.ScaleX += (x - bone.Data.ScaleX) * weight;
            bone.ScaleY += (y - bone.Data.ScaleY) * weight;
            return;
        }
        bone.ScaleX += (x - bone.ScaleX) * weight;
        bone.ScaleY += (y - bone.ScaleY) * weight;
    }
}

/// <summary>Shears a bone's axes by angles (degrees) from its setup shear.</summary>
public sealed class ShearTimeline(int frameCount, int boneIndex) : CurveTimeline(frameCount, 2)
{
    public int BoneIndex { get; } = boneIndex;

    public override void Apply(Skeleton skeleton, float time, float weight, bool fromSetup)
    {
        var bone = skeleton.Bones[BoneIndex];
        var x = ValueAt(time, 0);
        var y = ValueAt(time, 1);
        if (fromSetup)
        {
            bone.ShearX += x * weight;
            bone.ShearY += y * weight;
            return;
        }
        bone.ShearX += (bone.Data.ShearX + x - bone.ShearX) * weight;
        bone.ShearY += (bone.Data.ShearY + y - bone.ShearY) * weight;
    }
}

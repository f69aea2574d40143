using System.Numerics;

namespace Vellmoor.Engine.Skeletons;

/// <summary>
/// A posed skeleton's IK constraint: after the bones' world transforms are made it turns the constrained bones
/// towards the target (their local poses stay as animated; <see cref="Bone.AppliedRotation"/> shows the result).
/// </summary>
public sealed class IkConstraint
{
    private const float ToDegrees = 180 / MathF.PI;

    internal IkConstraint(IkConstraintData data, Skeleton skeleton)
    {
        Data = data;
        Bones = [.. data.Bones.Select(b => skeleton.Bones[b.Index])];
        _target = skeleton.Bones[data.Target.Index];
        Mix = data.Mix;
        BendDirection = data.BendDirection;
    }

    public IkConstraintData Data { get; }
    public IReadOnlyList<Bone> Bones { get; }
    /// <summary>The bone the chain reaches for; scripts may aim it at another, never at none.</summary>
    public Bone Target
    {
        get => _target;
        set => _target = value ?? throw new ArgumentNullException(nameof(Target), $"IK constraint \"{Data.Name}\" needs a target bone");
    }

    private Bone _target;

    public float Mix { get; set; }
    public int BendDirection { get; set; }

    /// <summary>Turns the bones; their world transforms (and their children's, which the skeleton makes again) follow.</summary>
    internal void Apply()
    {
        if (Mix <= 0) return;
        var target = Target.WorldPosition;
        if (Bones.Count == 1) ApplyOne(Bones[0], target);
        else ApplyTwo(Bones[0], Bones[1], target);
    }

    // The bone's x axis towards the target.
    private void ApplyOne(Bone bone, Vector2 target)
    {
        var towards = Angle(target - bone.WorldPosition) - bone.WorldRotationX;
        Turn(bone, towards);
    }

    // The parent's segment (its origin to the child's) and the child's length reach the target by the law of cosines;
    // a target out of reach straightens the chain towards it.
    private void ApplyTwo(Bone parent, Bone child, Vector2 target)
    {
        var origin = parent.WorldPosition;
        var joint = child.WorldPosition;
        var upper = Vector2.Distance(origin, joint);
        var lower = child.Data.Length * child.WorldScaleX;
        var toTarget = target - origin;
        var distance = toTarget.Length();
        if (upper < 1e-4f || distance < 1e-4f)
        {
            ApplyOne(child, target);
            return;
        }
        var reach = Math.Clamp(distance, MathF.Abs(upper - lower), upper + lower);
        var cos = Math.Clamp((upper * upper + reach * reach - lower * lower) / (2 * upper * reach), -1, 1);
        var segment = Angle(toTarget) + BendDirection * MathF.Acos(cos) * ToDegrees;
        Turn(parent, segment - Angle(joint - origin));
        child.UpdateWorldTransform(child.Rotation);
        var elbow = child.WorldPosition;
        Turn(child, Angle(target - elbow) - child.WorldRotationX);
    }

    // A world turn by the mix, made as a turn of the applied rotation (the other way under a mirroring parent).
    private void Turn(Bone bone, float worldDegrees)
    {
        var turn = RotateTimeline.ShortestTurn(worldDegrees) * Mix;
        if (bone.Parent is { Mirrors: true } || (bone.Parent is null && bone.Skeleton.ScaleX * bone.Skeleton.ScaleY < 0)) turn = -turn;
        bone.UpdateWorldTransform(bone.AppliedRotation + turn);
    }

    private static float Angle(Vector2 v) => MathF.Atan2(v.Y, v.X) * ToDegrees;

    public override string ToString() => Data.Name;
}

using System.Numerics;

namespace Vellmoor.Engine.Skeletons;

/// <summary>
/// A bone of a skeleton: its local pose (set by animations, starting from its setup pose) and the world transform
/// made from it and its parent's: <c>world = (A B; C D) · local + (WorldX, WorldY)</c> in skeleton space, y up.
/// </summary>
public sealed class Bone
{
    private readonly List<Bone> _children = [];

    public Bone(BoneData data, Skeleton skeleton, Bone? parent)
    {
        Data = data;
        Skeleton = skeleton;
        Parent = parent;
        parent?._children.Add(this);
        SetToSetupPose();
    }

    public BoneData Data { get; }
    public Skeleton Skeleton { get; }
    public Bone? Parent { get; }
    public IReadOnlyList<Bone> Children => _children;

    public float X { get; set; }
    public float Y { get; set; }
    public float Rotation { get; set; }
    public float ScaleX { get; set; }
    public float ScaleY { get; set; }
    public float ShearX { get; set; }
    public float ShearY { get; set; }

    public float A { get; private set; }
    public float B { get; private set; }
    public float C { get; private set; }
    public float D { get; private set; }
    public float WorldX { get; private set; }
    public float WorldY { get; private set; }

    /// <summary>The direction of the bone's x axis in skeleton space, in degrees.</summary>
    public float WorldRotationX => MathF.Atan2(C, A) * 180 / MathF.PI;
    public float WorldScaleX => MathF.Sqrt(A * A + C * C);
    public float WorldScaleY => MathF.Sqrt(B * B + D * D);

    public void SetToSetupPose()
    {
        X = Data.X;
        Y = Data.Y;
        Rotation = Data.Rotation;
        ScaleX = Data.ScaleX;
        ScaleY = Data.ScaleY;
        ShearX = Data.ShearX;
        ShearY = Data.ShearY;
    }

    /// <summary>The rotation the world transform was last made with: the local one, or what a constraint turned it to.</summary>
    public float AppliedRotation { get; private set; }

    /// <summary>Computes the world transform from the local pose; the parent's must be current.</summary>
    public void UpdateWorldTransform() => UpdateWorldTransform(Rotation);

    /// <summary>As <see cref="UpdateWorldTransform()"/> with another rotation, leaving the local pose alone.</summary>
    public void UpdateWorldTransform(float rotation)
    {
        const float toRadians = MathF.PI / 180;
        AppliedRotation = rotation;
        var (sinX, cosX) = MathF.SinCos((rotation + ShearX) * toRadians);
        var (sinY, cosY) = MathF.SinCos((rotation + 90 + ShearY) * toRadians);
        var la = cosX * ScaleX;
        var lb = cosY * ScaleY;
        var lc = sinX * ScaleX;
        var ld = sinY * ScaleY;
        if (Parent is not { } p)
        {
            var sx = Skeleton.ScaleX;
            var sy = Skeleton.ScaleY;
            A = la * sx;
            B = lb * sx;
            C = lc * sy;
            D = ld * sy;
            WorldX = X * sx + Skeleton.X;
            WorldY = Y * sy + Skeleton.Y;
            return;
        }
        A = p.A * la + p.B * lc;
        B = p.A * lb + p.B * ld;
        C = p.C * la + p.D * lc;
        D = p.C * lb + p.D * ld;
        WorldX = p.A * X + p.B * Y + p.WorldX;
        WorldY = p.C * X + p.D * Y + p.WorldY;
    }

    /// <summary>Whether the world transform mirrors (a flip on one axis): turning the bone then turns it the other way on screen.</summary>
    internal bool Mirrors => A * D - B * C < 0;

    public Vector2 WorldPosition => new(WorldX, WorldY);

    public Vector2 LocalToWorld(Vector2 local) => new(A * local.X + B * local.Y + WorldX, C * local.X + D * local.Y + WorldY);

    public Vector2 WorldToLocal(Vector2 world)
    {
        var det = A * D - B * C;
        if (MathF.Abs(det) < 1e-12f) return Vector2.Zero;
        var x = world.X - WorldX;
        var y = world.Y - WorldY;
        return new Vector2((x * D - y * B) / det, (y * A - x * C) / det);
    }

    public override string ToString() => Data.Name;
}

using System.Numerics;

namespace Vellmoor.Engine;

/// <summary>
/// The simulated state of one rigid body, 3D or 2D (a 2D body moves in the x-y plane and turns about z only).
/// The centre of mass is the object's origin.
/// </summary>
internal sealed class BodyState(Behaviour owner, bool planar)
{
    public readonly Behaviour Owner = owner;
    public readonly bool Planar = planar;
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    public Vector3 Velocity;
    /// <summary>Radians per second about each world axis.</summary>
    public Vector3 AngularVelocity;
    public Vector3 Force;
    public Vector3 Torque;
    public float Mass = 1;
    public float InverseMass = 1;
    public Vector3 InverseInertiaLocal = Vector3.One;
    public Matrix4x4 InverseInertiaWorld = Matrix4x4.Identity;
    public Vector3 LinearFactor = Vector3.One;
    public Vector3 AngularFactor = Vector3.One;
    public bool Kinematic;
    public float GravityScale = 1;
    public float Drag;
    public float AngularDrag = 0.05f;
    public bool Asleep;
    public float StillSeconds;
    /// <summary>Its place in the world's list this step, for grouping bodies that touch.</summary>
    public int Index;
    public Vector3 WrittenPosition;
    public Quaternion WrittenRotation;
    public bool Written;
    public bool HasMoveTarget;
    public Vector3 MoveTarget;
    public Quaternion MoveRotation = Quaternion.Identity;
    public bool Registered;

    public bool Dynamic => !Kinematic;
    public bool Awake => !Asleep;
    /// <summary>Moves this step: a dynamic body that is awake.</summary>
    public bool Simulated => Dynamic && !Asleep;

    public void Wake()
    {
        Asleep = false;
        StillSeconds = 0;
    }

    /// <summary>A force or impulse by its mode, for a body of this mass (the component's, read now: it may not have stepped yet).</summary>
    public void AddForce(Vector3 force, ForceMode mode, float mass)
    {
        Wake();
        mass = MathF.Max(mass, 1e-6f);
        switch (mode)
        {
            case ForceMode.Force: Force += force; break;
            case ForceMode.Acceleration: Force += force * mass; break;
            case ForceMode.Impulse: Velocity += force / mass; break;
            case ForceMode.VelocityChange: Velocity += force; break;
        }
    }

    public Vector3 VelocityAt(Vector3 point) => Velocity + Vector3.Cross(AngularVelocity, point - Position);

    public Vector3 ApplyInverseInertia(Vector3 v) => Vector3.TransformNormal(v, InverseInertiaWorld) * AngularFactor;

    public void ApplyImpulse(Vector3 impulse, Vector3 arm)
    {
        Velocity += impulse * InverseMass * LinearFactor;
        AngularVelocity += ApplyInverseInertia(Vector3.Cross(arm, impulse));
    }

    /// <summary>The world inverse inertia, R·diag·Rᵀ, for this step's rotation.</summary>
    public void UpdateInertia()
    {
        var r = Matrix4x4.CreateFromQuaternion(Rotation);
        var d = Matrix4x4.CreateScale(InverseInertiaLocal);
        InverseInertiaWorld = Matrix4x4.Transpose(r) * d * r;
    }
}

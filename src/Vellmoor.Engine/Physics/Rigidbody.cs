using System.Numerics;

namespace Vellmoor.Engine;

/// <summary>
/// Moves its object by the physics step: gravity, forces, drag and the contacts of its colliders (its own and its
/// children's). A kinematic body is moved by the game (<see cref="MovePosition"/> or its transform) and pushes
/// dynamic bodies without being pushed.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    public float Mass = 1;
    public float Drag;
    public float AngularDrag = 0.05f;
    public bool UseGravity = true;
    public bool IsKinematic;
    public RigidbodyConstraints Constraints;

    internal readonly BodyState State;

    public Rigidbody() => State = new BodyState(this, planar: false);

    /// <summary>Metres per second.</summary>
    public Vector3 Velocity
    {
        get => State.Velocity;
        set { State.Velocity = value; State.Wake(); }
    }

    /// <summary>Radians per second about each world axis.</summary>
    public Vector3 AngularVelocity
    {
        get => State.AngularVelocity;
        set { State.AngularVelocity = value; State.Wake(); }
    }

    public bool IsSleeping => State.Asleep;

    public void WakeUp() => State.Wake();

    public void Sleep()
    {
        State.Asleep = true;
        State.Velocity = State.AngularVelocity = Vector3.Zero;
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) => State.AddForce(force, mode, Mass);

    /// <summary>A force at a point of the world: it pushes and, off the centre, turns.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        var torque = Vector3.Cross(position - Transform.Position, force);
        if (mode is ForceMode.Force or ForceMode.Acceleration) State.Torque += torque;
        else State.AngularVelocity += State.ApplyInverseInertia(torque);
    }

    public void AddTorque(Vector3 torque)
    {
        State.Wake();
        State.Torque += torque;
    }

    /// <summary>Moves a kinematic body to the point by the next step, pushing what is in the way.</summary>
    public void MovePosition(Vector3 position)
    {
        State.HasMoveTarget = true;
        State.MoveTarget = position;
        State.MoveRotation = Transform.Rotation;
        State.Wake();
    }

    protected internal override void OnEnable() => PhysicsSystem.Of(SceneObject.Runtime).World3D.AddBody(State);

    protected internal override void OnDisable() => PhysicsSystem.Of(SceneObject.Runtime).World3D.RemoveBody(State);

    internal void ReadSettings()
    {
        State.Mass = MathF.Max(Mass, 1e-6f);
        State.Kinematic = IsKinematic;
        State.GravityScale = UseGravity ? 1 : 0;
        State.Drag = Drag;
        State.AngularDrag = AngularDrag;
        var c = Constraints;
        State.LinearFactor = new Vector3(Free(c, RigidbodyConstraints.FreezePositionX), Free(c, RigidbodyConstraints.FreezePositionY), Free(c, RigidbodyConstraints.FreezePositionZ));
        State.AngularFactor = new Vector3(Free(c, RigidbodyConstraints.FreezeRotationX), Free(c, RigidbodyConstraints.FreezeRotationY), Free(c, RigidbodyConstraints.FreezeRotationZ));
    }

    private static float Free(RigidbodyConstraints constraints, RigidbodyConstraints flag) => (constraints & flag) != 0 ? 0 : 1;
}

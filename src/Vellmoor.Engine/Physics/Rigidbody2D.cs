/*
 * Lets game code drive a body in the plane while its simulated values live in a three-dimensional
 * BodyState, the type Rigidbody also uses. Velocity, torque and move calls write to State and wake
 * it. The public settings are plain fields, and ReadSettings must run before an edit to them shows
 * in State. Enabling adds State to the 2D world and disabling removes it.
 */
using System.Numerics;

namespace Vellmoor.Engine;

/// <summary>Moves its object in the x-y plane by the 2D physics step; it turns about z only.</summary>
public sealed class Rigidbody2D : Behaviour
{
    public float Mass = 1;
    public float Drag;
    public float AngularDrag = 0.05f;
    public float GravityScale = 1;
    public bool IsKinematic;
    public RigidbodyConstraints2D Constraints;

    internal readonly BodyState State;

    public Rigidbody2D() => State = new BodyState(this, planar: true);

    public Vector2 Velocity
    {
        get => new(State.Velocity.X, State.Velocity.Y);
        set { State.Velocity = new Vector3(value, 0); State.Wake(); }
    }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => State.AngularVelocity.Z * 180 / MathF.PI;
        // State holds radians, so 180 is stored as about 3.14 on z.
        set { State.AngularVelocity = new Vector3(0, 0, value * MathF.PI / 180); State.Wake(); }
    }

    public bool IsSleeping => State.Asleep;

    public void WakeUp() => State.Wake();

    public void AddForce(Vector2 force, ForceMode mode = ForceMode.Force) => State.AddForce(new Vector3(force, 0), mode, Mass);

    /// <summary>Newton-metres about z.</summary>
    public void AddTorque(float torque)
    {
        State.Wake();
        State.Torque += new Vector3(0, 0, torque);
    }

    public void MovePosition(Vector2 position)
    {
        State.HasMoveTarget = true;
        // Keeps the object's depth; the rotation is the one held at this call. A later call
        // replaces both targets.
        State.MoveTarget = new Vector3(position, Transform.Position.Z);
        State.MoveRotation = Transform.Rotation;
        State.Wake();
    }

    protected internal override void OnEnable() => PhysicsSystem.Of(SceneObject.Runtime).World2D.AddBody(State);

    protected internal override void OnDisable() => PhysicsSystem.Of(SceneObject.Runtime).World2D.RemoveBody(State);

    internal void ReadSettings()
    {
        // A Mass of zero or less becomes 0.000001, so State.Mass stays positive.
        State.Mass = MathF.Max(Mass, 1e-6f);
        State.Kinematic = IsKinematic;
        State.GravityScale = GravityScale;
        State.Drag = Drag;
        State.AngularDrag = AngularDrag;
        var c = Constraints;
        // Each factor is 0 for a frozen axis and 1 for a free one; z stays 0 whatever the
        // constraints. FreezePositionX alone gives (0, 1, 0).
        State.LinearFactor = new Vector3((c & RigidbodyConstraints2D.FreezePositionX) != 0 ? 0 : 1, (c & RigidbodyConstraints2D.FreezePositionY) != 0 ? 0 : 1, 0);
        State.AngularFactor = new Vector3(0, 0, (c & RigidbodyConstraints2D.FreezeRotation) != 0 ? 0 : 1);
    }
}

/*
 * Checks which trigger and collision callbacks the physics world sends, to whom, in what order and
 * with what data. Each test places shapes through PhysicsFixture, attaches recorders, steps the
 * world and compares the recorded lines or Collision values. Recorders on different objects share
 * one list where the order between them matters. The fixture is created and disposed with each
 * test instance, so no bodies carry over.
 */
using System.Numerics;

namespace Vellmoor.Engine.Tests.Physics;

public sealed class PhysicsEventTests : IDisposable
{
    private readonly PhysicsFixture _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// An empty expectation means that ignored layers silence both objects, for solid and trigger
    /// floors alike. The star stands for at least two Stay events in a row, so the exact number of
    /// steps in contact does not matter.
    /// </summary>
    public static TheoryData<bool, bool, bool, string> Cases => new()
    {
        // 2D?, trigger?, layers ignored?, what the falling object hears (the floor hears the same with names swapped)
        { false, true, false, "Mover: TriggerEnter Floor | Mover: TriggerStay Floor* | Mover: TriggerExit Floor" },
        { false, false, false, "Mover: CollisionEnter Floor | Mover: CollisionStay Floor* | Mover: CollisionExit Floor" },
        { false, false, true, "" },
        { false, true, true, "" },
        { true, true, false, "Mover: TriggerEnter2D Floor | Mover: TriggerStay2D Floor* | Mover: TriggerExit2D Floor" },
        { true, false, false, "Mover: CollisionEnter2D Floor | Mover: CollisionStay2D Floor* | Mover: CollisionExit2D Floor" },
        { true, false, true, "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_falling_body_enters_stays_and_exits_once_each_on_both_objects_unless_the_matrix_ignores_their_layers(bool planar, bool trigger, bool ignored, string expected)
    {
        var log = new List<string>();
        var floor = planar ? _world.Box2D("Floor", Vector2.Zero, new Vector2(4, 0.2f)) : _world.Box("Floor", Vector3.Zero, new Vector3(4, 0.2f, 4));
        var mover = planar ? _world.Circle2D("Mover", new Vector2(0, 1), 0.25f, body: true) : _world.Ball("Mover", new Vector3(0, 1, 0), 0.25f, body: true);
        // Marking the floor alone as a trigger is enough for both objects to receive trigger
        // events instead of collision events.
        if (planar) floor.GetComponent<Collider2D>()!.IsTrigger = trigger;
        else floor.GetComponent<Collider>()!.IsTrigger = trigger;
        floor.Layer = 9;
        mover.Layer = 8;
        // The two branches name the layers in opposite order, while the floor is on 9 and the
        // mover on 8 in both, so the ignored pair must hold whichever layer comes first.
        if (ignored)
        {
            if (planar) Vellmoor.Engine.Physics2D.IgnoreLayerCollision(8, 9);
            else Vellmoor.Engine.Physics.IgnoreLayerCollision(9, 8);
        }
        // Both recorders write to one list; the assertions separate them again by the name at the
        // start of the line.
        floor.AddComponent<EventRecorder>().Log = log;
        mover.AddComponent<EventRecorder>().Log = log;

        // A hundred steps are two seconds. With a solid floor the ball is resting on it by then;
        // with a trigger or an ignored floor it has already fallen through.
        _world.Steps(100);
        // Lifted away by the game: the contact ends with the next step.
        mover.Transform.Position = new Vector3(0, 50, 0);
        // Without gravity the lifted body does not start a new fall during the last steps.
        if (planar) mover.GetComponent<Rigidbody2D>()!.GravityScale = 0;
        else mover.GetComponent<Rigidbody>()!.UseGravity = false;
        _world.Steps(5);

        Assert.Equal(expected, EventRecorder.Compress(log.Where(l => l.StartsWith("Mover"))));
        // "@" holds the place of one name during the swap. Replacing Mover with Floor directly
        // would leave two Floors that the next replacement could not tell apart.
        Assert.Equal(expected.Replace("Mover", "@").Replace("Floor", "Mover").Replace("@", "Floor"), EventRecorder.Compress(log.Where(l => l.StartsWith("Floor"))));
        if (ignored || trigger) Assert.True(log.Count == 0 || trigger);
    }

    [Fact]
    public void A_collision_record_names_the_other_collider_with_contacts_normals_towards_this_object_and_the_impulse_that_stopped_it()
    {
        var floor = _world.Box("Floor", Vector3.Zero, new Vector3(4, 0.2f, 4));
        var ball = _world.Ball("Ball", new Vector3(0, 2, 0), 0.25f, body: true);
        var seen = ball.AddComponent<EventRecorder>();
        var floorSide = floor.AddComponent<EventRecorder>();

        _world.Steps(60);

        // The ball touches after roughly 0.6 of the 1.2 seconds and then stays down. Single
        // therefore also shows that resting contact does not raise a second Enter.
        var hit = Assert.Single(seen.Collisions);
        Assert.Same(floor.GetComponent<BoxCollider>(), hit.Collider);
        Assert.Same(ball.GetComponent<SphereCollider>(), hit.ThisCollider);
        Assert.NotEmpty(hit.Contacts);
        Assert.All(hit.Contacts, c => Assert.True(Vector3.Distance(c.Normal, Vector3.UnitY) < 1e-3f, $"normal {c.Normal}"));
        // Seen from the floor, Rigidbody is that of the other object, the ball. The same contact
        // has its normal turned round: up for the ball, down for the floor.
        Assert.Same(ball.GetComponent<Rigidbody>(), Assert.Single(floorSide.Collisions).Rigidbody);
        Assert.All(floorSide.Collisions[0].Contacts, c => Assert.True(Vector3.Distance(c.Normal, -Vector3.UnitY) < 1e-3f));
    }

    [Fact]
    public void The_impulse_and_relative_velocity_of_the_first_touch_reflect_the_fall()
    {
        _world.Box("Floor", Vector3.Zero, new Vector3(4, 0.2f, 4));
        var ball = _world.Ball("Ball", new Vector3(0, 2, 0), 0.25f, body: true);
        var impulses = new List<(Vector3 Impulse, Vector3 Relative)>();
        ball.AddComponent<ImpulseProbe>().Seen = impulses;

        _world.Steps(60);

        // About 1.65 m of fall: some 5.7 m/s down, stopped (within the touch's first two steps) by an impulse of mass times that, upwards.
        var (impulse, relative) = impulses[0];
        // The relative velocity is negative, so it is the ball's motion as measured against the
        // floor and not the reverse.
        Assert.InRange(relative.Y, -6.2f, -5f);
        Assert.True(impulse.Y > 0 && impulse.X == 0 && impulse.Z == 0, $"impulse {impulse}");
        // Two entries are added because the stop may be spread over the Enter and the following
        // Stay. With a mass of 1 the sum is close to the 5.7 m/s of the fall.
        Assert.InRange(impulses[0].Impulse.Y + impulses[1].Impulse.Y, 5f, 6.2f);
    }

    [Fact]
    public void Events_go_out_after_the_step_pair_by_pair_in_registration_order_and_a_throwing_handler_stops_no_other()
    {
        var log = new List<string>();
        var floor = _world.Box("Floor", Vector3.Zero, new Vector3(10, 0.2f, 4));
        floor.AddComponent<EventRecorder>().Log = log;
        floor.AddComponent<EventRecorder>().Log = log;
        // With two recorders on the floor and the first one throwing, the test covers both the
        // next handler on the same object and the handler on the other object.
        floor.GetComponents<EventRecorder>()[0].ThrowOnEnter = true;
        // Registered first but further along x: order does not follow place.
        var first = _world.Ball("First", new Vector3(3, 1, 0), 0.25f, body: true);
        var second = _world.Ball("Second", new Vector3(-3, 1, 0), 0.25f, body: true);
        first.AddComponent<EventRecorder>().Log = log;
        second.AddComponent<EventRecorder>().Log = log;

        var faults = 0;
        void OnLog(string text, string stack, LogKind kind) { if (text.Contains("handler fault")) faults++; }
        Vellmoor.Engine.Log.MessageReceived += OnLog;
        // Stepping ends as soon as anything is logged, so the list holds one step's events. Both
        // balls start at the same height and so land in the same step, which the expected list
        // relies on.
        try { _world.Host.StepUntil(() => log.Count > 0, 200); }
        finally { Vellmoor.Engine.Log.MessageReceived -= OnLog; }

        // The throwing recorder hears one Enter per ball, and each exception arrives in the log as
        // a message.
        Assert.Equal(2, faults);

        Assert.Equal(["Floor: CollisionEnter First", "Floor: CollisionEnter First", "First: CollisionEnter Floor",
            "Floor: CollisionEnter Second", "Floor: CollisionEnter Second", "Second: CollisionEnter Floor"], log);
    }

    [Fact]
    public void A_destroyed_collider_ends_its_touches_and_the_other_side_hears_the_exit()
    {
        var log = new List<string>();
        var zone = _world.Box("Zone", Vector3.Zero, new Vector3(2, 2, 2));
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        zone.AddComponent<EventRecorder>().Log = log;
        var ball = _world.Ball("Ball", Vector3.Zero, 0.25f, body: true);
        // Without gravity the ball stays at the centre of the zone, so the exit can come from its
        // destruction alone.
        ball.GetComponent<Rigidbody>()!.UseGravity = false;
        _world.Steps(2);

        SceneObject.Destroy(ball);
        _world.Steps(2);

        // Stay carries no star: the first step gives Enter, the second gives one Stay, and the
        // steps after Destroy give Exit without another Stay.
        Assert.Equal("Zone: TriggerEnter Ball | Zone: TriggerStay Ball | Zone: TriggerExit Ball", EventRecorder.Compress(log));
    }

    /// <summary>
    /// Stores the vectors of Enter and Stay in order of arrival, so index 0 is the first touch and
    /// index 1 the step after it.
    /// </summary>
    public sealed class ImpulseProbe : Behaviour, ICollisionHandler
    {
        public List<(Vector3, Vector3)> Seen = [];
        public void OnCollisionEnter(Collision collision) => Seen.Add((collision.Impulse, collision.RelativeVelocity));
        public void OnCollisionStay(Collision collision) => Seen.Add((collision.Impulse, collision.RelativeVelocity));
        public void OnCollisionExit(Collision collision) { }
    }
}

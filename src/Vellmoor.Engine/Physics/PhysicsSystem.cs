/*
 * Steps a runtime's two physics worlds and turns the change in each pair's touching state into
 * enter, stay and exit calls. Run drives it: both worlds step, Deliver picks the kind of event for
 * each pair, and DeliverTrigger or DeliverCollision calls the handlers of both sides. Gather
 * refills the shared receiver list for each side before its handlers are called. Ended pairs stay
 * in the world until EndEvents, so that must follow delivery.
 */
namespace Vellmoor.Engine;

/// <summary>
/// The physics of a runtime: the 3D and the 2D world, stepped in the fixed stage, then their trigger and collision
/// events delivered to the components of both objects of each pair. Events go out after both worlds stepped, pair by
/// pair in a stable order (by the two colliders' registration), the first collider's side first; a handler that throws
/// is logged and the others still hear theirs.
/// </summary>
public sealed class PhysicsSystem : IFrameSystem
{
    /// <summary>
    /// Reused to avoid a new list per event. It is filled before the side's first handler runs, so
    /// a component added by a handler does not hear the event under way.
    /// </summary>
    private readonly List<Component> _receivers = [];

    internal PhysicsSystem() { }

    public string Name => "physics";
    public bool Enabled { get; set; } = true;

    internal PhysicsWorld World3D { get; } = new(planar: false);
    internal PhysicsWorld World2D { get; } = new(planar: true);

    /// <summary>The runtime's physics, made and placed in its fixed stage on first use.</summary>
    public static PhysicsSystem Of(Runtime runtime)
    {
        // Looking up first keeps one system per runtime; a second one would step its own, separate
        // worlds.
        if (runtime.Services.TryGet<PhysicsSystem>() is { } existing) return existing;
        var system = new PhysicsSystem();
        runtime.Services.Add(system);
        runtime.AddSystem(FrameStage.FixedStep, Runtime.Order.Physics, system);
        return system;
    }

    public void Run(Runtime runtime)
    {
        var dt = (float)runtime.FixedDelta;
        World3D.Step(dt);
        World2D.Step(dt);
        Deliver(World3D);
        Deliver(World2D);
        // Drops the pairs that no longer touch and recycles them; done before Deliver, it would
        // lose their exit events.
        World3D.EndEvents();
        World2D.EndEvents();
    }

    private void Deliver(PhysicsWorld world)
    {
        var pairs = world.Pairs;
        // Removing a collider sets its Id to 0 but leaves this list alone, so a handler may cause
        // a removal during the loop; pairs not yet reached then count as gone.
        for (var i = 0; i < pairs.Count; i++)
        {
            var pair = pairs[i];
            // Touching can still hold the last step's value when the pair was not seen again or a
            // collider has left, so it does not count by itself.
            var gone = !pair.Seen || pair.A.Id == 0 || pair.B.Id == 0;
            var touching = pair.Touching && !gone;
            // Pairs are also kept for contacts across a gap; one that touches neither now nor
            // before raises nothing.
            if (!touching && !pair.WasTouching) continue;
            // Touching now but not before is Enter, both is Stay, and only before is Exit.
            var kind = touching ? pair.WasTouching ? EventKind.Stay : EventKind.Enter : EventKind.Exit;
            if (pair.IsTrigger) DeliverTrigger(pair, kind, world.Planar);
            else DeliverCollision(pair, kind, world.Planar);
        }
    }

    private enum EventKind { Enter, Stay, Exit }

    private void DeliverTrigger(ContactPair pair, EventKind kind, bool planar)
    {
        for (var side = 0; side < 2; side++)
        {
            var self = side == 0 ? pair.A : pair.B;
            var other = side == 0 ? pair.B : pair.A;
            if (!Gather(self)) continue;
            foreach (var receiver in _receivers)
            {
                // Checked just before each call, because an earlier handler may have destroyed or
                // disabled this receiver.
                if (!CanReceive(receiver)) continue;
                try
                {
                    if (!planar && receiver is ITriggerHandler h && other.Component is Collider c)
                    {
                        if (kind == EventKind.Enter) h.OnTriggerEnter(c);
                        else if (kind == EventKind.Stay) h.OnTriggerStay(c);
                        else h.OnTriggerExit(c);
                    }
                    else if (planar && receiver is ITriggerHandler2D h2 && other.Component is Collider2D c2)
                    {
                        if (kind == EventKind.Enter) h2.OnTriggerEnter2D(c2);
                        else if (kind == EventKind.Stay) h2.OnTriggerStay2D(c2);
                        else h2.OnTriggerExit2D(c2);
                    }
                }
                catch (Exception e) { Log.Exception(e); }
            }
        }
    }

    private void DeliverCollision(ContactPair pair, EventKind kind, bool planar)
    {
        for (var side = 0; side < 2; side++)
        {
            var self = side == 0 ? pair.A : pair.B;
            var other = side == 0 ? pair.B : pair.A;
            if (!Gather(self)) continue;
            // Seen from this side: the normal points towards it, the impulse pushes it, its velocity comes first.
            var sign = side == 0 ? -1 : 1;
            var normal = pair.Contacts.Normal * sign;
            // The normal is already turned to this side, so no second sign is needed: stored
            // normal (0, 1, 0) and impulse 5 give A (0, -5, 0) and B (0, 5, 0).
            var impulse = normal * pair.NormalImpulse;
            var relative = pair.RelativeVelocity * -sign;
            var exit = kind == EventKind.Exit;
            // A pair that ended unseen still holds the points of its last touch; they are dropped
            // so that the exit does not report them.
            if (pair.Contacts.Count == 0 || exit) pair.Contacts.Clear();
            object record;
            if (planar)
            {
                // One record per side is kept in the pair and refilled for each event, so a stay
                // allocates no new one. A handler that holds on to it will see its values change.
                var r = side == 0 ? pair.RecordA2D ??= new Collision2D() : pair.RecordB2D ??= new Collision2D();
                r.Collider = (Collider2D)other.Component;
                r.ThisCollider = (Collider2D)self.Component;
                r.SetContacts(pair.Contacts, normal, r.ThisCollider, r.Collider);
                r.RelativeVelocity = new System.Numerics.Vector2(relative.X, relative.Y);
                r.Impulse = exit ? default : new System.Numerics.Vector2(impulse.X, impulse.Y);
                record = r;
            }
            else
            {
                var r = side == 0 ? pair.RecordA ??= new Collision() : pair.RecordB ??= new Collision();
                r.Collider = (Collider)other.Component;
                r.ThisCollider = (Collider)self.Component;
                r.SetContacts(pair.Contacts, normal, r.ThisCollider, r.Collider);
                r.RelativeVelocity = relative;
                r.Impulse = exit ? default : impulse;
                record = r;
            }
            foreach (var receiver in _receivers)
            {
                if (!CanReceive(receiver)) continue;
                try
                {
                    if (!planar && receiver is ICollisionHandler h)
                    {
                        var c = (Collision)record;
                        if (kind == EventKind.Enter) h.OnCollisionEnter(c);
                        else if (kind == EventKind.Stay) h.OnCollisionStay(c);
                        else h.OnCollisionExit(c);
                    }
                    else if (planar && receiver is ICollisionHandler2D h2)
                    {
                        var c = (Collision2D)record;
                        if (kind == EventKind.Enter) h2.OnCollisionEnter2D(c);
                        else if (kind == EventKind.Stay) h2.OnCollisionStay2D(c);
                        else h2.OnCollisionExit2D(c);
                    }
                }
                catch (Exception e) { Log.Exception(e); }
            }
        }
    }

    /// <summary>The handlers on the collider's object and, when another, its body's object; false when there are none.</summary>
    private bool Gather(ColliderEntry entry)
    {
        _receivers.Clear();
        // Only this side falls silent when its object is destroyed; the other side is gathered
        // separately and still hears the exit.
        if (entry.Component.SceneObject is not { IsDestroyed: false } obj) return false;
        AddReceivers(obj);
        // The body may sit on a parent of the collider's object. Both objects then hear the event,
        // the collider's first; when they are the same object, it is added once.
        if (entry.Body?.Owner.SceneObject is { } bodyObject && bodyObject != obj && !bodyObject.IsDestroyed) AddReceivers(bodyObject);
        return _receivers.Count > 0;
    }

    private void AddReceivers(SceneObject obj)
    {
        var components = obj.Components;
        // Takes handlers of all four kinds; the delivery loops pick those that fit the event and
        // the world, so a gathered receiver may get no call.
        for (var i = 0; i < components.Count; i++)
            if (components[i] is ITriggerHandler or ICollisionHandler or ITriggerHandler2D or ICollisionHandler2D) _receivers.Add(components[i]);
    }

    /// <summary>
    /// A component that is not a Behaviour has no enabled state to check and only needs to be
    /// alive.
    /// </summary>
    private static bool CanReceive(Component c) => c.IsAlive && (c is not Behaviour b || b.IsActiveAndEnabled);
}

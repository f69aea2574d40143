using System.Numerics;

namespace Vellmoor.Engine;

/// <summary>
/// One physics world, 3D or 2D (2D bodies move in the x-y plane): its colliders and bodies, the layer collision
/// matrix, the step (integrate, find contacts, resolve, move, rest) and the touching pairs whose changes become
/// trigger and collision events after the step. Nothing is allocated by a step in which no new pair starts to touch.
/// </summary>
internal sealed class PhysicsWorld(bool planar)
{
    // A body this slow for this long sleeps: it no longer moves or costs until something wakes it.
    private const float SleepSpeed = 0.05f;
    private const float SleepSeconds = 0.5f;
    // A touching body faster than this wakes a sleeping one.
    private const float WakeSpeed = 0.1f;

    private readonly List<ColliderEntry> _colliders = [];
    private readonly List<BodyState> _bodies = [];
    private readonly Broadphase _broadphase = new();
    private readonly List<(ColliderEntry A, ColliderEntry B)> _candidates = [];
    private readonly Dictionary<long, ContactPair> _pairsByKey = [];
    private readonly List<ContactPair> _pairs = [];
    private readonly Stack<ContactPair> _spare = new();
    private readonly ContactSolver _solver = new();
    private readonly uint[] _ignoredLayers = new uint[LayerMask.LayerCount];
    private int[] _island = [];
    private float[] _islandStill = [];
    private int _nextId = 1;
    private bool _attachmentsChanged;
    private bool _pairsAdded;

    public bool Planar { get; } = planar;
    public Vector3 Gravity = new(0, -9.81f, 0);

    public IReadOnlyList<ContactPair> Pairs => _pairs;
    public IReadOnlyList<ColliderEntry> Colliders => _colliders;
    public int BodyCount => _bodies.Count;

    public void Add(ColliderEntry entry)
    {
        if (entry.Id != 0) return;
        entry.Id = _nextId++;
        entry.Body = FindBody(entry);
        ReadCollider(entry);
        entry.Refresh();
        entry.Swept = entry.Shape.Bounds;
        _colliders.Add(entry);
        _broadphase.Add(entry);
        if (entry.Body is not null) _attachmentsChanged = true;
    }

    /// <summary>The collider leaves the world; its pairs end at the next step, and their other sides hear the exit.</summary>
    public void Remove(ColliderEntry entry)
    {
        if (entry.Id == 0) return;
        _colliders.Remove(entry);
        _broadphase.Remove(entry);
        entry.Id = 0;
        entry.Body?.Wake();
        foreach (var pair in _pairs)
            if (pair.A == entry || pair.B == entry) WakeBoth(pair);
    }

    public void AddBody(BodyState body)
    {
        if (body.Registered) return;
        body.Registered = true;
        body.Written = false;
        body.Wake();
        _bodies.Add(body);
        _attachmentsChanged = true;
    }

    public void RemoveBody(BodyState body)
    {
        if (!body.Registered) return;
        body.Registered = false;
        _bodies.Remove(body);
        _attachmentsChanged = true;
    }

    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        if (ignore)
        {
            _ignoredLayers[layer1] |= 1u << layer2;
            _ignoredLayers[layer2] |= 1u << layer1;
        }
        else
        {
            _ignoredLayers[layer1] &= ~(1u << layer2);
            _ignoredLayers[layer2] &= ~(1u << layer1);
        }
        foreach (var body in _bodies) body.Wake();
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        return (_ignoredLayers[layer1] & (1u << layer2)) != 0;
    }

    private static void CheckLayer(int layer)
    {
        if ((uint)layer >= LayerMask.LayerCount) throw new ArgumentOutOfRangeException(nameof(layer), $"layer {layer}: 0 to 31");
    }

    public void Step(float dt)
    {
        if (dt <= 0) return;
        if (_attachmentsChanged)
        {
            _attachmentsChanged = false;
            foreach (var entry in _colliders) entry.Body = FindBody(entry);
            foreach (var body in _bodies) ComputeInertia(body);
        }
        foreach (var body in _bodies) BeginBody(body, dt);
        foreach (var entry in _colliders)
        {
            ReadCollider(entry);
            entry.Refresh();
            entry.Swept = Sweep(entry, dt);
        }
        FindContacts(dt);
        _solver.BeginStep(dt);
        foreach (var pair in _pairs)
            if (pair.Solid && pair.Contacts.Count > 0 && pair.Seen) _solver.Add(pair, dt);
        _solver.Solve();
        // A gap that the step closes is a touch in this step: the hit is heard with the impulse that stopped it.
        foreach (var pair in _pairs)
            if (pair.Solid && pair.Seen && pair.NormalImpulse > 0) pair.Touching = true;
        foreach (var body in _bodies) Move(body, dt);
        _solver.CorrectPositions();
        foreach (var body in _bodies) EndBody(body, dt);
        SleepIslands();
    }

    /// <summary>
    /// Bodies that touch sleep together, once every one of them has been still long enough: a stack whose lower
    /// tiles slept alone would be pressed by the awake ones above, woken and cold-started again and again.
    /// </summary>
    private void SleepIslands()
    {
        var count = _bodies.Count;
        if (_island.Length < count)
        {
            _island = new int[count * 2];
            _islandStill = new float[count * 2];
        }
        for (var i = 0; i < count; i++)
        {
            _bodies[i].Index = i;
            _island[i] = i;
            _islandStill[i] = float.PositiveInfinity;
        }
        foreach (var pair in _pairs)
        {
            if (!pair.Solid || !pair.Touching || pair.A.Body is not { Simulated: true } a || pair.B.Body is not { Simulated: true } b) continue;
            if (a.Index >= count || b.Index >= count || _bodies[a.Index] != a || _bodies[b.Index] != b) continue;
            var ra = Root(a.Index);
            var rb = Root(b.Index);
            if (ra != rb) _island[ra] = rb;
        }
        for (var i = 0; i < count; i++)
        {
            var body = _bodies[i];
            if (!body.Simulated) continue;
            var root = Root(i);
            _islandStill[root] = MathF.Min(_islandStill[root], body.StillSeconds);
        }
        for (var i = 0; i < count; i++)
        {
            var body = _bodies[i];
            if (!body.Simulated || _islandStill[Root(i)] < SleepSeconds) continue;
            body.Asleep = true;
            body.Velocity = body.AngularVelocity = Vector3.Zero;
        }
    }

    private int Root(int i)
    {
        while (_island[i] != i)
        {
            _island[i] = _island[_island[i]];
            i = _island[i];
        }
        return i;
    }

    private BodyState? FindBody(ColliderEntry entry)
    {
        var obj = entry.Component.SceneObject;
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                var state = components[i] switch
                {
                    Rigidbody r when !Planar => r.State,
                    Rigidbody2D r when Planar => r.State,
                    _ => null,
                };
                if (state is { Registered: true }) return state;
            }
        }
        return null;
    }

    private static void ReadCollider(ColliderEntry entry)
    {
        switch (entry.Component)
        {
            case Collider c:
                entry.IsTrigger = c.IsTrigger;
                entry.Material = c.Material ?? PhysicsMaterial.Default;
                break;
            case Collider2D c:
                entry.IsTrigger = c.IsTrigger;
                entry.Material = c.Material ?? PhysicsMaterial.Default;
                break;
        }
        entry.Layer = entry.Component.SceneObject.Layer;
    }

    /// <summary>Mass and inertia from the body's colliders, taken as one box around them in the body's frame (a ball or circle alone as itself).</summary>
    private void ComputeInertia(BodyState body)
    {
        ReadBody(body);
        var owner = body.Owner.Transform;
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(owner.Rotation) * Matrix4x4.CreateTranslation(owner.Position), out var toBody);
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        var count = 0;
        var roundOnly = true;
        var radius = 0f;
        foreach (var entry in _colliders)
        {
            if (entry.Body != body) continue;
            count++;
            var shape = entry.Shape;
            roundOnly &= shape.Kind == ShapeKind.Round && shape.A == shape.B;
            radius = MathF.Max(radius, shape.Radius);
            // The shape's own corners in the body's frame: a turned box must not count as the larger box around it.
            var points = shape.Kind switch { ShapeKind.Box => 8, ShapeKind.Round => 2, _ => shape.PointCount };
            for (var i = 0; i < points; i++)
            {
                var corner = shape.Kind switch
                {
                    ShapeKind.Box => shape.Corner(i),
                    ShapeKind.Round => i == 0 ? shape.A : shape.B,
                    _ => new Vector3(shape.Points[i], 0),
                };
                var local = Vector3.Transform(corner, toBody);
                var r = new Vector3(shape.Kind == ShapeKind.Round ? shape.Radius : 0);
                min = Vector3.Min(min, local - r);
                max = Vector3.Max(max, local + r);
            }
        }
        var m = body.Mass;
        Vector3 inertia;
        if (count == 0) inertia = new Vector3(m / 6);
        else if (roundOnly) inertia = new Vector3((Planar ? 0.5f : 0.4f) * m * radius * radius);
        else
        {
            var size = max - min;
            if (Planar) size.Z = 0;
            var s = size * size;
            inertia = new Vector3(s.Y + s.Z, s.X + s.Z, s.X + s.Y) * (m / 12);
        }
        body.InverseInertiaLocal = new Vector3(Inverse(inertia.X), Inverse(inertia.Y), Inverse(inertia.Z));
    }

    private static float Inverse(float value) => value > 1e-9f ? 1 / value : 0;

    private static void ReadBody(BodyState body)
    {
        if (body.Owner is Rigidbody r) r.ReadSettings();
        else if (body.Owner is Rigidbody2D r2) r2.ReadSettings();
        body.InverseMass = body.Kinematic ? 0 : 1 / body.Mass;
    }

    private void BeginBody(BodyState body, float dt)
    {
        var mass = body.Mass;
        var kinematic = body.Kinematic;
        ReadBody(body);
        if (mass != body.Mass || kinematic != body.Kinematic) ComputeInertia(body);
        var t = body.Owner.Transform;
        body.Position = t.Position;
        body.Rotation = t.Rotation;
        // Moved by the game since the last step: it may be somewhere new to fall from.
        if (body.Written && (body.Position != body.WrittenPosition || body.Rotation != body.WrittenRotation)) body.Wake();
        body.UpdateInertia();
        if (body.Kinematic)
        {
            body.Velocity = body.HasMoveTarget ? (body.MoveTarget - body.Position) / dt : Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            return;
        }
        if (body.Asleep) return;
        var acceleration = Gravity * body.GravityScale + body.Force * body.InverseMass;
        body.Velocity = (body.Velocity + acceleration * dt) * body.LinearFactor / (1 + body.Drag * dt);
        body.AngularVelocity = (body.AngularVelocity + body.ApplyInverseInertia(body.Torque) * dt) / (1 + body.AngularDrag * dt);
        body.AngularVelocity *= body.AngularFactor;
        body.Force = body.Torque = Vector3.Zero;
    }

    /// <summary>The shape's box grown by the distance its body may travel this step, so fast bodies meet what lies ahead.</summary>
    private static Bounds Sweep(ColliderEntry entry, float dt)
    {
        var bounds = entry.Shape.Bounds;
        if (entry.Body is not { } body || body.Asleep) return bounds;
        var reach = body.Velocity.Length() * dt + body.AngularVelocity.Length() * dt * bounds.Extents.Length() + 0.01f;
        return new Bounds(bounds.Center, bounds.Size + new Vector3(reach * 2));
    }

    private void FindContacts(float dt)
    {
        _broadphase.FindPairs(_candidates);
        foreach (var pair in _pairs)
        {
            pair.WasTouching = pair.Touching;
            pair.Seen = false;
            pair.NormalImpulse = 0;
        }
        foreach (var (a, b) in _candidates)
        {
            if ((_ignoredLayers[a.Layer & 31] & (1u << (b.Layer & 31))) != 0) continue;
            var bodyA = a.Body;
            var bodyB = b.Body;
            var trigger = a.IsTrigger || b.IsTrigger;
            // Two colliders of which neither moves nor is pushed never meet: static ones, or two kinematic bodies.
            var dynamicA = bodyA is { Dynamic: true };
            var dynamicB = bodyB is { Dynamic: true };
            if (!trigger && !dynamicA && !dynamicB) continue;
            if (trigger && bodyA is null && bodyB is null) continue;
            var margin = 0f;
            if (!trigger)
            {
                var relative = (bodyA?.Velocity ?? Vector3.Zero) - (bodyB?.Velocity ?? Vector3.Zero);
                // A turning body's far points move too: a spinning bar's end must meet a post it would jump past.
                margin = (relative.Length() + TurningSpeed(a) + TurningSpeed(b)) * dt + 0.02f;
            }
            var key = ContactPair.KeyOf(a, b);
            if (!_pairsByKey.TryGetValue(key, out var pair))
            {
                if (!Narrowphase.Collide(a.Shape, b.Shape, margin, ShapeQueries.Scratch)) continue;
                pair = _spare.Count > 0 ? _spare.Pop() : new ContactPair();
                pair.Reset(a, b);
                _pairsByKey.Add(key, pair);
                _pairs.Add(pair);
                _pairsAdded = true;
            }
            pair.Seen = true;
            pair.IsTrigger = trigger;
            pair.Solid = !trigger;
            if (!Narrowphase.Collide(a.Shape, b.Shape, margin, pair.Contacts))
            {
                pair.Touching = false;
                continue;
            }
            // Only points in touch count as touching; those across a gap only stop what would cross it.
            pair.Touching = pair.Contacts.DeepestDepth() >= (trigger ? 0 : -0.01f);
            if (pair.Touching) WakeEachOther(bodyA, bodyB);
        }
        // Pairs of two resting colliders are not looked at again: they keep touching as they did.
        foreach (var pair in _pairs)
        {
            if (pair.Seen || pair.A.Id == 0 || pair.B.Id == 0 || !pair.A.Resting || !pair.B.Resting) continue;
            pair.Seen = true;
        }
        if (_pairsAdded)
        {
            _pairsAdded = false;
            _pairs.Sort(static (x, y) => x.Key.CompareTo(y.Key));
        }
    }

    /// <summary>How fast the collider's furthest point moves by its body's turn alone.</summary>
    private static float TurningSpeed(ColliderEntry entry)
    {
        if (entry.Body is not { } body || body.AngularVelocity == Vector3.Zero) return 0;
        var bounds = entry.Shape.Bounds;
        return body.AngularVelocity.Length() * (Vector3.Distance(bounds.Center, body.Position) + bounds.Extents.Length());
    }

    private static void WakeEachOther(BodyState? a, BodyState? b)
    {
        if (a is { Asleep: true } && b is { Asleep: false } && (b.Velocity.Length() > WakeSpeed || b.Kinematic && b.HasMoveTarget)) a.Wake();
        if (b is { Asleep: true } && a is { Asleep: false } && (a.Velocity.Length() > WakeSpeed || a.Kinematic && a.HasMoveTarget)) b.Wake();
    }

    private static void WakeBoth(ContactPair pair)
    {
        pair.A.Body?.Wake();
        pair.B.Body?.Wake();
    }

    /// <summary>Drops the pairs that ended (after their exit was delivered); their records go back for reuse.</summary>
    public void EndEvents()
    {
        var kept = 0;
        for (var i = 0; i < _pairs.Count; i++)
        {
            var pair = _pairs[i];
            var ended = !pair.Seen || pair.A.Id == 0 || pair.B.Id == 0 || !pair.Touching;
            if (ended)
            {
                _pairsByKey.Remove(pair.Key);
                _spare.Push(pair);
                continue;
            }
            _pairs[kept++] = pair;
        }
        _pairs.RemoveRange(kept, _pairs.Count - kept);
    }

    private static void Move(BodyState body, float dt)
    {
        if (body.Kinematic)
        {
            if (!body.HasMoveTarget) return;
            body.Position = body.MoveTarget;
            body.Rotation = body.MoveRotation;
            body.HasMoveTarget = false;
            return;
        }
        if (body.Asleep) return;
        body.Position += body.Velocity * dt;
        var w = body.AngularVelocity;
        if (w == Vector3.Zero) return;
        var spin = new Quaternion(w.X, w.Y, w.Z, 0) * body.Rotation;
        body.Rotation = Quaternion.Normalize(new Quaternion(
            body.Rotation.X + spin.X * 0.5f * dt, body.Rotation.Y + spin.Y * 0.5f * dt,
            body.Rotation.Z + spin.Z * 0.5f * dt, body.Rotation.W + spin.W * 0.5f * dt));
    }

    private static void EndBody(BodyState body, float dt)
    {
        if (body.Dynamic && !body.Asleep)
        {
            if (body.Velocity.Length() < SleepSpeed && body.AngularVelocity.Length() < SleepSpeed) body.StillSeconds += dt;
            else body.StillSeconds = 0;
        }
        var t = body.Owner.Transform;
        if (!body.Written || body.Position != body.WrittenPosition || body.Rotation != body.WrittenRotation)
        {
            if (body.Position != t.Position) t.Position = body.Position;
            if (body.Rotation != t.Rotation) t.Rotation = body.Rotation;
            // What the transform reads back (through its parents) is what a later step compares against.
            body.WrittenPosition = t.Position;
            body.WrittenRotation = t.Rotation;
            body.Written = true;
        }
    }

    /// <summary>Every enabled collider of the layers along the ray, nearest first, into a list reused by the caller.</summary>
    public void RaycastAll(Ray ray, float maxDistance, int layerMask, List<RaycastHit> hits)
    {
        hits.Clear();
        foreach (var entry in _colliders)
        {
            if (!LayerMatches(entry, layerMask) || !Engine.Physics.Hits(entry, ray, maxDistance, out var distance, out var normal)) continue;
            hits.Add(new RaycastHit((Collider)entry.Component, ray.GetPoint(distance), normal, distance));
        }
        if (hits.Count > 1) hits.Sort(ByDistance);
    }

    private static readonly Comparison<RaycastHit> ByDistance = static (a, b) => a.Distance.CompareTo(b.Distance);

    /// <summary>Queries see the layer the object has now, not the one of the last step.</summary>
    public bool LayerMatches(ColliderEntry entry, int mask) => (mask & (1 << (entry.Component.SceneObject.Layer & 31))) != 0;
}

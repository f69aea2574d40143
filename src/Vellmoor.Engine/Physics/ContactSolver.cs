using System.Numerics;

namespace Vellmoor.Engine;

/// <summary>
/// Sequential impulses over the step's contact points: each point keeps the bodies from approaching along its
/// normal (a gap may close, never more), bounces fast approaches by the surfaces' bounciness, and holds sliding
/// back by friction within the cone the normal impulse allows. Overlap left after the move is pushed out in part.
/// Each point starts from the impulses its pair's point at the same place needed in the last step (warm starting):
/// a stack's weight is carried from the first iteration on, so stacks rest instead of sinking, sliding and shaking.
/// </summary>
internal sealed class ContactSolver
{
    public const int Iterations = 10;
    // Overlap this small is left alone, so resting bodies do not jitter; the rest is taken out a part per step.
    private const float Slop = 0.005f;
    private const float Correction = 0.4f;
    // Approaches slower than this do not bounce, so resting bodies come to rest.
    private const float BounceThreshold = 1f;
    // A point within this distance of one of the last step's, under nearly the same normal, is the same point.
    private const float SamePointDistance = 0.02f;
    private const float SameNormalCosine = 0.99f;

    private struct Point
    {
        public BodyState? A, B;
        public ContactPair Pair;
        public Vector3 At, ArmA, ArmB, Normal, Tangent1, Tangent2;
        public float NormalMass, TangentMass1, TangentMass2;
        public float Target, Friction, Depth;
        public float Normal0, Tangent10, Tangent20;
    }

    private readonly ContactBuffer _merged = new() { Count = 1 };
    private Point[] _points = new Point[64];
    private int _count;
    private float _dt;
    private int _step;

    /// <summary>Starts a step: no points yet.</summary>
    public void BeginStep(float dt)
    {
        _count = 0;
        _dt = dt;
        _step++;
    }

    public void Add(ContactPair pair, float dt)
    {
        var contacts = pair.Contacts;
        var a = pair.A.Body is { Simulated: true } || pair.A.Body is { Kinematic: true } ? pair.A.Body : null;
        var b = pair.B.Body is { Simulated: true } || pair.B.Body is { Kinematic: true } ? pair.B.Body : null;
        var friction = (pair.A.Material.Friction + pair.B.Material.Friction) / 2;
        var bounce = (pair.A.Material.Bounciness + pair.B.Material.Bounciness) / 2;
        var n = contacts.Normal;
        Tangents(n, pair.A.Planar, out var t1, out var t2);
        pair.NormalImpulse = 0;
        var warm = pair.LastStep == _step - 1 && Vector3.Dot(pair.LastNormal, n) > SameNormalCosine;
        // Across a gap one point in the middle does: it closes the gap squarely, without the spin that points met one by one would give.
        var count = contacts.Count;
        if (count > 1 && contacts.DeepestDepth() < 0)
        {
            var middle = Vector3.Zero;
            for (var i = 0; i < count; i++) middle += contacts.Points[i];
            _merged.Points[0] = middle / count;
            _merged.Depths[0] = contacts.DeepestDepth();
            contacts = _merged;
            count = 1;
        }
        for (var i = 0; i < count; i++)
        {
            if (_count == _points.Length) Array.Resize(ref _points, _count * 2);
            ref var p = ref _points[_count++];
            var at = contacts.Points[i];
            p.A = a;
            p.B = b;
            p.Pair = pair;
            p.At = at;
            p.ArmA = a is null ? Vector3.Zero : at - a.Position;
            p.ArmB = b is null ? Vector3.Zero : at - b.Position;
            p.Normal = n;
            p.Tangent1 = t1;
            p.Tangent2 = t2;
            p.NormalMass = Mass(a, b, p.ArmA, p.ArmB, n);
            p.TangentMass1 = Mass(a, b, p.ArmA, p.ArmB, t1);
            p.TangentMass2 = Mass(a, b, p.ArmA, p.ArmB, t2);
            p.Friction = friction;
            p.Depth = contacts.Depths[i];
            p.Normal0 = p.Tangent10 = p.Tangent20 = 0;
            if (warm && LastImpulse(pair, at) is { } last)
            {
                p.Normal0 = last.X;
                p.Tangent10 = last.Y;
                p.Tangent20 = last.Z;
            }
            var approach = Vector3.Dot(Relative(a, b, p.ArmA, p.ArmB), n);
            if (i == 0) pair.RelativeVelocity = (a?.Velocity ?? Vector3.Zero) - (b?.Velocity ?? Vector3.Zero);
            var gap = MathF.Max(-p.Depth, 0);
            // A fast approach that closes the gap within this step bounces now; otherwise the gap may just close.
            p.Target = approach < -BounceThreshold && bounce > 0 && -approach * dt >= gap ? -bounce * approach : -gap / dt;
        }
    }

    public void Solve()
    {
        // The velocities computed above for bounces are the bodies' own; the carried impulses go in only now.
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref _points[i];
            if (p.Normal0 != 0 || p.Tangent10 != 0 || p.Tangent20 != 0) Apply(ref p, p.Normal * p.Normal0 + p.Tangent1 * p.Tangent10 + p.Tangent2 * p.Tangent20);
        }
        for (var iteration = 0; iteration < Iterations; iteration++)
        {
            for (var i = 0; i < _count; i++)
            {
                ref var p = ref _points[i];
                var v = Relative(p.A, p.B, p.ArmA, p.ArmB);
                var lambda = -p.NormalMass * (Vector3.Dot(v, p.Normal) - p.Target);
                var total = MathF.Max(p.Normal0 + lambda, 0);
                lambda = total - p.Normal0;
                p.Normal0 = total;
                Apply(ref p, p.Normal * lambda);

                var limit = p.Friction * p.Normal0;
                v = Relative(p.A, p.B, p.ArmA, p.ArmB);
                var l1 = -p.TangentMass1 * Vector3.Dot(v, p.Tangent1);
                var t1 = Math.Clamp(p.Tangent10 + l1, -limit, limit);
                l1 = t1 - p.Tangent10;
                p.Tangent10 = t1;
                var l2 = -p.TangentMass2 * Vector3.Dot(v, p.Tangent2);
                var t2 = Math.Clamp(p.Tangent20 + l2, -limit, limit);
                l2 = t2 - p.Tangent20;
                p.Tangent20 = t2;
                Apply(ref p, p.Tangent1 * l1 + p.Tangent2 * l2);
            }
        }
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref _points[i];
            var pair = p.Pair;
            pair.NormalImpulse += p.Normal0;
            if (pair.LastStep != _step)
            {
                pair.LastStep = _step;
                pair.LastCount = 0;
                pair.LastNormal = p.Normal;
            }
            if (pair.LastCount == ContactBuffer.Capacity) continue;
            pair.LastPoints[pair.LastCount] = p.At;
            pair.LastImpulses[pair.LastCount++] = new Vector3(p.Normal0, p.Tangent10, p.Tangent20);
        }
    }

    private static Vector3? LastImpulse(ContactPair pair, Vector3 at)
    {
        var best = SamePointDistance * SamePointDistance;
        Vector3? found = null;
        for (var i = 0; i < pair.LastCount; i++)
        {
            var d = Vector3.DistanceSquared(pair.LastPoints[i], at);
            if (d >= best) continue;
            best = d;
            found = pair.LastImpulses[i];
        }
        return found;
    }

    /// <summary>After the move: pushes overlapping bodies apart along the normal, a part of what exceeds the slop.</summary>
    public void CorrectPositions()
    {
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref _points[i];
            var movedA = p.A is { Simulated: true } ? p.A : null;
            var movedB = p.B is { Simulated: true } ? p.B : null;
            var wa = movedA is null ? 0 : movedA.InverseMass;
            var wb = movedB is null ? 0 : movedB.InverseMass;
            if (wa + wb <= 0) continue;
            // The depth as it is now, after both bodies moved.
            var depth = p.Depth - Vector3.Dot(p.Normal, (p.B?.Velocity ?? Vector3.Zero) - (p.A?.Velocity ?? Vector3.Zero)) * _dt;
            var push = (depth - Slop) * Correction;
            if (push <= 0) continue;
            var perPoint = push / Math.Max(p.Pair.Contacts.Count, 1);
            if (movedA is not null) movedA.Position -= p.Normal * (perPoint * wa / (wa + wb)) * movedA.LinearFactor;
            if (movedB is not null) movedB.Position += p.Normal * (perPoint * wb / (wa + wb)) * movedB.LinearFactor;
        }
    }

    private static void Apply(ref Point p, Vector3 impulse)
    {
        if (p.A is { Simulated: true } a) a.ApplyImpulse(-impulse, p.ArmA);
        if (p.B is { Simulated: true } b) b.ApplyImpulse(impulse, p.ArmB);
    }

    private static Vector3 Relative(BodyState? a, BodyState? b, Vector3 armA, Vector3 armB)
    {
        var va = a is null ? Vector3.Zero : a.Velocity + Vector3.Cross(a.AngularVelocity, armA);
        var vb = b is null ? Vector3.Zero : b.Velocity + Vector3.Cross(b.AngularVelocity, armB);
        return vb - va;
    }

    private static float Mass(BodyState? a, BodyState? b, Vector3 armA, Vector3 armB, Vector3 direction)
    {
        var k = 0f;
        if (a is { Simulated: true })
        {
            k += a.InverseMass * Vector3.Dot(direction * a.LinearFactor, direction);
            var ra = Vector3.Cross(armA, direction);
            k += Vector3.Dot(ra, a.ApplyInverseInertia(ra));
        }
        if (b is { Simulated: true })
        {
            k += b.InverseMass * Vector3.Dot(direction * b.LinearFactor, direction);
            var rb = Vector3.Cross(armB, direction);
            k += Vector3.Dot(rb, b.ApplyInverseInertia(rb));
        }
        return k > 1e-12f ? 1 / k : 0;
    }

    private static void Tangents(Vector3 n, bool planar, out Vector3 t1, out Vector3 t2)
    {
        if (planar)
        {
            t1 = new Vector3(-n.Y, n.X, 0);
            t2 = Vector3.Zero;
            return;
        }
        t1 = MathF.Abs(n.X) > 0.57f ? new Vector3(n.Y, -n.X, 0) : new Vector3(0, n.Z, -n.Y);
        t1 = Vector3.Normalize(t1);
        t2 = Vector3.Cross(n, t1);
    }
}

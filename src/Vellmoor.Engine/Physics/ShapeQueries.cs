/*
 * Finds the distance and surface normal at which a ray enters a box, a rounded segment or a planar
 * polygon. Raycast picks the routine by the shape's kind and then applies the distance limit,
 * which the routines themselves know nothing of. Direction should have unit length: distances are
 * counted in multiples of it, and the ball test in RayRound relies on it. The distance and normal
 * mean something only when the result is true.
 */
using System.Numerics;

namespace Vellmoor.Engine;

/// <summary>Where a ray enters a world shape. A ray that starts inside a shape hits it at distance 0.</summary>
internal static class ShapeQueries
{
    /// <summary>Contacts of one-off tests on the main thread.</summary>
    [ThreadStatic] private static ContactBuffer? _scratch;
    /// <summary>
    /// Created on first use in each thread, because an initialiser on a thread-static field runs
    /// for one thread only. Callers on a thread share the buffer, so its contents last only until
    /// the next use.
    /// </summary>
    public static ContactBuffer Scratch => _scratch ??= new ContactBuffer();

    public static bool Raycast(in WorldShape shape, Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = -direction;
        if (direction == Vector3.Zero) return false;
        var hit = shape.Kind switch
        {
            ShapeKind.Box => RayBox(shape, origin, direction, out distance, out normal),
            ShapeKind.Round => RayRound(shape, origin, direction, out distance, out normal),
            _ => RayPolygon(shape, origin, direction, out distance, out normal),
        };
        // A hit exactly at maxDistance counts.
        return hit && distance <= maxDistance;
    }

    private static bool RayBox(in WorldShape box, Vector3 origin, Vector3 direction, out float distance, out Vector3 normal)
    {
        var o = box.ToBoxLocal(origin);
        // Projecting onto the box's unit axes turns the test into three pairs of parallel faces,
        // and distances along the ray stay the same.
        var d = new Vector3(Vector3.Dot(direction, box.AxisX), Vector3.Dot(direction, box.AxisY), Vector3.Dot(direction, box.AxisZ));
        var near = float.NegativeInfinity;
        var far = float.PositiveInfinity;
        var nearAxis = -1;
        var nearSign = 0f;
        distance = 0;
        normal = -direction;
        for (var axis = 0; axis < 3; axis++)
        {
            // A ray parallel to a pair of faces never crosses them, and dividing would blow up. It
            // misses if it starts outside the pair; otherwise this axis sets no limit.
            if (MathF.Abs(d[axis]) < 1e-9f)
            {
                if (MathF.Abs(o[axis]) > box.Half[axis]) return false;
                continue;
            }
            var t1 = (-box.Half[axis] - o[axis]) / d[axis];
            var t2 = (box.Half[axis] - o[axis]) / d[axis];
            var sign = -1f;
            // After the swap t1 is the entry, and the sign tells which face it was. With half size
            // 1, a start at -3 and direction +1, t1 is 2 and t2 is 4, so the normal points along
            // the negative axis.
            if (t1 > t2) { (t1, t2) = (t2, t1); sign = 1; }
            if (t1 > near) { near = t1; nearAxis = axis; nearSign = sign; }
            far = MathF.Min(far, t2);
        }
        // The ray must enter all pairs before leaving any, and must not have left before its
        // start.
        if (far < MathF.Max(near, 0)) return false;
        // Entry at or behind the origin means the ray starts in the box, so distance 0 and the
        // reversed direction stand.
        if (near <= 0) return true;
        distance = near;
        if (nearAxis >= 0) normal = box.Axis(nearAxis) * nearSign;
        return true;
    }

    private static bool RayRound(in WorldShape round, Vector3 origin, Vector3 direction, out float distance, out Vector3 normal)
    {
        distance = float.PositiveInfinity;
        normal = -direction;
        var found = false;
        var r = round.Radius;
        // The cylinder between the ends, then each end's ball: the nearest entry wins.
        var axis = round.B - round.A;
        var length = axis.Length();
        // A sphere or circle has equal ends, hence no axis to divide by; the balls below handle
        // it.
        if (length > 1e-6f)
        {
            var u = axis / length;
            var m = origin - round.A;
            // Removing the parts along the axis leaves a ray against a circle. Starting 3 away and
            // heading straight in at radius 0.5, a is 1, b is -6, c is 8.75 and t is 2.5.
            var dp = direction - u * Vector3.Dot(direction, u);
            var mp = m - u * Vector3.Dot(m, u);
            var a = dp.LengthSquared();
            var b = 2 * Vector3.Dot(dp, mp);
            var c = mp.LengthSquared() - r * r;
            if (a > 1e-12f)
            {
                var disc = b * b - 4 * a * c;
                if (disc >= 0)
                {
                    var t = (-b - MathF.Sqrt(disc)) / (2 * a);
                    // The origin is already within the radius of the endless cylinder, so entry is
                    // at the start.
                    if (c <= 0) t = 0;
                    var along = Vector3.Dot(m + direction * MathF.Max(t, 0), u);
                    // Entries beyond either end of the segment are left to the balls.
                    if (t >= 0 && along >= 0 && along <= length)
                    {
                        distance = t;
                        var p = origin + direction * t;
                        var onAxis = round.A + u * along;
                        normal = p == onAxis ? -direction : Vector3.Normalize(p - onAxis);
                        found = true;
                    }
                }
            }
        }
        for (var end = 0; end < 2; end++)
        {
            var centre = end == 0 ? round.A : round.B;
            var m = origin - centre;
            var b = Vector3.Dot(m, direction);
            var c = m.LengthSquared() - r * r;
            // Starting outside and heading away from the centre cannot hit.
            if (c > 0 && b > 0) continue;
            var disc = b * b - c;
            if (disc < 0) continue;
            // With a unit direction the quadratic's first coefficient is 1 and b is already
            // halved. A start inside gives a negative root, raised to 0.
            var t = MathF.Max(-b - MathF.Sqrt(disc), 0);
            if (t >= distance) continue;
            distance = t;
            var p = origin + direction * t;
            normal = p == centre ? -direction : Vector3.Normalize(p - centre);
            found = true;
        }
        return found;
    }

    private static bool RayPolygon(in WorldShape polygon, Vector3 origin, Vector3 direction, out float distance, out Vector3 normal)
    {
        var o = new Vector2(origin.X, origin.Y);
        var d = new Vector2(direction.X, direction.Y);
        // Starting at 0 rather than negative infinity ignores entries behind the origin, and a
        // polygon wholly behind fails because its exit is negative.
        var enter = 0f;
        var exit = float.PositiveInfinity;
        var entering = Vector2.Zero;
        distance = 0;
        normal = -direction;
        var points = polygon.Points;
        for (var i = 0; i < polygon.PointCount; i++)
        {
            var a = points[i];
            var edge = points[(i + 1) % polygon.PointCount] - a;
            // This points outward only because WorldShape.Polygon keeps the points
            // counter-clockwise.
            var n = Vector2.Normalize(new Vector2(edge.Y, -edge.X));
            var denominator = Vector2.Dot(n, d);
            var numerator = Vector2.Dot(n, a - o);
            if (MathF.Abs(denominator) < 1e-9f)
            {
                // Parallel to the edge: a negative value means the origin lies on its outer side,
                // so the ray can never get in.
                if (numerator < 0) return false;
                continue;
            }
            var t = numerator / denominator;
            // Against the outward normal the ray enters, along it the ray leaves; the latest entry
            // and earliest exit bound the stretch inside.
            if (denominator < 0)
            {
                if (t > enter) { enter = t; entering = n; }
            }
            else exit = MathF.Min(exit, t);
            if (enter > exit) return false;
        }
        distance = enter;
        // No entering edge was recorded when the ray starts inside, so the reversed direction
        // remains the normal.
        if (entering != Vector2.Zero) normal = new Vector3(entering, 0);
        return true;
    }
}

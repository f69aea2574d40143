using System.Numerics;

namespace Vellmoor.Engine;

/// <summary>
/// Contacts between two world shapes. Each test reports points with their depth (negative: a gap no wider than
/// the margin, so a fast body is stopped before it passes through) and one normal from the first shape to the second.
/// </summary>
internal static class Narrowphase
{
    // Points this close outside the other shape still count, so a resting face keeps all its corners in touch.
    private const float Tolerance = 0.005f;
    // Points within this of the deepest make the manifold; a resting face's corners lie well within it.
    private const float ManifoldWindow = 0.02f;

    public static bool Collide(in WorldShape a, in WorldShape b, float margin, ContactBuffer contacts)
    {
        contacts.Clear();
        switch (a.Kind, b.Kind)
        {
            case (ShapeKind.Round, ShapeKind.Round): RoundRound(a, b, margin, contacts); break;
            case (ShapeKind.Round, ShapeKind.Box): RoundBox(a, b, margin, contacts, flip: false); break;
            case (ShapeKind.Box, ShapeKind.Round): RoundBox(b, a, margin, contacts, flip: true); break;
            case (ShapeKind.Box, ShapeKind.Box): BoxBox(a, b, margin, contacts); break;
            case (ShapeKind.Round, ShapeKind.Polygon): CirclePolygon(a, b, margin, contacts, flip: false); break;
            case (ShapeKind.Polygon, ShapeKind.Round): CirclePolygon(b, a, margin, contacts, flip: true); break;
            case (ShapeKind.Polygon, ShapeKind.Polygon): PolygonPolygon(a, b, margin, contacts); break;
        }
        if (contacts.Count > 1) contacts.KeepNearDeepest(ManifoldWindow);
        return contacts.Count > 0;
    }

    /// <summary>The closest points of two segments (Ericson's method).</summary>
    private static void ClosestOnSegments(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        var a = d1.LengthSquared();
        var e = d2.LengthSquared();
        var f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 1e-10f && e <= 1e-10f) { s = t = 0; }
        else if (a <= 1e-10f) { s = 0; t = Math.Clamp(f / e, 0, 1); }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= 1e-10f) { t = 0; s = Math.Clamp(-c / a, 0, 1); }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denominator = a * e - b * b;
                s = denominator > 1e-10f ? Math.Clamp((b * f - c * e) / denominator, 0, 1) : 0;
                t = (b * s + f) / e;
                if (t < 0) { t = 0; s = Math.Clamp(-c / a, 0, 1); }
                else if (t > 1) { t = 1; s = Math.Clamp((b - c) / a, 0, 1); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    private static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 point)
    {
        var d = b - a;
        var length = d.LengthSquared();
        if (length <= 1e-10f) return a;
        return a + d * Math.Clamp(Vector3.Dot(point - a, d) / length, 0, 1);
    }

    private static void RoundRound(in WorldShape a, in WorldShape b, float margin, ContactBuffer contacts)
    {
        ClosestOnSegments(a.A, a.B, b.A, b.B, out var pa, out var pb);
        var between = pb - pa;
        var distance = between.Length();
        var gap = distance - a.Radius - b.Radius;
        if (gap > margin) return;
        // Two centres in one place: any direction parts them; up is as good as any.
        contacts.Normal = distance > 1e-6f ? between / distance : Vector3.UnitY;
        contacts.Add(pa + contacts.Normal * (a.Radius + gap / 2), -gap);
        // A capsule lying along another touches along a line: its ends hold it level.
        var da = a.B - a.A;
        var db = b.B - b.A;
        if (da == Vector3.Zero || db == Vector3.Zero || MathF.Abs(Vector3.Dot(Vector3.Normalize(da), Vector3.Normalize(db))) < 0.99f) return;
        for (var i = 0; i < 2; i++)
        {
            var end = i == 0 ? a.A : a.B;
            var other = ClosestOnSegment(b.A, b.B, end);
            var d = Vector3.Distance(end, other) - a.Radius - b.Radius;
            if (d <= margin) contacts.Add(end + contacts.Normal * (a.Radius + d / 2), -d);
        }
    }

    private static void RoundBox(in WorldShape round, in WorldShape box, float margin, ContactBuffer contacts, bool flip)
    {
        Span<Vector3> candidates = [round.A, round.B, ClosestOnSegment(round.A, round.B, box.Center)];
        var count = round.A == round.B ? 1 : 3;
        var normalSet = false;
        for (var i = 0; i < count; i++)
        {
            var p = candidates[i];
            var local = box.ToBoxLocal(p);
            var clamped = Vector3.Clamp(local, -box.Half, box.Half);
            Vector3 normal;
            float depth;
            if (clamped == local)
            {
                // The centre is inside: out through the nearest face.
                var room = box.Half - Vector3.Abs(local);
                var axis = room.X <= room.Y && room.X <= room.Z ? 0 : room.Y <= room.Z ? 1 : 2;
                var outward = box.Axis(axis) * MathF.Sign(local[axis] == 0 ? 1 : local[axis]);
                normal = -outward;
                depth = round.Radius + room[axis];
            }
            else
            {
                var surface = box.FromBoxLocal(clamped);
                var between = surface - p;
                var distance = between.Length();
                var gap = distance - round.Radius;
                if (gap > margin) continue;
                normal = between / distance;
                depth = -gap;
            }
            if (!normalSet || depth > contacts.DeepestDepth())
            {
                contacts.Normal = flip ? -normal : normal;
                normalSet = true;
            }
            contacts.Add(p + normal * (round.Radius - depth / 2), depth);
        }
    }

    private static void BoxBox(in WorldShape a, in WorldShape b, float margin, ContactBuffer contacts)
    {
        var offset = b.Center - a.Center;
        var best = float.PositiveInfinity;
        var normal = Vector3.UnitY;
        var bestAxis = 0;
        Span<Vector3> axes = stackalloc Vector3[15];
        var count = 0;
        for (var i = 0; i < 3; i++) axes[count++] = a.Axis(i);
        for (var i = 0; i < 3; i++) axes[count++] = b.Axis(i);
        for (var i = 0; i < 3; i++)
            for (var j = 0; j < 3; j++)
            {
                var cross = Vector3.Cross(a.Axis(i), b.Axis(j));
                if (cross.LengthSquared() > 1e-6f) axes[count++] = Vector3.Normalize(cross);
            }
        for (var i = 0; i < count; i++)
        {
            var axis = axes[i];
            var distance = Vector3.Dot(offset, axis);
            var overlap = a.BoxExtentAlong(axis) + b.BoxExtentAlong(axis) - MathF.Abs(distance);
            if (overlap < -margin) return;
            // Face axes win ties with edge axes, so a box resting on another keeps its face contact.
            var weighted = i < 6 ? overlap : overlap + 1e-3f;
            if (weighted < best)
            {
                best = weighted;
                normal = distance < 0 ? -axis : axis;
                bestAxis = i;
            }
        }
        contacts.Normal = normal;
        var bFace = Vector3.Dot(b.Center, normal) - b.BoxExtentAlong(normal);
        var aFace = Vector3.Dot(a.Center, normal) + a.BoxExtentAlong(normal);
        if (bestAxis < 3)
        {
            // A's face against B: B's face towards it, clipped to A's face, is the contact area.
            ClipFace(a, bestAxis, b, normal, margin, contacts);
            return;
        }
        if (bestAxis < 6)
        {
            ClipFace(b, bestAxis - 3, a, -normal, margin, contacts);
            return;
        }
        for (var i = 0; i < 8; i++)
        {
            var corner = a.Corner(i);
            var depth = Vector3.Dot(corner, normal) - bFace;
            if (depth >= -margin && InsideBox(b, corner, normal, margin)) contacts.Add(corner - normal * (depth / 2), depth);
        }
        for (var i = 0; i < 8; i++)
        {
            var corner = b.Corner(i);
            var depth = aFace - Vector3.Dot(corner, normal);
            if (depth >= -margin && InsideBox(a, corner, normal, margin)) contacts.Add(corner + normal * (depth / 2), depth);
        }
        if (contacts.Count > 0) return;
        // Edge across edge: no corner is inside; one point between the two boxes' nearest features.
        var pa = Support(a, normal);
        var pb = Support(b, -normal);
        contacts.Add((pa + pb) / 2, aFace - bFace);
    }

    /// <summary>
    /// The face of the incident box that looks most against the reference face (whose outward direction is
    /// <paramref name="outward"/>), cut to the reference face's sides: its corners and the crossings of its edges with
    /// the sides, each at the middle of its depth. Corners alone would miss the crossings, and two boxes offset
    /// diagonally would touch at two opposite corners only, about which the upper one tips.
    /// </summary>
    private static void ClipFace(in WorldShape reference, int axis, in WorldShape incident, Vector3 outward, float margin, ContactBuffer contacts)
    {
        var face = 0;
        var most = float.PositiveInfinity;
        for (var i = 0; i < 3; i++)
        {
            var d = Vector3.Dot(incident.Axis(i), outward);
            if (-MathF.Abs(d) >= most) continue;
            most = -MathF.Abs(d);
            face = d > 0 ? -(i + 1) : i + 1;
        }
        var m = Math.Abs(face) - 1;
        var faceAxis = incident.Axis(m) * Math.Sign(face);
        var u = (m + 1) % 3;
        var v = (m + 2) % 3;
        var centre = incident.Center + faceAxis * incident.Half[m];
        var du = incident.Axis(u) * incident.Half[u];
        var dv = incident.Axis(v) * incident.Half[v];
        Span<Vector3> polygon = stackalloc Vector3[ContactBuffer.Capacity];
        Span<Vector3> clipped = stackalloc Vector3[ContactBuffer.Capacity];
        polygon[0] = centre - du - dv;
        polygon[1] = centre + du - dv;
        polygon[2] = centre + du + dv;
        polygon[3] = centre - du + dv;
        var n = 4;
        for (var side = 1; side <= 2 && n > 0; side++)
        {
            var k = (axis + side) % 3;
            var sideAxis = reference.Axis(k);
            var limit = reference.Half[k] + Tolerance;
            var middle = Vector3.Dot(reference.Center, sideAxis);
            n = Clip(polygon, n, clipped, sideAxis, middle + limit);
            n = Clip(clipped, n, polygon, -sideAxis, -(middle - limit));
        }
        var level = Vector3.Dot(reference.Center, outward) + reference.Half[axis];
        for (var i = 0; i < n; i++)
        {
            var depth = level - Vector3.Dot(polygon[i], outward);
            if (depth >= -margin) contacts.Add(polygon[i] + outward * (depth / 2), depth);
        }
    }

    /// <summary>Keeps the part of a convex polygon where dot(point, direction) is at most the limit.</summary>
    private static int Clip(Span<Vector3> input, int count, Span<Vector3> output, Vector3 direction, float limit)
    {
        var n = 0;
        for (var i = 0; i < count; i++)
        {
            var p = input[i];
            var q = input[(i + 1) % count];
            var dp = Vector3.Dot(p, direction) - limit;
            var dq = Vector3.Dot(q, direction) - limit;
            if (dp <= 0 && n < output.Length) output[n++] = p;
            if ((dp < 0 && dq > 0 || dp > 0 && dq < 0) && n < output.Length) output[n++] = p + (q - p) * (dp / (dp - dq));
        }
        return n;
    }

    /// <summary>Inside the box grown by the tolerance, and by the margin only along the normal: a gap may lie ahead, not beside.</summary>
    private static bool InsideBox(in WorldShape box, Vector3 point, Vector3 normal, float margin)
    {
        var local = Vector3.Abs(box.ToBoxLocal(point));
        for (var i = 0; i < 3; i++)
            if (local[i] > box.Half[i] + Tolerance + margin * MathF.Abs(Vector3.Dot(box.Axis(i), normal))) return false;
        return true;
    }

    /// <summary>The middle of the box's corners furthest along a direction: a corner, an edge's middle or a face's centre.</summary>
    private static Vector3 Support(in WorldShape box, Vector3 direction)
    {
        var local = Vector3.Zero;
        for (var i = 0; i < 3; i++)
        {
            var d = Vector3.Dot(box.Axis(i), direction);
            local[i] = MathF.Abs(d) < 1e-3f ? 0 : MathF.Sign(d) * box.Half[i];
        }
        return box.FromBoxLocal(local);
    }

    private static Vector2 Xy(Vector3 v) => new(v.X, v.Y);

    private static Vector2 EdgeNormal(Vector2[] points, int count, int i)
    {
        var edge = points[(i + 1) % count] - points[i];
        var n = new Vector2(edge.Y, -edge.X);
        var length = n.Length();
        return length > 1e-8f ? n / length : Vector2.UnitY;
    }

    private static void CirclePolygon(in WorldShape circle, in WorldShape polygon, float margin, ContactBuffer contacts, bool flip)
    {
        var c = Xy(circle.A);
        var points = polygon.Points;
        var count = polygon.PointCount;
        var inside = true;
        var bestInside = float.NegativeInfinity;
        var insideNormal = Vector2.UnitY;
        var closest = Vector2.Zero;
        var closestDistance = float.PositiveInfinity;
        for (var i = 0; i < count; i++)
        {
            var n = EdgeNormal(points, count, i);
            var d = Vector2.Dot(c - points[i], n);
            if (d > 0) inside = false;
            if (d > bestInside) { bestInside = d; insideNormal = n; }
            var a = points[i];
            var edge = points[(i + 1) % count] - a;
            var t = Math.Clamp(Vector2.Dot(c - a, edge) / MathF.Max(edge.LengthSquared(), 1e-10f), 0, 1);
            var q = a + edge * t;
            var distance = Vector2.Distance(c, q);
            if (distance < closestDistance) { closestDistance = distance; closest = q; }
        }
        Vector2 normal;
        float depth;
        if (inside)
        {
            normal = -insideNormal;
            depth = circle.Radius - bestInside;
        }
        else
        {
            var gap = closestDistance - circle.Radius;
            if (gap > margin) return;
            normal = (closest - c) / MathF.Max(closestDistance, 1e-8f);
            depth = -gap;
        }
        var n3 = new Vector3(normal, 0);
        contacts.Normal = flip ? -n3 : n3;
        contacts.Add(new Vector3(c + normal * (circle.Radius - depth / 2), 0), depth);
    }

    private static void PolygonPolygon(in WorldShape a, in WorldShape b, float margin, ContactBuffer contacts)
    {
        var best = float.PositiveInfinity;
        var normal = Vector2.UnitY;
        if (!SeparatingAxes(a, b, margin, ref best, ref normal, fromA: true)) return;
        if (!SeparatingAxes(b, a, margin, ref best, ref normal, fromA: false)) return;
        contacts.Normal = new Vector3(normal, 0);
        var bFace = Lowest(b, normal);
        var aFace = -Lowest(a, -normal);
        for (var i = 0; i < a.PointCount; i++)
        {
            var p = a.Points[i];
            var depth = Vector2.Dot(p, normal) - bFace;
            if (depth >= -margin && InsidePolygon(b, p, normal, margin)) contacts.Add(new Vector3(p - normal * (depth / 2), 0), depth);
        }
        for (var i = 0; i < b.PointCount; i++)
        {
            var p = b.Points[i];
            var depth = aFace - Vector2.Dot(p, normal);
            if (depth >= -margin && InsidePolygon(a, p, normal, margin)) contacts.Add(new Vector3(p + normal * (depth / 2), 0), depth);
        }
        if (contacts.Count == 0) contacts.Add((a.Center + b.Center) / 2, aFace - bFace);
    }

    /// <summary>Tests the edge normals of one polygon; false when one separates the two by more than the margin.</summary>
    private static bool SeparatingAxes(in WorldShape owner, in WorldShape other, float margin, ref float best, ref Vector2 normal, bool fromA)
    {
        for (var i = 0; i < owner.PointCount; i++)
        {
            var n = EdgeNormal(owner.Points, owner.PointCount, i);
            // The overlap along n: how far the other reaches behind this edge.
            var overlap = Vector2.Dot(owner.Points[i], n) - Lowest(other, n);
            if (overlap < -margin) return false;
            var weighted = fromA ? overlap : overlap + 1e-4f;
            if (weighted < best)
            {
                best = weighted;
                normal = fromA ? n : -n;
            }
        }
        return true;
    }

    private static float Lowest(in WorldShape polygon, Vector2 direction)
    {
        var lowest = float.PositiveInfinity;
        for (var i = 0; i < polygon.PointCount; i++) lowest = MathF.Min(lowest, Vector2.Dot(polygon.Points[i], direction));
        return lowest;
    }

    private static bool InsidePolygon(in WorldShape polygon, Vector2 point, Vector2 normal, float margin)
    {
        for (var i = 0; i < polygon.PointCount; i++)
        {
            var edge = EdgeNormal(polygon.Points, polygon.PointCount, i);
            if (Vector2.Dot(point - polygon.Points[i], edge) > Tolerance + margin * MathF.Abs(Vector2.Dot(edge, normal))) return false;
        }
        return true;
    }
}

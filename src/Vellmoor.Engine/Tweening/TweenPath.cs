/*
 * Samples a route through points by distance travelled instead of by curve parameter. The
 * constructor walks the route in equal parameter steps and stores the running length at each; At
 * searches that table for the wanted length and turns the hit back into a parameter, which
 * AtParameter evaluates on the right segment. Lengths are sums of straight chords, so on curves
 * they are close approximations.
 */
using System.Numerics;

namespace Vellmoor.Engine;

/// <summary>A path through waypoints, walked at an even speed: straight lines or a Catmull-Rom curve.</summary>
internal sealed class TweenPath
{
    private const int SamplesPerSegment = 16;
    private readonly Vector3[] _points;
    private readonly PathType _type;
    // Arc length at each sample along the whole path, for an even speed.
    private readonly float[] _lengths;

    public TweenPath(Vector3 start, Vector3[] waypoints, PathType type, PathMode mode)
    {
        _type = type;
        _points = new Vector3[waypoints.Length + 1];
        _points[0] = start;
        for (var i = 0; i < waypoints.Length; i++)
        {
            var p = waypoints[i];
            // Changes only the local copy, so the caller's array keeps its own coordinates.
            if (mode == PathMode.TopDown2D) p.Y = start.Y;
            else if (mode == PathMode.Sidescroller2D) p.Z = start.Z;
            _points[i + 1] = p;
        }
        var segments = Math.Max(1, _points.Length - 1);
        // Two segments give 33 entries: 16 steps each plus the leading 0.
        _lengths = new float[segments * SamplesPerSegment + 1];
        var previous = _points[0];
        for (var i = 1; i < _lengths.Length; i++)
        {
            var p = AtParameter((float)i / (_lengths.Length - 1));
            _lengths[i] = _lengths[i - 1] + Vector3.Distance(previous, p);
            previous = p;
        }
    }

    public float Length => _lengths[^1];

    /// <summary>The point at a fraction (0 to 1) of the path's length.</summary>
    public Vector3 At(float fraction)
    {
        if (_points.Length == 1) return _points[0];
        fraction = Math.Clamp(fraction, 0, 1);
        var target = fraction * Length;
        var i = Array.BinarySearch(_lengths, target);
        if (i >= 0) return AtParameter((float)i / (_lengths.Length - 1));
        // A miss returns the complement of the first larger entry's index, so the target lies
        // between entries i - 1 and i.
        i = ~i;
        if (i <= 0) return _points[0];
        if (i >= _lengths.Length) return _points[^1];
        var span = _lengths[i] - _lengths[i - 1];
        var within = span > 0 ? (target - _lengths[i - 1]) / span : 0;
        return AtParameter((i - 1 + within) / (_lengths.Length - 1));
    }

    private Vector3 AtParameter(float u)
    {
        var segments = _points.Length - 1;
        if (segments <= 0) return _points[0];
        var scaled = Math.Clamp(u, 0, 1) * segments;
        // At u = 1 the cap gives the last segment with t = 1, keeping s + 1 inside the array.
        var s = Math.Min((int)scaled, segments - 1);
        var t = scaled - s;
        var p1 = _points[s];
        var p2 = _points[s + 1];
        if (_type == PathType.Linear) return Vector3.Lerp(p1, p2, t);
        // The route's ends lack an outer neighbour, so the segment is extended straight; a lone
        // segment therefore stays a straight line.
        var p0 = s > 0 ? _points[s - 1] : p1 - (p2 - p1);
        var p3 = s + 2 < _points.Length ? _points[s + 2] : p2 + (p2 - p1);
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * (2 * p1 + (p2 - p0) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (3 * p1 - p0 - 3 * p2 + p3) * t3);
    }
}

namespace Vellmoor.Engine.Skeletons;

/// <summary>A timeline of numbers per key, each key running to the next linearly, in one step, or along a bezier curve.</summary>
public abstract class CurveTimeline : Timeline
{
    private const byte Linear = 0, Stepped = 1, Bezier = 2;
    private readonly float[] _times;
    private readonly float[] _values;
    private readonly byte[] _curveTypes;
    private readonly float[] _curves;

    protected CurveTimeline(int frameCount, int valuesPerFrame)
    {
        if (frameCount < 1) throw new ArgumentOutOfRangeException(nameof(frameCount), "a timeline has at least one key");
        ValuesPerFrame = valuesPerFrame;
        _times = new float[frameCount];
        _values = new float[frameCount * valuesPerFrame];
        _curveTypes = new byte[frameCount];
        _curves = new float[frameCount * 4];
    }

    public override float[] Times => _times;

    public int ValuesPerFrame { get; }

    public void SetFrame(int frame, float time, params ReadOnlySpan<float> values)
    {
        _times[frame] = time;
        values.CopyTo(_values.AsSpan(frame * ValuesPerFrame, ValuesPerFrame));
    }

    public void SetLinear(int frame) => _curveTypes[frame] = Linear;

    /// <summary>The key holds its value until the next key.</summary>
    public void SetStepped(int frame) => _curveTypes[frame] = Stepped;

    /// <summary>A cubic bezier from (0, 0) to (1, 1) with two control points, time across and progress up.</summary>
    public void SetBezier(int frame, float cx1, float cy1, float cx2, float cy2)
    {
        _curveTypes[frame] = Bezier;
        _curves[frame * 4] = Math.Clamp(cx1, 0, 1);
        _curves[frame * 4 + 1] = cy1;
        _curves[frame * 4 + 2] = Math.Clamp(cx2, 0, 1);
        _curves[frame * 4 + 3] = cy2;
    }

    /// <summary>The value at a time: keys' values blended by the curve of the key before.</summary>
    /// <summary>
    /// A bone value moved towards the timeline's by the weight: on the first track the change from setup is added (so
    /// weighted animations sum, and a crossfade blends exactly); on later tracks the value moves towards the target.
    /// </summary>
    protected static float Mix(float current, float setup, float target, float weight, bool fromSetup) =>
        current + (target - (fromSetup ? setup : current)) * weight;

    protected float ValueAt(float time, int index)
    {
        var frame = FrameAt(_times, time);
        var v = _values[frame * ValuesPerFrame + index];
        if (frame == _times.Length - 1 || time <= _times[frame]) return v;
        var next = _values[(frame + 1) * ValuesPerFrame + index];
        return v + (next - v) * Progress(frame, time);
    }

    /// <summary>How far (0 to 1, beyond for curves that overshoot) the time is from a key to the next, after its curve.</summary>
    protected float Progress(int frame, float time)
    {
        var start = _times[frame];
        var span = _times[frame + 1] - start;
        var x = span > 0 ? Math.Clamp((time - start) / span, 0, 1) : 1;
        return _curveTypes[frame] switch
        {
            Stepped => 0,
            Bezier => BezierY(frame, x),
            _ => x,
        };
    }

    // Finds the curve's parameter for the time by bisection (x rises with it), then reads the curve's progress there.
    private float BezierY(int frame, float x)
    {
        var c = frame * 4;
        float x1 = _curves[c], y1 = _curves[c + 1], x2 = _curves[c + 2], y2 = _curves[c + 3];
        float lo = 0, hi = 1, t = x;
        for (var i = 0; i < 20; i++)
        {
            var bx = Cubic(t, x1, x2);
            if (MathF.Abs(bx - x) < 1e-5f) break;
            if (bx < x) lo = t;
            else hi = t;
            t = (lo + hi) / 2;
        }
        return Cubic(t, y1, y2);
    }

    private static float Cubic(float t, float p1, float p2)
    {
        var u = 1 - t;
        return 3 * u * u * t * p1 + 3 * u * t * t * p2 + t * t * t;
    }
}

namespace Vellmoor.Engine;

/// <summary>
/// A value over time given by keys, evaluated as cubic Hermite segments between them. Before the first key and
/// after the last the curve holds the end value.
/// </summary>
public sealed class AnimationCurve
{
    private readonly List<Keyframe> _keys = [];

    public AnimationCurve(params Keyframe[] keys)
    {
        foreach (var key in keys) AddKey(key);
    }

    public Keyframe[] Keys => [.. _keys];
    public int Length => _keys.Count;

    /// <summary>The time of the last key, 0 without keys.</summary>
    internal float EndTime => _keys.Count == 0 ? 0 : _keys[^1].Time;

    /// <summary>A straight line from (start, a) to (end, b).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        var slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0, slope), new Keyframe(timeEnd, valueEnd, slope, 0));
    }

    /// <summary>From (start, a) to (end, b), starting and ending flat.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        timeStart == timeEnd
            ? new AnimationCurve(new Keyframe(timeStart, valueStart))
            : new AnimationCurve(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    /// <summary>Adds a key in time order and answers its index; a key at a time already keyed is refused with -1.</summary>
    public int AddKey(Keyframe key)
    {
        if (!float.IsFinite(key.Time)) throw new ArgumentException($"key time {key.Time} is not a finite number", nameof(key));
        var index = _keys.FindIndex(k => k.Time >= key.Time);
        if (index >= 0 && _keys[index].Time == key.Time) return -1;
        if (index < 0) index = _keys.Count;
        _keys.Insert(index, key);
        return index;
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public void RemoveKey(int index) => _keys.RemoveAt(index);

    public float Evaluate(float time)
    {
        if (_keys.Count == 0) return 0;
        if (time <= _keys[0].Time) return _keys[0].Value;
        if (time >= _keys[^1].Time) return _keys[^1].Value;
        // The first key after the time, found without a capturing lambda: curves are evaluated every frame.
        int low = 1, high = _keys.Count - 1;
        while (low < high)
        {
            var middle = (low + high) / 2;
            if (_keys[middle].Time > time) high = middle;
            else low = middle + 1;
        }
        var next = low;
        var a = _keys[next - 1];
        var b = _keys[next];
        var span = b.Time - a.Time;
        var t = (time - a.Time) / span;
        var t2 = t * t;
        var t3 = t2 * t;
        return (2 * t3 - 3 * t2 + 1) * a.Value
            + (t3 - 2 * t2 + t) * span * a.OutTangent
            + (-2 * t3 + 3 * t2) * b.Value
            + (t3 - t2) * span * b.InTangent;
    }
}

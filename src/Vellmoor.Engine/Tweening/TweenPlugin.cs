/*
 * Supplies the arithmetic a tween needs for its value type. TweenerCore takes the shared Instance
 * for its type, calls Subtract, Distance and perhaps PrepareRotation while starting up, then
 * Evaluate for frames it cannot blend itself. The plugins hold no state of their own: start, end,
 * change and options are read from the tween passed in, so these must be set before Evaluate runs.
 */
using System.Numerics;

namespace Vellmoor.Engine;

/// <summary>How one type of value blends, adds and measures; one instance per type, chosen once.</summary>
internal abstract class TweenPlugin<T>
{
    /// <summary>
    /// An unsupported type makes this initializer throw, so callers see a
    /// TypeInitializationException around the NotSupportedException, and later uses of the same T
    /// fail too.
    /// </summary>
    public static readonly TweenPlugin<T> Instance = (TweenPlugin<T>)Create();

    private static object Create()
    {
        if (TweenValues.IsPlain<T>()) return new PlainPlugin<T>();
        if (typeof(T) == typeof(int)) return new IntPlugin();
        if (typeof(T) == typeof(Quaternion)) return new QuaternionPlugin();
        if (typeof(T) == typeof(string)) return new TextPlugin();
        throw new NotSupportedException($"values of type {typeof(T).Name} cannot be tweened");
    }

    /// <summary>The value at an eased progress (beyond 0 to 1 for overshooting eases and incremental loops).</summary>
    public abstract T Evaluate(TweenerCore<T> tween, float eased);
    public abstract T Add(T a, T b);
    /// <summary>
    /// Gives the change that leads from b to a; the tween stores Subtract(end, start).
    /// </summary>
    public abstract T Subtract(T a, T b);
    /// <summary>
    /// Divided by a speed, this becomes the duration of a speed-based tween, so its unit decides
    /// what the speed means.
    /// </summary>
    public abstract float Distance(T a, T b);
    public virtual void PrepareRotation(TweenerCore<T> tween) { }
}

internal sealed class IntPlugin : TweenPlugin<int>
{
    /// <summary>
    /// Rounds halves to the even number: start 0, change 5 and eased 0.5 give 2.5, which becomes 2.
    /// </summary>
    public override int Evaluate(TweenerCore<int> t, float eased) => (int)MathF.Round(t.startValue + t.changeValue * eased);
    public override int Add(int a, int b) => a + b;
    public override int Subtract(int a, int b) => a - b;
    public override float Distance(int a, int b) => Math.Abs(b - a);
}

/// <summary>
/// Numbers, vectors and colours: start + change × eased, one component at a time, carried as four floats; whole
/// numbers when snapping, and with an axis constraint only that component moves (the rest keep the target's).
/// </summary>
internal sealed class PlainPlugin<T> : TweenPlugin<T>
{
    // Components the type has: an axis beyond them constrains nothing.
    private static readonly int Components =
        typeof(T) == typeof(float) ? 1 : typeof(T) == typeof(Vector2) ? 2 : typeof(T) == typeof(Vector3) ? 3 : 4;

    public override T Evaluate(TweenerCore<T> t, float eased)
    {
        var v = TweenValues.ToVector4(t.startValue) + TweenValues.ToVector4(t.changeValue) * eased;
        if (t.options.Snapping) v = Vector4.Round(v);
        var axis = t.options.Axis switch
        {
            AxisConstraint.X => 0,
            AxisConstraint.Y => 1,
            AxisConstraint.Z => 2,
            AxisConstraint.W => 3,
            _ => -1,
        };
        if (axis < 0 || axis >= Components) return TweenValues.FromVector4<T>(v);
        // Read again at each evaluation, so other code can move the remaining components during
        // the tween without being overwritten.
        var current = TweenValues.ToVector4(t.getter!());
        current[axis] = v[axis];
        return TweenValues.FromVector4<T>(current);
    }

    public override T Add(T a, T b) => TweenValues.FromVector4<T>(TweenValues.ToVector4(a) + TweenValues.ToVector4(b));
    public override T Subtract(T a, T b) => TweenValues.FromVector4<T>(TweenValues.ToVector4(a) - TweenValues.ToVector4(b));
    public override float Distance(T a, T b) => Vector4.Distance(TweenValues.ToVector4(a), TweenValues.ToVector4(b));
}

/// <summary>Rotations: the shortest way, by Euler angles (beyond 360°), or angles added about world or own axes.</summary>
internal sealed class QuaternionPlugin : TweenPlugin<Quaternion>
{
    public override Quaternion Evaluate(TweenerCore<Quaternion> t, float eased)
    {
        var o = t.options;
        if (o.Rotate == RotateMode.Fast && t.loopType != LoopType.Incremental) return Quaternion.Slerp(t.startValue, t.endValue, eased);
        // Concatenate applies its first rotation first: the added turn comes after the start for
        // world axes and before it for own axes. Euler angles are blended as numbers, so a turn
        // from 0 to 720 degrees makes two full rounds.
        return o.Rotate switch
        {
            RotateMode.WorldAxisAdd => Quaternion.Concatenate(t.startValue, EulerAngles.ToQuaternion(o.EndEuler * eased)),
            RotateMode.LocalAxisAdd => Quaternion.Concatenate(EulerAngles.ToQuaternion(o.EndEuler * eased), t.startValue),
            _ => EulerAngles.ToQuaternion(o.StartEuler + (o.EndEuler - o.StartEuler) * eased),
        };
    }

    /// <summary>
    /// Needs startValue to be known. For the axis modes, evaluating at 1 yields the real endValue,
    /// from which the tween then takes its change and distance.
    /// </summary>
    public override void PrepareRotation(TweenerCore<Quaternion> t)
    {
        t.options.StartEuler = EulerAngles.FromQuaternion(t.startValue);
        if (t.options.Rotate is RotateMode.WorldAxisAdd or RotateMode.LocalAxisAdd)
            t.endValue = Evaluate(t, 1);
        else if (t.isRelative)
            t.options.EndEuler += t.options.StartEuler;
    }

    public override Quaternion Add(Quaternion a, Quaternion b) => Quaternion.Concatenate(a, b);
    /// <summary>
    /// Undoes b and then applies a, so Add(b, Subtract(a, b)) gives a again.
    /// </summary>
    public override Quaternion Subtract(Quaternion a, Quaternion b) => Quaternion.Concatenate(Quaternion.Inverse(b), a);

    public override float Distance(Quaternion a, Quaternion b)
    {
        // A quaternion and its negation are the same rotation, hence the absolute value. The cap
        // at 1 stops rounding errors from making Acos return NaN. A dot of about 0.707 gives 90
        // degrees.
        var dot = MathF.Min(1, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))));
        return 2 * MathF.Acos(dot) * 180 / MathF.PI;
    }
}

/// <summary>Text: the end text replaces the start text character by character; the rest may show scrambled characters.</summary>
internal sealed class TextPlugin : TweenPlugin<string>
{
    private const string Upper = "ABCDEFGHIJKLMNOPQRSTUVWXYZ";
    private const string Lower = "abcdefghijklmnopqrstuvwxyz";
    private const string Digits = "0123456789";

    public override string Evaluate(TweenerCore<string> t, float eased)
    {
        var end = t.endValue ?? "";
        var start = t.startValue ?? "";
        // The clamp keeps overshooting eases from slicing outside the text.
        var shown = (int)MathF.Round(Math.Clamp(eased, 0, 1) * end.Length);
        var scramble = t.options.Scramble;
        // With start "hello", end "WORLD" and 2 characters shown, the result is "WOllo".
        if (scramble == ScrambleMode.None)
            return shown >= start.Length ? end[..shown] : string.Concat(end.AsSpan(0, shown), start.AsSpan(shown));
        if (shown >= end.Length) return end;
        // A custom mode with null or empty characters falls through to the mixed set, since
        // nothing could be picked from an empty one.
        var chars = scramble switch
        {
            ScrambleMode.Uppercase => Upper,
            ScrambleMode.Lowercase => Lower,
            ScrambleMode.Numerals => Digits,
            ScrambleMode.Custom when !string.IsNullOrEmpty(t.options.ScrambleChars) => t.options.ScrambleChars!,
            _ => Upper + Lower + Digits,
        };
        // The text has its final length from the first frame, and the hidden part is drawn anew at
        // each evaluation. Passing the values as state lets the callback be static, without a
        // closure.
        return string.Create(end.Length, (end, shown, chars), static (span, s) =>
        {
            s.end.AsSpan(0, s.shown).CopyTo(span);
            for (var i = s.shown; i < span.Length; i++) span[i] = s.chars[Random.Shared.Next(s.chars.Length)];
        });
    }

    public override string Add(string a, string b) => a + b;
    /// <summary>
    /// Text has no numeric difference; Evaluate reads only the start and end texts.
    /// </summary>
    public override string Subtract(string a, string b) => a;
    /// <summary>
    /// Counts the characters to reveal, so a speed means characters a second.
    /// </summary>
    public override float Distance(string a, string b) => b.Length;
}

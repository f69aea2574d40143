using System.Numerics;

namespace Vellmoor.Engine;

/// <summary>How one type of value blends, adds and measures; one instance per type, chosen once.</summary>
internal abstract class TweenPlugin<T>
{
    public static readonly TweenPlugin<T> Instance = (TweenPlugin<T>)Create();

    private static object Create()
    {
        if (typeof(T) == typeof(float)) return new FloatPlugin();
        if (typeof(T) == typeof(int)) return new IntPlugin();
        if (typeof(T) == typeof(Vector2)) return new Vector2Plugin();
        if (typeof(T) == typeof(Vector3)) return new Vector3Plugin();
        if (typeof(T) == typeof(Vector4)) return new Vector4Plugin();
        if (typeof(T) == typeof(Color)) return new ColorPlugin();
        if (typeof(T) == typeof(Quaternion)) return new QuaternionPlugin();
        if (typeof(T) == typeof(string)) return new TextPlugin();
        throw new NotSupportedException($"values of type {typeof(T).Name} cannot be tweened");
    }

    /// <summary>The value at an eased progress (beyond 0 to 1 for overshooting eases and incremental loops).</summary>
    public abstract T Evaluate(TweenerCore<T> tween, float eased);
    public abstract T Add(T a, T b);
    public abstract T Subtract(T a, T b);
    public abstract float Distance(T a, T b);
    public virtual void PrepareRotation(TweenerCore<T> tween) { }
}

internal sealed class FloatPlugin : TweenPlugin<float>
{
    public override float Evaluate(TweenerCore<float> t, float eased)
    {
        var v = t.startValue + t.changeValue * eased;
        return t.options.Snapping ? MathF.Round(v) : v;
    }

    public override float Add(float a, float b) => a + b;
    public override float Subtract(float a, float b) => a - b;
    public override float Distance(float a, float b) => MathF.Abs(b - a);
}

internal sealed class IntPlugin : TweenPlugin<int>
{
    public override int Evaluate(TweenerCore<int> t, float eased) => (int)MathF.Round(t.startValue + t.changeValue * eased);
    public override int Add(int a, int b) => a + b;
    public override int Subtract(int a, int b) => a - b;
    public override float Distance(int a, int b) => Math.Abs(b - a);
}

internal sealed class Vector2Plugin : TweenPlugin<Vector2>
{
    public override Vector2 Evaluate(TweenerCore<Vector2> t, float eased)
    {
        var v = t.startValue + t.changeValue * eased;
        if (t.options.Snapping) v = new Vector2(MathF.Round(v.X), MathF.Round(v.Y));
        if (t.options.Axis == AxisConstraint.None) return v;
        var current = t.getter!();
        return t.options.Axis switch
        {
            AxisConstraint.X => current with { X = v.X },
            AxisConstraint.Y => current with { Y = v.Y },
            _ => v,
        };
    }

    public override Vector2 Add(Vector2 a, Vector2 b) => a + b;
    public override Vector2 Subtract(Vector2 a, Vector2 b) => a - b;
    public override float Distance(Vector2 a, Vector2 b) => Vector2.Distance(a, b);
}

internal sealed class Vector3Plugin : TweenPlugin<Vector3>
{
    public override Vector3 Evaluate(TweenerCore<Vector3> t, float eased)
    {
        var v = t.startValue + t.changeValue * eased;
        if (t.options.Snapping) v = new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));
        if (t.options.Axis == AxisConstraint.None) return v;
        var current = t.getter!();
        return t.options.Axis switch
        {
            AxisConstraint.X => current with { X = v.X },
            AxisConstraint.Y => current with { Y = v.Y },
            AxisConstraint.Z => current with { Z = v.Z },
            _ => v,
        };
    }

    public override Vector3 Add(Vector3 a, Vector3 b) => a + b;
    public override Vector3 Subtract(Vector3 a, Vector3 b) => a - b;
    public override float Distance(Vector3 a, Vector3 b) => Vector3.Distance(a, b);
}

internal sealed class Vector4Plugin : TweenPlugin<Vector4>
{
    public override Vector4 Evaluate(TweenerCore<Vector4> t, float eased)
    {
        var v = t.startValue + t.changeValue * eased;
        if (t.options.Snapping) v = new Vector4(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z), MathF.Round(v.W));
        if (t.options.Axis == AxisConstraint.None) return v;
        var current = t.getter!();
        return t.options.Axis switch
        {
            AxisConstraint.X => current with { X = v.X },
            AxisConstraint.Y => current with { Y = v.Y },
            AxisConstraint.Z => current with { Z = v.Z },
            AxisConstraint.W => current with { W = v.W },
            _ => v,
        };
    }

    public override Vector4 Add(Vector4 a, Vector4 b) => a + b;
    public override Vector4 Subtract(Vector4 a, Vector4 b) => a - b;
    public override float Distance(Vector4 a, Vector4 b) => Vector4.Distance(a, b);
}

internal sealed class ColorPlugin : TweenPlugin<Color>
{
    public override Color Evaluate(TweenerCore<Color> t, float eased) => t.startValue + t.changeValue * eased;
    public override Color Add(Color a, Color b) => a + b;
    public override Color Subtract(Color a, Color b) => a - b;

    public override float Distance(Color a, Color b)
    {
        var d = b - a;
        return MathF.Sqrt(d.R * d.R + d.G * d.G + d.B * d.B + d.A * d.A);
    }
}

/// <summary>Rotations: the shortest way, by Euler angles (beyond 360°), or angles added about world or own axes.</summary>
internal sealed class QuaternionPlugin : TweenPlugin<Quaternion>
{
    public override Quaternion Evaluate(TweenerCore<Quaternion> t, float eased)
    {
        var o = t.options;
        if (o.Rotate == RotateMode.Fast && t.loopType != LoopType.Incremental) return Quaternion.Slerp(t.startValue, t.endValue, eased);
        return o.Rotate switch
        {
            RotateMode.WorldAxisAdd => Quaternion.Concatenate(t.startValue, EulerAngles.ToQuaternion(o.EndEuler * eased)),
            RotateMode.LocalAxisAdd => Quaternion.Concatenate(EulerAngles.ToQuaternion(o.EndEuler * eased), t.startValue),
            _ => EulerAngles.ToQuaternion(o.StartEuler + (o.EndEuler - o.StartEuler) * eased),
        };
    }

    public override void PrepareRotation(TweenerCore<Quaternion> t)
    {
        t.options.StartEuler = EulerAngles.FromQuaternion(t.startValue);
        if (t.options.Rotate is RotateMode.WorldAxisAdd or RotateMode.LocalAxisAdd)
            t.endValue = Evaluate(t, 1);
        else if (t.isRelative)
            t.options.EndEuler += t.options.StartEuler;
    }

    public override Quaternion Add(Quaternion a, Quaternion b) => Quaternion.Concatenate(a, b);
    public override Quaternion Subtract(Quaternion a, Quaternion b) => Quaternion.Concatenate(Quaternion.Inverse(b), a);

    public override float Distance(Quaternion a, Quaternion b)
    {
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
        var shown = (int)MathF.Round(Math.Clamp(eased, 0, 1) * end.Length);
        var scramble = t.options.Scramble;
        if (scramble == ScrambleMode.None)
            return shown >= start.Length ? end[..shown] : string.Concat(end.AsSpan(0, shown), start.AsSpan(shown));
        if (shown >= end.Length) return end;
        var chars = scramble switch
        {
            ScrambleMode.Uppercase => Upper,
            ScrambleMode.Lowercase => Lower,
            ScrambleMode.Numerals => Digits,
            ScrambleMode.Custom when !string.IsNullOrEmpty(t.options.ScrambleChars) => t.options.ScrambleChars!,
            _ => Upper + Lower + Digits,
        };
        return string.Create(end.Length, (end, shown, chars), static (span, s) =>
        {
            s.end.AsSpan(0, s.shown).CopyTo(span);
            for (var i = s.shown; i < span.Length; i++) span[i] = s.chars[Random.Shared.Next(s.chars.Length)];
        });
    }

    public override string Add(string a, string b) => a + b;
    public override string Subtract(string a, string b) => a;
    public override float Distance(string a, string b) => b.Length;
}

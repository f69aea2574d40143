/*
 * Turns elapsed time into eased progress, from 0 at the start to 1 at the end. Evaluate makes a
 * clamped fraction of time and duration and hands it to ProgressAt, which picks the formula;
 * private helpers hold the power, elastic and bounce shapes. The StopMotion overloads return
 * functions that round the time down to a step before easing it. The class keeps no state, but a
 * returned function holds the curve or function it was given.
 */
namespace Vellmoor.Engine;

/// <summary>The eases' formulas, and ease functions made from others (stop motion).</summary>
public static class EaseFactory
{
    /// <summary>
    /// With this value InBack dips to about -0.1 near t = 0.42 before it rises to 1.
    /// </summary>
    public const float DefaultOvershoot = 1.70158f;

    /// <summary>Progress of an ease at a time of the duration. Back eases take the overshoot; elastic ones an amplitude (at least 1) and a period (0 for the usual one).</summary>
    public static float Evaluate(Ease ease, float time, float duration, float overshootOrAmplitude = DefaultOvershoot, float period = 0)
    {
        // A tween without length is finished at once, whatever its ease; this also keeps the
        // division below from dividing by zero.
        if (duration <= 0) return 1;
        var t = Math.Clamp(time / duration, 0, 1);
        return ProgressAt(ease, t, overshootOrAmplitude, period);
    }

    /// <summary>Progress at a fraction of the time from 0 to 1.</summary>
    public static float ProgressAt(Ease ease, float t, float overshootOrAmplitude = DefaultOvershoot, float period = 0)
    {
        const float halfPi = MathF.PI / 2;
        switch (ease)
        {
            // Unset is not looked up in Tweens.DefaultEaseType here, and Custom has no curve to
            // ask, so both come out linear.
            case Ease.Unset:
            case Ease.Linear:
            case Ease.Custom: return t;
            case Ease.InSine: return 1 - MathF.Cos(t * halfPi);
            case Ease.OutSine: return MathF.Sin(t * halfPi);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            case Ease.InOutQuad: return InOutPower(t, 2);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1 - Cube(1 - t);
            case Ease.InOutCubic: return InOutPower(t, 3);
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: return 1 - MathF.Pow(1 - t, 4);
            case Ease.InOutQuart: return InOutPower(t, 4);
            case Ease.InQuint: return MathF.Pow(t, 5);
            case Ease.OutQuint: return 1 - MathF.Pow(1 - t, 5);
            case Ease.InOutQuint: return InOutPower(t, 5);
            // The power alone would give 2^-10, about 0.001, at t = 0, so the start is set to
            // exactly 0; OutExpo does the same for its end.
            case Ease.InExpo: return t <= 0 ? 0 : MathF.Pow(2, 10 * t - 10);
            case Ease.OutExpo: return t >= 1 ? 1 : 1 - MathF.Pow(2, -10 * t);
            case Ease.InOutExpo:
                if (t <= 0) return 0;
                if (t >= 1) return 1;
                return t < 0.5f ? MathF.Pow(2, 20 * t - 10) / 2 : (2 - MathF.Pow(2, -20 * t + 10)) / 2;
            case Ease.InCirc: return 1 - MathF.Sqrt(1 - t * t);
            case Ease.OutCirc: return MathF.Sqrt(1 - (t - 1) * (t - 1));
            case Ease.InOutCirc:
                return t < 0.5f ? (1 - MathF.Sqrt(1 - 4 * t * t)) / 2 : (MathF.Sqrt(1 - Square(-2 * t + 2)) + 1) / 2;
            case Ease.InBack: return (overshootOrAmplitude + 1) * t * t * t - overshootOrAmplitude * t * t;
            case Ease.OutBack: return 1 + (overshootOrAmplitude + 1) * Cube(t - 1) + overshootOrAmplitude * Square(t - 1);
            case Ease.InOutBack:
                var c = overshootOrAmplitude * 1.525f;
                // Both halves give 0.5 at t = 0.5 for any c, so the overshoot can change without a
                // jump in the middle.
                return t < 0.5f
                    ? Square(2 * t) * ((c + 1) * 2 * t - c) / 2
                    : (Square(2 * t - 2) * ((c + 1) * (2 * t - 2) + c) + 2) / 2;
            case Ease.InElastic: return Elastic(t, overshootOrAmplitude, period > 0 ? period : 0.3f, ElasticPart.In);
            case Ease.OutElastic: return Elastic(t, overshootOrAmplitude, period > 0 ? period : 0.3f, ElasticPart.Out);
            case Ease.InOutElastic: return Elastic(t, overshootOrAmplitude, period > 0 ? period : 0.45f, ElasticPart.InOut);
            // The in form is the out form turned round in time and value; InOutBounce joins the
            // two at half size.
            case Ease.InBounce: return 1 - OutBounce(1 - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1 - OutBounce(1 - 2 * t)) / 2 : (1 + OutBounce(2 * t - 1)) / 2;
            default: throw new ArgumentOutOfRangeException(nameof(ease), ease, null);
        }
    }

    /// <summary>An ease that moves in steps, as if drawn at so many frames a second.</summary>
    public static EaseFunction StopMotion(int motionFps, Ease ease = Ease.Linear)
    {
        if (motionFps <= 0) throw new ArgumentOutOfRangeException(nameof(motionFps), "frames a second must be more than 0");
        return (time, duration, overshoot, period) => Evaluate(ease, Snap(time, motionFps), duration, overshoot, period);
    }

    public static EaseFunction StopMotion(int motionFps, AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        if (motionFps <= 0) throw new ArgumentOutOfRangeException(nameof(motionFps), "frames a second must be more than 0");
        // The curve gets a fraction of the duration, not clamped here, while the function overload
        // passes on stepped seconds and the duration.
        return (time, duration, _, _) => duration <= 0 ? 1 : curve.Evaluate(Snap(time, motionFps) / duration);
    }

    public static EaseFunction StopMotion(int motionFps, EaseFunction function)
    {
        ArgumentNullException.ThrowIfNull(function);
        if (motionFps <= 0) throw new ArgumentOutOfRangeException(nameof(motionFps), "frames a second must be more than 0");
        return (time, duration, overshoot, period) => function(Snap(time, motionFps), duration, overshoot, period);
    }

    /// <summary>
    /// Rounds down to the last whole step: 0.3 seconds at 4 steps a second gives floor(1.2) / 4 =
    /// 0.25.
    /// </summary>
    private static float Snap(float time, int fps) => MathF.Floor(time * fps) / fps;

    private enum ElasticPart { In, Out, InOut }

    // The amplitude sets how far the swing goes (below 1 means the usual 1); the shift keeps the curve at 0 and 1 at its ends.
    private static float Elastic(float t, float amplitude, float period, ElasticPart part)
    {
        // The decaying power never reaches 0, so both ends are returned exactly.
        if (t <= 0) return 0;
        if (t >= 1) return 1;
        float shift;
        if (amplitude < 1)
        {
            amplitude = 1;
            shift = period / 4;
        }
        else shift = period / (2 * MathF.PI) * MathF.Asin(1 / amplitude);
        var w = 2 * MathF.PI / period;
        switch (part)
        {
            case ElasticPart.In: return -(amplitude * MathF.Pow(2, 10 * (t - 1)) * MathF.Sin((t - 1 - shift) * w));
            case ElasticPart.Out: return amplitude * MathF.Pow(2, -10 * t) * MathF.Sin((t - shift) * w) + 1;
        }
        // Doubling t runs the in shape over 0 to 1 and the out shape over 1 to 2, each at half
        // height; they meet at 0.5.
        t *= 2;
        return t < 1
            ? -0.5f * amplitude * MathF.Pow(2, 10 * (t - 1)) * MathF.Sin((t - 1 - shift) * w)
            : amplitude * MathF.Pow(2, -10 * (t - 1)) * MathF.Sin((t - 1 - shift) * w) * 0.5f + 1;
    }

    private static float OutBounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1 / d) return n * t * t;
        // The assignment runs before the right-hand t is read, so the shifted value is squared.
        // For t = 0.5 it is about -0.045, giving 0.0156 + 0.75 = 0.7656.
        if (t < 2 / d) return n * (t -= 1.5f / d) * t + 0.75f;
        if (t < 2.5f / d) return n * (t -= 2.25f / d) * t + 0.9375f;
        return n * (t -= 2.625f / d) * t + 0.984375f;
    }

    /// <summary>
    /// The factor 2^(power - 1) brings the first half to 0.5 at the middle, where the second
    /// begins. With power 2, t = 0.25 gives 0.125 and t = 0.75 gives 0.875.
    /// </summary>
    private static float InOutPower(float t, int power) =>
        t < 0.5f ? MathF.Pow(2, power - 1) * MathF.Pow(t, power) : 1 - MathF.Pow(-2 * t + 2, power) / 2;

    private static float Square(float x) => x * x;
    private static float Cube(float x) => x * x * x;
}

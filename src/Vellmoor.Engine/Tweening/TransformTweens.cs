/*
 * Each extension method here builds one tween that reads and writes a property of a transform, and
 * returns it for chaining. Plain tweens go through Vector or Rotation, which rest on Move and
 * Turn; these supply the getter, setter, target and property. Punches, shakes, jumps and paths
 * start from the same two helpers but replace the tween's evaluate delegate, which turns progress
 * into a value computed from the start value. What depends on the duration or start value is
 * prepared in onStartup, so that must run before evaluate. The last methods pass control calls for
 * a component on to Tweens.
 */
using System.Numerics;

namespace Vellmoor.Engine;

/// <summary>Tweens of a transform's position, rotation and scale, and the punches, shakes, jumps and paths built on them.</summary>
public static class TransformTweens
{
    public static TweenerCore<Vector3> DOMove(this Transform target, Vector3 endValue, float duration, bool snapping = false) =>
        Vector(target, TweenProperty.Position, endValue, duration, AxisConstraint.None, snapping);

    /// <summary>
    /// Only X of the end vector carries a goal; the zeros in Y and Z merely fill it, and the X
    /// constraint has to go with it.
    /// </summary>
    public static TweenerCore<Vector3> DOMoveX(this Transform target, float endValue, float duration, bool snapping = false) =>
        Vector(target, TweenProperty.Position, new Vector3(endValue, 0, 0), duration, AxisConstraint.X, snapping);

    public static TweenerCore<Vector3> DOMoveY(this Transform target, float endValue, float duration, bool snapping = false) =>
        Vector(target, TweenProperty.Position, new Vector3(0, endValue, 0), duration, AxisConstraint.Y, snapping);

    public static TweenerCore<Vector3> DOMoveZ(this Transform target, float endValue, float duration, bool snapping = false) =>
        Vector(target, TweenProperty.Position, new Vector3(0, 0, endValue), duration, AxisConstraint.Z, snapping);

    public static TweenerCore<Vector3> DOLocalMove(this Transform target, Vector3 endValue, float duration, bool snapping = false) =>
        Vector(target, TweenProperty.LocalPosition, endValue, duration, AxisConstraint.None, snapping);

    public static TweenerCore<Vector3> DOLocalMoveX(this Transform target, float endValue, float duration, bool snapping = false) =>
        Vector(target, TweenProperty.LocalPosition, new Vector3(endValue, 0, 0), duration, AxisConstraint.X, snapping);

    public static TweenerCore<Vector3> DOLocalMoveY(this Transform target, float endValue, float duration, bool snapping = false) =>
        Vector(target, TweenProperty.LocalPosition, new Vector3(0, endValue, 0), duration, AxisConstraint.Y, snapping);

    public static TweenerCore<Vector3> DOLocalMoveZ(this Transform target, float endValue, float duration, bool snapping = false) =>
        Vector(target, TweenProperty.LocalPosition, new Vector3(0, 0, endValue), duration, AxisConstraint.Z, snapping);

    /// <summary>Turns to Euler angles in degrees, the way the mode says.</summary>
    public static TweenerCore<Quaternion> DORotate(this Transform target, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotation(target, TweenProperty.Rotation, endValue, duration, mode);

    public static TweenerCore<Quaternion> DORotateQuaternion(this Transform target, Quaternion endValue, float duration) =>
        Turn(target, TweenProperty.Rotation, endValue, duration);

    public static TweenerCore<Quaternion> DOLocalRotate(this Transform target, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotation(target, TweenProperty.LocalRotation, endValue, duration, mode);

    public static TweenerCore<Quaternion> DOLocalRotateQuaternion(this Transform target, Quaternion endValue, float duration) =>
        Turn(target, TweenProperty.LocalRotation, endValue, duration);

    /// <summary>
    /// Scale tweens offer no snapping, so false is passed on.
    /// </summary>
    public static TweenerCore<Vector3> DOScale(this Transform target, Vector3 endValue, float duration) =>
        Vector(target, TweenProperty.LocalScale, endValue, duration, AxisConstraint.None, false);

    /// <summary>The same scale on every axis.</summary>
    public static TweenerCore<Vector3> DOScale(this Transform target, float endValue, float duration) =>
        target.DOScale(new Vector3(endValue), duration);

    public static TweenerCore<Vector3> DOScaleX(this Transform target, float endValue, float duration) =>
        Vector(target, TweenProperty.LocalScale, new Vector3(endValue, 0, 0), duration, AxisConstraint.X, false);

    public static TweenerCore<Vector3> DOScaleY(this Transform target, float endValue, float duration) =>
        Vector(target, TweenProperty.LocalScale, new Vector3(0, endValue, 0), duration, AxisConstraint.Y, false);

    public static TweenerCore<Vector3> DOScaleZ(this Transform target, float endValue, float duration) =>
        Vector(target, TweenProperty.LocalScale, new Vector3(0, 0, endValue), duration, AxisConstraint.Z, false);

    /// <summary>
    /// Swings the local position out by the punch and back, <paramref name="vibrato"/> half-swings fading to nothing;
    /// the elasticity (0 to 1) is how far each swing goes back past the start.
    /// </summary>
    public static TweenerCore<Vector3> DOPunchPosition(this Transform target, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1, bool snapping = false) =>
        Punch(target, TweenProperty.LocalPosition, punch, duration, vibrato, elasticity).SetOptions(AxisConstraint.None, snapping);

    /// <summary>
    /// With scale 1, punch 0.5 and the default vibrato and elasticity, the scale is 1.475 at 5% of
    /// the time and 0.575 at 15%, then settles back to 1.
    /// </summary>
    public static TweenerCore<Vector3> DOPunchScale(this Transform target, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1) =>
        Punch(target, TweenProperty.LocalScale, punch, duration, vibrato, elasticity);

    /// <summary>As the position punch, with Euler angles in degrees added to the local rotation.</summary>
    public static TweenerCore<Quaternion> DOPunchRotation(this Transform target, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1)
    {
        // The current rotation is passed only because Turn needs an end value; the delegate below
        // never reads it. The linear ease makes e the plain share of time, since PunchWave does
        // its own shaping.
        var t = Turn(target, TweenProperty.LocalRotation, target.LocalRotation, duration).SetEase(Ease.Linear);
        // Concatenate applies its first rotation first, so the punch turns about the object's own
        // axes as they were at the start. Working from startValue each time keeps offsets from
        // piling up.
        t.evaluate = (tween, e) => Quaternion.Concatenate(EulerAngles.ToQuaternion(punch * PunchWave(e, vibrato, elasticity)), tween.startValue);
        return t;
    }

    /// <summary>Shakes the local position by up to the strength, <paramref name="vibrato"/> times a second, fading out when asked.</summary>
    public static TweenerCore<Vector3> DOShakePosition(this Transform target, float duration, float strength = 1, int vibrato = 10, float randomness = 90, bool snapping = false, bool fadeOut = true) =>
        target.DOShakePosition(duration, new Vector3(strength), vibrato, randomness, snapping, fadeOut);

    /// <summary>
    /// Strength is set per axis: a zero component adds no offset on that axis.
    /// </summary>
    public static TweenerCore<Vector3> DOShakePosition(this Transform target, float duration, Vector3 strength, int vibrato = 10, float randomness = 90, bool snapping = false, bool fadeOut = true) =>
        Shake(target, TweenProperty.LocalPosition, duration, strength, vibrato, randomness, fadeOut).SetOptions(AxisConstraint.None, snapping);

    public static TweenerCore<Vector3> DOShakeScale(this Transform target, float duration, float strength = 1, int vibrato = 10, float randomness = 90, bool fadeOut = true) =>
        Shake(target, TweenProperty.LocalScale, duration, new Vector3(strength), vibrato, randomness, fadeOut);

    /// <summary>Shakes the local rotation by up to the strength in degrees.</summary>
    public static TweenerCore<Quaternion> DOShakeRotation(this Transform target, float duration, float strength = 90, int vibrato = 10, float randomness = 90, bool fadeOut = true)
    {
        // One instance per tween, captured by both delegates below, so tweens running side by side
        // do not share their random points.
        var offsets = new ShakeOffsets(new Vector3(strength), vibrato, randomness, fadeOut);
        var t = Turn(target, TweenProperty.LocalRotation, target.LocalRotation, duration).SetEase(Ease.Linear);
        // The number of points depends on the duration, which settings chained after this call may
        // still change, so they are drawn only at startup.
        t.onStartup = tween => offsets.Prepare(tween.duration);
        t.evaluate = (tween, e) => Quaternion.Concatenate(EulerAngles.ToQuaternion(offsets.At(e)), tween.startValue);
        return t;
    }

    /// <summary>Moves to the end position in <paramref name="numJumps"/> arcs, each <paramref name="jumpPower"/> high.</summary>
    public static TweenerCore<Vector3> DOJump(this Transform target, Vector3 endValue, float jumpPower, int numJumps, float duration, bool snapping = false) =>
        Jump(target, TweenProperty.Position, endValue, jumpPower, numJumps, duration).SetOptions(AxisConstraint.None, snapping);

    public static TweenerCore<Vector3> DOLocalJump(this Transform target, Vector3 endValue, float jumpPower, int numJumps, float duration, bool snapping = false) =>
        Jump(target, TweenProperty.LocalPosition, endValue, jumpPower, numJumps, duration).SetOptions(AxisConstraint.None, snapping);

    /// <summary>Moves from the current position through the waypoints at an even speed.</summary>
    public static TweenerCore<Vector3> DOPath(this Transform target, Vector3[] path, float duration, PathType pathType = PathType.Linear, PathMode pathMode = PathMode.Full3D) =>
        Path(target, TweenProperty.Position, path, duration, pathType, pathMode);

    public static TweenerCore<Vector3> DOLocalPath(this Transform target, Vector3[] path, float duration, PathType pathType = PathType.Linear, PathMode pathMode = PathMode.Full3D) =>
        Path(target, TweenProperty.LocalPosition, path, duration, pathType, pathMode);

    /// <summary>Kills the tweens of this component (its transform's, its graphic's); with <paramref name="complete"/> they finish first.</summary>
    public static int DOKill(this Component target, bool complete = false) => Tweens.Kill(target, complete);
    public static int DOComplete(this Component target, bool withCallbacks = false) => Tweens.Complete(target, withCallbacks);
    public static int DOPause(this Component target) => Tweens.Pause(target);
    public static int DOPlay(this Component target) => Tweens.Play(target);
    public static int DORestart(this Component target) => Tweens.Restart(target);
    public static int DORewind(this Component target) => Tweens.Rewind(target);

    // A tween of one of the transform's vector properties, written directly each frame (no setter call).
    private static TweenerCore<Vector3> Move(Transform target, TweenProperty property, Vector3 end, float duration)
    {
        // The default arm stands for LocalPosition, so callers may pass only Position,
        // LocalPosition or LocalScale. Another property needs its own arm both here and in the
        // setter; otherwise it would move the local position.
        Func<Vector3> get = property switch
        {
            TweenProperty.Position => () => target.Position,
            TweenProperty.LocalScale => () => target.LocalScale,
            _ => () => target.LocalPosition,
        };
        Action<Vector3> set = property switch
        {
            TweenProperty.Position => v => target.Position = v,
            TweenProperty.LocalScale => v => target.LocalScale = v,
            _ => v => target.LocalPosition = v,
        };
        return Tweens.To(get, set, end, duration).SetTarget(target).Writing(property, target);
    }

    /// <summary>
    /// Any property other than Rotation is handled as LocalRotation. Callers that use this directly
    /// leave the rotate mode in the options untouched.
    /// </summary>
    private static TweenerCore<Quaternion> Turn(Transform target, TweenProperty property, Quaternion end, float duration)
    {
        var world = property == TweenProperty.Rotation;
        return Tweens.To(world ? () => target.Rotation : () => target.LocalRotation, world ? q => target.Rotation = q : q => target.LocalRotation = q, end, duration)
            .SetTarget(target).Writing(property, target);
    }

    private static TweenerCore<Vector3> Vector(Transform target, TweenProperty property, Vector3 end, float duration, AxisConstraint axis, bool snapping) =>
        Move(target, property, end, duration).SetOptions(axis, snapping);

    /// <summary>
    /// A quaternion cannot tell 720° from 0°, so the angles as given and the mode are kept in the
    /// options beside the end rotation.
    /// </summary>
    private static TweenerCore<Quaternion> Rotation(Transform target, TweenProperty property, Vector3 euler, float duration, RotateMode mode)
    {
        var t = Turn(target, property, EulerAngles.ToQuaternion(euler), duration);
        t.options.Rotate = mode;
        t.options.EndEuler = euler;
        return t;
    }

    /// <summary>
    /// The punch doubles as the end value that Move asks for, but the delegate does not travel to
    /// it: it adds the wave to startValue, and as the wave is zero at e = 1 the property ends where
    /// it began.
    /// </summary>
    private static TweenerCore<Vector3> Punch(Transform target, TweenProperty property, Vector3 punch, float duration, int vibrato, float elasticity)
    {
        var t = Move(target, property, punch, duration).SetEase(Ease.Linear);
        t.evaluate = (tween, e) => Snap(tween, tween.startValue + punch * PunchWave(e, vibrato, elasticity));
        return t;
    }

    private static TweenerCore<Vector3> Shake(Transform target, TweenProperty property, float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut)
    {
        var offsets = new ShakeOffsets(strength, vibrato, randomness, fadeOut);
        // Zero only fills the end value parameter; the delegate below uses startValue and the
        // offsets alone.
        var t = Move(target, property, Vector3.Zero, duration).SetEase(Ease.Linear);
        t.onStartup = tween => offsets.Prepare(tween.duration);
        t.evaluate = (tween, e) => Snap(tween, tween.startValue + offsets.At(e));
        return t;
    }

    private static TweenerCore<Vector3> Jump(Transform target, TweenProperty property, Vector3 end, float power, int jumps, float duration)
    {
        // Zero or a negative number counts as one jump, which keeps the last jump's index below
        // from going negative.
        jumps = Math.Max(1, jumps);
        var t = Move(target, property, end, duration).SetEase(Ease.Linear);
        t.evaluate = (tween, e) =>
        {
            // Progress counted in jumps. With 3 jumps, e = 0.5 gives across = 1.5 and within =
            // 0.5: the top of the second arc, where height equals power.
            var across = Math.Clamp(e, 0, 1) * jumps;
            // At e = 1 the cap holds the index at the last jump, so within is 1 and the height 0,
            // a landing.
            var within = across - MathF.Min(MathF.Floor(across), jumps - 1);
            var height = 4 * within * (1 - within) * power;
            // The straight part uses e unclamped, so an ease that overshoots carries the object
            // past the end while the arc stays at zero height. The height is added on Y of
            // whichever space the property is in.
            return Snap(tween, tween.startValue + tween.changeValue * e + new Vector3(0, height, 0));
        };
        return t;
    }

    private static TweenerCore<Vector3> Path(Transform target, TweenProperty property, Vector3[] waypoints, float duration, PathType type, PathMode mode)
    {
        ArgumentNullException.ThrowIfNull(waypoints);
        // A copy, so that the caller can change or reuse its array without altering the tween.
        var points = (Vector3[])waypoints.Clone();
        // Filled by onStartup and read by evaluate through the shared capture, because the path
        // begins at a start value that is not known yet.
        TweenPath? path = null;
        var t = Move(target, property, points.Length > 0 ? points[^1] : Vector3.Zero, duration);
        t.onStartup = tween =>
        {
            // Relative waypoints are each offset from the start, not from one another: from X = 1,
            // waypoints 2 and 4 become 3 and 5. ConvertAll makes a new array, so points stays
            // unchanged.
            var placed = tween.isRelative ? Array.ConvertAll(points, p => p + tween.startValue) : points;
            path = new TweenPath(tween.startValue, placed, type, mode);
            // For a speed-based tween the duration holds units per second until here: a path 20
            // long at speed 5 takes 4 seconds. A speed of zero or less gives duration 0 rather
            // than a division by zero.
            if (tween.isSpeedBased) tween.duration = tween.duration > 0 ? path.Length / tween.duration : 0;
        };
        // No ease is set here, unlike for punches, shakes and jumps, so the tween's own ease
        // shapes the travel along the path.
        t.evaluate = (tween, e) => path!.At(e);
        return t;
    }

    /// <summary>Out and back, fading: zero at both ends; swings below zero are scaled by the elasticity.</summary>
    private static float PunchWave(float e, int vibrato, float elasticity)
    {
        // With vibrato 2 and elasticity 0.5, e = 0.25 gives 0.75 and e = 0.75 gives -1 × 0.5 ×
        // 0.25 = -0.125. The clamp stops an overshooting ease from making the fade factor
        // negative.
        e = Math.Clamp(e, 0, 1);
        var wave = MathF.Sin(e * Math.Max(1, vibrato) * MathF.PI);
        if (wave < 0) wave *= Math.Clamp(elasticity, 0, 1);
        return wave * (1 - e);
    }

    /// <summary>
    /// The option is read at each evaluation, so it works although SetOptions is called after the
    /// delegate is assigned. Halves round to the even number: 0.5 becomes 0 and 1.5 becomes 2.
    /// </summary>
    private static Vector3 Snap(TweenerCore<Vector3> t, Vector3 v) =>
        t.options.Snapping ? new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z)) : v;

    /// <summary>Random offsets, one per shake, each turning from the last by up to the randomness (degrees); zero at the ends.</summary>
    private sealed class ShakeOffsets(Vector3 strength, int vibrato, float randomness, bool fadeOut)
    {
        /// <summary>
        /// Two zero points give a zero offset until Prepare runs. At needs at least two points, to
        /// have a segment to blend along.
        /// </summary>
        private Vector3[] _points = [Vector3.Zero, Vector3.Zero];

        public void Prepare(float duration)
        {
            // Counts segments: vibrato 10 over 0.5 seconds gives 5, so 6 points of which the inner
            // 4 are random. The minimum of 2 leaves at least one inner point, however short the
            // tween.
            var count = Math.Max(2, (int)MathF.Ceiling(Math.Max(1, vibrato) * Math.Max(duration, 0.1f)));
            _points = new Vector3[count + 1];
            var direction = RandomDirection();
            var blend = Math.Clamp(randomness, 0, 180) / 180;
            // The loop skips the first and last points, which stay zero so that the shake starts
            // and ends at rest.
            for (var i = 1; i < count; i++)
            {
                // Each direction starts from the reverse of the last: randomness 0 swings straight
                // back and forth, 180 picks freely, and 90 blends halfway. The tiny vector keeps
                // Normalize from dividing by zero when the two cancel out.
                direction = Vector3.Normalize(Vector3.Lerp(-direction, RandomDirection(), blend) + new Vector3(1e-6f));
                _points[i] = direction * strength;
            }
        }

        public Vector3 At(float e)
        {
            e = Math.Clamp(e, 0, 1);
            var scaled = e * (_points.Length - 1);
            // With 6 points, e = 0.5 gives scaled = 2.5, halfway between points 2 and 3. At e = 1
            // the cap keeps i at 4 with weight 1, which yields the last point instead of reading
            // beyond the array.
            var i = Math.Min((int)scaled, _points.Length - 2);
            var v = Vector3.Lerp(_points[i], _points[i + 1], scaled - i);
            return fadeOut ? v * (1 - e) : v;
        }

        private static Vector3 RandomDirection()
        {
            // A uniform height and a uniform angle spread directions evenly over the sphere. The
            // radius r completes the unit length: z = 0.6 gives r = 0.8.
            var z = Random.Shared.NextSingle() * 2 - 1;
            var a = Random.Shared.NextSingle() * 2 * MathF.PI;
            var r = MathF.Sqrt(1 - z * z);
            return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
        }
    }
}

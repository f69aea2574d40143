/*
 * Forwards script calls to the TweenEngine of the current runtime and keeps no state itself: the
 * time scale and defaults live in that engine. The To overloads and ToVirtual hand a getter, a
 * setter, an end value and a duration to NewTweener. Control by target or id goes through Each,
 * which runs one action on the tweens that the engine's Matching finds; the All methods pass it
 * null. IsTweening, TweensById and TweensByTarget filter the same Matching result.
 */
using System.Numerics;

namespace Vellmoor.Engine;

/// <summary>
/// The tweening entry for scripts: new tweens and sequences, control of tweens by target or id, and the defaults new
/// tweens take. It works on the running engine's <see cref="TweenEngine"/>.
/// </summary>
public static class Tweens
{
    /// <summary>
    /// Looked up on each access rather than cached, so a call reaches the engine of whichever
    /// runtime is current then. This class does not carry defaults over from one runtime's engine
    /// to another's.
    /// </summary>
    private static TweenEngine Engine => TweenEngine.Of(Runtime.Current);

    public static float TimeScale { get => Engine.TimeScale; set => Engine.TimeScale = value; }
    public static Ease DefaultEaseType { get => Engine.DefaultEaseType; set => Engine.DefaultEaseType = value; }
    public static float DefaultEaseOvershootOrAmplitude { get => Engine.DefaultEaseOvershootOrAmplitude; set => Engine.DefaultEaseOvershootOrAmplitude = value; }
    public static float DefaultEasePeriod { get => Engine.DefaultEasePeriod; set => Engine.DefaultEasePeriod = value; }
    public static LoopType DefaultLoopType { get => Engine.DefaultLoopType; set => Engine.DefaultLoopType = value; }
    public static bool DefaultAutoKill { get => Engine.DefaultAutoKill; set => Engine.DefaultAutoKill = value; }
    public static bool DefaultRecyclable { get => Engine.DefaultRecyclable; set => Engine.DefaultRecyclable = value; }
    public static UpdateType DefaultUpdateType { get => Engine.DefaultUpdateType; set => Engine.DefaultUpdateType = value; }
    public static bool DefaultTimeScaleIndependent { get => Engine.DefaultTimeScaleIndependent; set => Engine.DefaultTimeScaleIndependent = value; }
    public static AutoPlay DefaultAutoPlay { get => Engine.DefaultAutoPlay; set => Engine.DefaultAutoPlay = value; }
    public static LogBehaviour LogBehaviour { get => Engine.LogBehaviour; set => Engine.LogBehaviour = value; }

    /// <summary>Sets the defaults most often changed together.</summary>
    public static void Init(bool recycleAllByDefault = false, bool useSafeMode = true, LogBehaviour logBehaviour = LogBehaviour.Default)
    {
        // Safe mode (a tween whose target is gone dies quietly) is always on here.
        DefaultRecyclable = recycleAllByDefault;
        // Both defaults are written on each call, so Init() without arguments also undoes earlier
        // choices: recycling goes back to false and logging to Default.
        LogBehaviour = logBehaviour;
    }

    /// <summary>
    /// The tween is given only these delegates, not the object behind them. A caller that wants to
    /// kill or pause it by object must also call SetTarget, as the UiTweens methods do.
    /// </summary>
    public static TweenerCore<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) => Engine.NewTweener(getter, setter, endValue, duration);
    public static TweenerCore<int> To(Func<int> getter, Action<int> setter, int endValue, float duration) => Engine.NewTweener(getter, setter, endValue, duration);
    public static TweenerCore<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) => Engine.NewTweener(getter, setter, endValue, duration);
    public static TweenerCore<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) => Engine.NewTweener(getter, setter, endValue, duration);
    public static TweenerCore<Vector4> To(Func<Vector4> getter, Action<Vector4> setter, Vector4 endValue, float duration) => Engine.NewTweener(getter, setter, endValue, duration);
    public static TweenerCore<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) => Engine.NewTweener(getter, setter, endValue, duration);
    public static TweenerCore<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) => Engine.NewTweener(getter, setter, endValue, duration);
    public static TweenerCore<string> To(Func<string> getter, Action<string> setter, string endValue, float duration) => Engine.NewTweener(getter, setter, endValue, duration);

    /// <summary>A tween of nothing but time: its events and its update's eased value are what it is for.</summary>
    public static TweenerCore<float> ToVirtual(float from, float to, float duration, Action<float> onValue)
    {
        // A null listener fails here, at the call, not later when the tween first writes a value.
        ArgumentNullException.ThrowIfNull(onValue);
        // This captured local takes the place of an object's property: the getter reads it, and
        // the setter stores the new value before calling the listener, so the two already agree
        // when the listener runs.
        var value = from;
        var t = Engine.NewTweener(() => value, v => { value = v; onValue(v); }, to, duration);
        // The start is set outright, as the getter answers the latest value written: once a tween
        // from 2 to 5 has reached 3.5, it answers 3.5, not 2.
        t.startValue = from;
        t.startFixed = true;
        return t;
    }

    public static Sequence Sequence() => Engine.NewSequence();

    /// <summary>Kills the tweens whose target is, or whose id equals, the value; with <paramref name="complete"/> they finish first. Answers how many.</summary>
    public static int Kill(object targetOrId, bool complete = false) => Each(targetOrId, t => t.Kill(complete));
    public static int KillAll(bool complete = false) => Each(null, t => t.Kill(complete));
    public static int Complete(object targetOrId, bool withCallbacks = false) => Each(targetOrId, t => t.Complete(withCallbacks));
    public static int CompleteAll(bool withCallbacks = false) => Each(null, t => t.Complete(withCallbacks));
    public static int Pause(object targetOrId) => Each(targetOrId, t => t.Pause());
    public static int PauseAll() => Each(null, t => t.Pause());
    public static int Play(object targetOrId) => Each(targetOrId, t => t.Play());
    public static int PlayAll() => Each(null, t => t.Play());
    public static int Restart(object targetOrId) => Each(targetOrId, t => t.Restart());
    public static int Rewind(object targetOrId) => Each(targetOrId, t => t.Rewind());
    public static int TogglePause(object targetOrId) => Each(targetOrId, t => t.TogglePause());

    /// <summary>Whether a tween with this target or id is alive; with <paramref name="alsoCheckIfIsPlaying"/>, playing.</summary>
    public static bool IsTweening(object targetOrId, bool alsoCheckIfIsPlaying = false) =>
        Engine.Matching(targetOrId).Exists(t => !alsoCheckIfIsPlaying || t.isPlaying);

    /// <summary>
    /// Matching looks at targets and ids alike, so this keeps only the id matches. Equals compares
    /// by value: a boxed 7 finds a tween whose id is another boxed 7.
    /// </summary>
    public static List<Tween> TweensById(object id) => Engine.Matching(id).FindAll(t => Equals(t.Id, id));
    /// <summary>
    /// Targets are compared by identity, so a distinct object that is merely equal is left out.
    /// </summary>
    public static List<Tween> TweensByTarget(object target) => Engine.Matching(target).FindAll(t => ReferenceEquals(t.Target, target));
    public static int TotalActiveTweens() => Engine.ActiveCount;

    /// <summary>Advances the tweens set to update manually.</summary>
    public static void ManualUpdate(float deltaTime, float unscaledDeltaTime) => Engine.ManualUpdate(deltaTime, unscaledDeltaTime);

    private static int Each(object? targetOrId, Action<Tween> action)
    {
        var found = Engine.Matching(targetOrId);
        foreach (var t in found) action(t);
        // Counts the tweens matched, not those changed: Pause on three matches, one of them
        // already paused, answers 3.
        return found.Count;
    }
}

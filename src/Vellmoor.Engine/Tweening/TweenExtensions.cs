namespace Vellmoor.Engine;

/// <summary>Controlling a tween and asking about it. Calls on a killed tween change nothing.</summary>
public static class TweenExtensions
{
    public static T Play<T>(this T t) where T : Tween
    {
        t.PlayInternal();
        return t;
    }

    public static T Pause<T>(this T t) where T : Tween
    {
        if (t.active && t.Parent is null) t.PauseInternal();
        return t;
    }

    public static void TogglePause(this Tween t)
    {
        if (t.isPlaying) t.Pause();
        else t.Play();
    }

    /// <summary>Kills the tween; with <paramref name="complete"/> it goes to its end first (with its events).</summary>
    public static void Kill(this Tween t, bool complete = false)
    {
        if (!t.active) return;
        if (complete) t.CompleteInternal(withCallbacks: true);
        t.Kill();
    }

    /// <summary>Goes to the end; an auto-killing tween is then killed.</summary>
    public static void Complete(this Tween t, bool withCallbacks = true)
    {
        if (t.Parent is not null) return;
        t.CompleteInternal(withCallbacks);
    }

    /// <summary>Back to the start, paused.</summary>
    public static void Rewind(this Tween t, bool includeDelay = true)
    {
        if (!t.active || t.Parent is not null) return;
        t.RewindInternal(fireEvent: true);
        if (!includeDelay) t.delayElapsed = t.delay;
    }

    /// <summary>Back to the start and playing.</summary>
    public static void Restart(this Tween t, bool includeDelay = true)
    {
        if (!t.active || t.Parent is not null) return;
        t.RewindInternal(fireEvent: false);
        if (!includeDelay) t.delayElapsed = t.delay;
        t.isComplete = false;
        t.PlayInternal();
    }

    /// <summary>Jumps to a time after the delay (across loops); plays from there when asked.</summary>
    public static void Goto(this Tween t, float to, bool andPlay = false)
    {
        if (!t.active || t.Parent is not null) return;
        t.delayElapsed = t.delay;
        if (!t.BeginPlaying()) return;
        t.GotoFull(to);
        if (andPlay) t.PlayInternal();
        else t.PauseInternal();
    }

    public static bool IsActive(this Tween t) => t.active;
    public static bool IsPlaying(this Tween t) => t.active && t.isPlaying;
    public static bool IsComplete(this Tween t) => t.isComplete;
    public static bool IsInitialized(this Tween t) => t.startedUp;
    public static int Loops(this Tween t) => t.loops;
    public static int CompletedLoops(this Tween t) => t.completedLoops;
    public static float Delay(this Tween t) => t.delay;
    public static float ElapsedDelay(this Tween t) => t.delayElapsed;

    /// <summary>The length of one loop, or of all loops (infinite for endless ones).</summary>
    public static float Duration(this Tween t, bool includeLoops = true) => includeLoops ? t.LoopsDuration : t.duration;

    /// <summary>Time played after the delay, in the current loop or in all.</summary>
    public static float Elapsed(this Tween t, bool includeLoops = true) =>
        includeLoops ? t.fullPosition : t.fullPosition - t.completedLoops * t.duration + (t.isComplete && t.loops > 0 ? t.duration : 0);

    public static float ElapsedPercentage(this Tween t, bool includeLoops = true)
    {
        var total = t.Duration(includeLoops);
        if (float.IsInfinity(total)) return 0;
        return total <= 0 ? (t.isComplete ? 1 : 0) : t.Elapsed(includeLoops) / total;
    }
}

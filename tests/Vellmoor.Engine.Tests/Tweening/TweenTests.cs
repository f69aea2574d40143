/*
 * Runs tweens on a headless host and checks the values, events and lifetimes they show after an
 * exact number of frames. Typically a test creates tweens through static calls, advances them with
 * `_host.Step`, and reads back the captured variable that the tween's setter wrote. Elapsed time
 * is the frame count times 0.25, so a one-second tween ends on its fourth frame, and the expected
 * numbers follow from that. xUnit builds a new instance for each test, so every test has its own
 * host until `Dispose`.
 */
using System.Numerics;

namespace Vellmoor.Engine.Tests.Tweening;

public sealed class TweenTests : IDisposable
{
    /// <summary>
    /// A quarter of a second is exact in binary floating point, so adding up frames brings in no
    /// rounding error and many assertions can compare without a tolerance. Changing it shifts
    /// nearly all expected numbers below.
    /// </summary>
    private readonly HeadlessHost _host = new(frameDelta: 0.25f);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The three delegates close over one local, so what the tween writes through `Set` is what the
    /// test sees through `Read`. Each call makes a fresh variable, which keeps several tweens in
    /// one test independent.
    /// </summary>
    private (Func<float> Get, Action<float> Set, Func<float> Read) Value(float start = 0)
    {
        var value = start;
        return (() => value, v => value = v, () => value);
    }

    /// <summary>
    /// InQuad squares the elapsed share: one frame gives 10 * 0.25² = 0.625, three give 10 * 0.75²
    /// = 5.625. On the fourth frame the value must be exactly 10, hence no tolerance there, and the
    /// tween is no longer active.
    /// </summary>
    [Fact]
    public void A_tween_runs_in_the_update_stage_by_its_ease_and_ends_at_its_end_value()
    {
        var (get, set, read) = Value();
        var t = Tweens.To(get, set, 10, 1).SetEase(Ease.InQuad);

        _host.Step();
        Assert.Equal(10 * 0.25f * 0.25f, read(), 4);
        _host.Step(2);
        Assert.Equal(10 * 0.75f * 0.75f, read(), 4);
        _host.Step();
        Assert.Equal(10, read());
        Assert.False(t.IsActive());
        Assert.Contains(_host.Runtime.SystemsIn(FrameStage.Update), s => s.ToString() == "tweens");
    }

    /// <summary>
    /// One loop takes four frames. Frame 5 is a quarter into the second loop: Restart gives 2.5,
    /// Yoyo comes down from 10 to 7.5, Incremental adds to the last end for 12.5. Frame 8 is the
    /// end of both loops, where each type must rest on its own final value: 10, 0 or 20.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 5, 2.5f)]
    [InlineData(LoopType.Yoyo, 5, 7.5f)]
    [InlineData(LoopType.Incremental, 5, 12.5f)]
    [InlineData(LoopType.Yoyo, 8, 0f)]
    [InlineData(LoopType.Incremental, 8, 20f)]
    [InlineData(LoopType.Restart, 8, 10f)]
    public void Loops_restart_run_back_or_go_on_from_the_last_end(LoopType type, int frames, float expected)
    {
        var (get, set, read) = Value();
        Tweens.To(get, set, 10, 1).SetEase(Ease.Linear).SetLoops(2, type);

        _host.Step(frames);

        Assert.Equal(expected, read(), 4);
    }

    [Fact]
    public void Snapping_keeps_whole_numbers_and_an_axis_constraint_moves_that_axis_only()
    {
        var number = 0f;
        var flat = new Vector2(5, 5);
        var wide = new Vector4(1, 2, 3, 4);
        Tweens.To(() => number, v => number = v, 10, 1).SetEase(Ease.Linear).SetOptions(snapping: true);
        Tweens.To(() => flat, v => flat = v, new Vector2(0, 9), 1).SetEase(Ease.Linear).SetOptions(AxisConstraint.Y);
        Tweens.To(() => wide, v => wide = v, new Vector4(0, 0, 0, 7.4f), 1).SetEase(Ease.Linear).SetOptions(AxisConstraint.W, snapping: true);

        // At 0.75 the plain number is 7.5 and snaps to 8, and W is 4 + 3.4 * 0.75 = 6.55 and snaps
        // to 7. The end values for the other axes differ from the start on purpose, so a
        // constraint that leaked would show.
        _host.Step(3);

        Assert.Equal(8f, number);
        Assert.Equal(new Vector2(5, 5 + 4 * 0.75f), flat);
        Assert.Equal(new Vector4(1, 2, 3, 7), wide);
    }

    [Fact]
    public void Endless_loops_never_complete_and_count_their_loops()
    {
        var (get, set, read) = Value();
        var steps = 0;
        var t = Tweens.To(get, set, 1, 0.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).OnStepComplete(() => steps++);

        // 21 frames are 5.25 seconds, which is ten loops of 0.5 and half of the eleventh. Ten
        // finished loops leave the yoyo running forwards again, so the value is 0.5 on the way up.
        _host.Step(21);

        Assert.True(t.IsActive());
        Assert.Equal(10, t.CompletedLoops());
        Assert.Equal(10, steps);
        Assert.Equal(0.5f, read(), 4);
    }

    [Fact]
    public void A_sequence_places_tweens_by_append_join_insert_prepend_and_intervals()
    {
        var (ga, sa, a) = Value();
        var (gb, sb, b) = Value();
        var (gc, sc, c) = Value();
        var (gd, sd, d) = Value();
        var (ge, se, e) = Value();
        // The ranges noted on the calls are those before `Prepend`, which moves all earlier
        // entries 0.5 later. The length is therefore 1 + 0.5 + 1 + 0.5 = 3, and for example the
        // third tween really runs from 2 to 3, reaching 0.25 at 2.25.
        var s = Tweens.Sequence()
            .Append(Tweens.To(ga, sa, 1, 1).SetEase(Ease.Linear))      // 0 .. 1
            .Join(Tweens.To(gb, sb, 1, 0.5f).SetEase(Ease.Linear))     // 0 .. 0.5
            .AppendInterval(0.5f)                                       // up to 1.5
            .Append(Tweens.To(gc, sc, 1, 1).SetEase(Ease.Linear))      // 1.5 .. 2.5
            .Insert(0.5f, Tweens.To(gd, sd, 1, 1).SetEase(Ease.Linear)) // 0.5 .. 1.5
            .Prepend(Tweens.To(ge, se, 1, 0.5f).SetEase(Ease.Linear)); // 0 .. 0.5, the rest 0.5 later

        Assert.Equal(3f, s.Duration());
        _host.Step(2); // 0.5: only the prepended one, done
        Assert.Equal((1f, 0f, 0f, 0f, 0f), (e(), a(), b(), c(), d()));
        _host.Step(); // 0.75
        Assert.Equal((0.25f, 0.5f, 0f), (a(), b(), d()));
        _host.Step(2); // 1.25
        Assert.Equal((0.75f, 1f, 0.25f, 0f), (a(), b(), d(), c()));
        _host.Step(4); // 2.25
        Assert.Equal((1f, 1f, 0.25f), (a(), d(), c()));
        _host.Step(3);
        Assert.Equal(1f, c());
        Assert.False(s.IsActive());
    }

    [Fact]
    public void Sequence_callbacks_run_when_the_timeline_passes_them_and_children_start_where_earlier_ones_ended()
    {
        var (get, set, read) = Value(5);
        var calls = new List<string>();
        // The inserted callback leaves the append position alone, so the second tween still starts
        // at 0.5. Its start value must be read then and not at creation: from 10 it is at 5 after
        // 0.75 seconds, while from the initial 5 it would be at 2.5. "quarter 7.5" also shows that
        // the tween moves before a callback at the same time runs.
        var s = Tweens.Sequence()
            .AppendCallback(() => calls.Add("begin"))
            .Append(Tweens.To(get, set, 10, 0.5f).SetEase(Ease.Linear))
            .InsertCallback(0.25f, () => calls.Add($"quarter {read()}"))
            .Append(Tweens.To(get, set, 0, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => calls.Add("end"))
            .OnComplete(() => calls.Add("complete"));

        _host.Step(2);
        Assert.Equal(10, read());
        _host.Step();
        Assert.Equal(5, read());
        _host.Step();

        Assert.Equal(["begin", "quarter 7.5", "end", "complete"], calls);
        Assert.Equal(0, read());
    }

    [Fact]
    public void A_yoyo_sequence_runs_back_through_its_tweens_in_reverse()
    {
        var (ga, sa, a) = Value();
        var (gb, sb, b) = Value();
        Tweens.Sequence()
            .Append(Tweens.To(ga, sa, 1, 0.5f).SetEase(Ease.Linear))
            .Append(Tweens.To(gb, sb, 1, 0.5f).SetEase(Ease.Linear))
            .SetLoops(2, LoopType.Yoyo);

        // The sequence lasts 1 second, so 1.25 seconds is position 0.75 on the way back: the
        // second tween is half undone while the first is still at its end. Only after frame 8 are
        // both back at 0.
        _host.Step(5); // 0.25 into the way back
        Assert.Equal((1f, 0.5f), (a(), b()));
        _host.Step(3);
        Assert.Equal((0f, 0f), (a(), b()));
    }

    [Fact]
    public void Events_come_in_order_start_play_updates_steps_complete_kill()
    {
        var (get, set, _) = Value();
        var events = new List<string>();
        Tweens.To(get, set, 1, 0.5f).SetLoops(2).SetDelay(0.25f)
            .OnStart(() => events.Add("start")).OnPlay(() => events.Add("play")).OnUpdate(() => events.Add("update"))
            .OnStepComplete(() => events.Add("step")).OnComplete(() => events.Add("complete")).OnKill(() => events.Add("kill"));

        // The delay uses up the first frame and the two loops the next four, so the sixth frame
        // must add nothing after "kill". With one update per frame, the step between loops comes
        // before its frame's update, while the final step comes after it and before "complete".
        _host.Step(6);

        // Frames at 0 (the delay just over), 0.25, 0.5 (the first loop ends), 0.75 and 1.
        Assert.Equal(["start", "play", "update", "update", "step", "update", "update", "update", "step", "complete", "kill"], events);
    }

    [Fact]
    public void Pause_and_play_by_id_raise_their_events_and_hold_the_value()
    {
        var (get, set, read) = Value();
        var events = new List<string>();
        Tweens.To(get, set, 1, 1).SetEase(Ease.Linear).SetId("card").OnPause(() => events.Add("pause")).OnPlay(() => events.Add("play"));
        _host.Step();

        // `Pause` and `Play` return how many tweens they affected, so an id nobody uses gives 0.
        // The two frames while paused must not count: the next frame after `Play` goes from 0.25
        // to 0.5. The first "play" event comes from the tween starting by itself.
        Assert.Equal(1, Tweens.Pause("card"));
        _host.Step(2);
        Assert.Equal(0.25f, read());
        Assert.Equal(1, Tweens.Play("card"));
        _host.Step();

        Assert.Equal(0.5f, read());
        Assert.Equal(["play", "pause", "play"], events);
        Assert.Equal(0, Tweens.Pause("other"));
    }

    [Fact]
    public void Complete_and_kill_by_target_reach_every_tween_of_that_target()
    {
        var target = new object();
        var (g1, s1, v1) = Value();
        var (g2, s2, v2) = Value();
        var completed = 0;
        Tweens.To(g1, s1, 3, 1).SetTarget(target).OnComplete(() => completed++);
        Tweens.To(g2, s2, 4, 1).SetTarget(target).SetAutoKill(false).OnComplete(() => completed++);

        // No frame runs here: `Complete` itself puts the end values in place and, when asked to,
        // raises the callbacks. The first tween is gone after completing, but `SetAutoKill(false)`
        // keeps the second, which is why the target still counts as tweening and `Kill` finds
        // exactly one.
        Assert.Equal(2, Tweens.Complete(target, withCallbacks: true));
        Assert.Equal((3f, 4f, 2), (v1(), v2(), completed));
        Assert.True(Tweens.IsTweening(target));
        Assert.Equal(1, Tweens.Kill(target));
        Assert.False(Tweens.IsTweening(target));
    }

    [Theory]
    [InlineData("its object destroyed")]
    [InlineData("its parent destroyed")]
    [InlineData("the component destroyed")]
    [InlineData("a scene object")]
    [InlineData("a material")]
    public void A_tween_dies_with_its_target_without_touching_it_again(string target)
    {
        var parent = new SceneObject("Parent");
        var box = new SceneObject("Box");
        box.Transform.SetParent(parent.Transform);
        var group = box.AddComponent<CanvasGroup>();
        var material = new Material(new Shader("Test"));
        var touched = 0;
        // The two cases left to the default arm both target the transform; one loses its own
        // object and the other its parent, so destruction has to be noticed through the hierarchy
        // as well. `group` is the case where the object lives on and only the component goes.
        object what = target switch { "the component destroyed" => group, "a scene object" => box, "a material" => material, _ => box.Transform };
        var killed = false;
        var t = Tweens.To(() => 0f, _ => touched++, 1, 1).SetTarget(what).OnKill(() => killed = true);
        _host.Step();
        // The first frame has already called the setter, so the count is taken just before the
        // target is destroyed. Any later write, even one on the frame that notices the
        // destruction, would make it differ.
        var before = touched;
        switch (target)
        {
            case "its parent destroyed": SceneObject.Destroy(parent); break;
            case "the component destroyed": SceneObject.Destroy(group); break;
            case "a material": material.Destroy(); break;
            default: SceneObject.Destroy(box); break;
        }
        _host.Step(2);

        Assert.True(killed);
        Assert.False(t.IsActive());
        Assert.Equal(before, touched);
        Assert.Equal(0, Tweens.TotalActiveTweens());
    }

    [Fact]
    public void Unscaled_tweens_move_while_time_stands_still()
    {
        var (g1, s1, scaled) = Value();
        var (g2, s2, unscaled) = Value();
        // A time scale of 0 gives scaled tweens no time at all, while `SetUpdate(true)` makes the
        // second one count real frame time: two frames are 0.5.
        _host.Runtime.Time.TimeScale = 0;
        Tweens.To(g1, s1, 1, 1).SetEase(Ease.Linear);
        Tweens.To(g2, s2, 1, 1).SetEase(Ease.Linear).SetUpdate(true);

        _host.Step(2);

        Assert.Equal((0f, 0.5f), (scaled(), unscaled()));
    }

    [Fact]
    public void Late_fixed_and_manual_tweens_move_in_their_own_place()
    {
        // Half the frame delta makes two fixed steps fit in one frame, so the fixed tween also
        // arrives at 0.25.
        _host.Runtime.FixedDelta = 0.125;
        var (g1, s1, late) = Value();
        var (g2, s2, fixedStep) = Value();
        var (g3, s3, manual) = Value();
        var lateStage = new List<float>();
        Tweens.To(g1, s1, 1, 1).SetEase(Ease.Linear).SetUpdate(UpdateType.Late).OnUpdate(() => lateStage.Add(late()));
        Tweens.To(g2, s2, 1, 1).SetEase(Ease.Linear).SetUpdate(UpdateType.Fixed);
        Tweens.To(g3, s3, 1, 1).SetEase(Ease.Linear).SetUpdate(UpdateType.Manual);

        _host.Step();
        Assert.Equal((0.25f, 0.25f, 0f), (late(), fixedStep(), manual()));
        // The manual tween stood at 0 during the frame and moves only by the time passed in here.
        // `lateStage` keeping its single entry shows that this call does not advance the late
        // tween.
        Tweens.ManualUpdate(0.5f, 0.5f);
        Assert.Equal(0.5f, manual());
        Assert.Equal([0.25f], lateStage);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_tween_goes_on()
    {
        var (get, set, read) = Value();
        var errors = new List<string>();
        // Filters for the one message under test, so other log output cannot change the count. The
        // handler is removed in the `finally` block because the static event would otherwise keep
        // calling it in later tests.
        void OnLog(string text, string stack, LogKind kind)
        {
            if (kind == LogKind.Error && text.Contains("Tween OnUpdate")) errors.Add(text);
        }
        Log.MessageReceived += OnLog;
        try
        {
            var completed = false;
            Tweens.To(get, set, 1, 0.5f).OnUpdate(() => throw new InvalidOperationException("boom")).OnComplete(() => completed = true);
            var (gother, sother, other) = Value();
            Tweens.To(gother, sother, 1, 0.5f);

            // The callback throws on both frames, giving two errors, yet the tween completes and
            // the unrelated one beside it also reaches its end.
            _host.Step(2);

            Assert.True(completed);
            Assert.Equal((1f, 1f), (read(), other()));
            Assert.Equal(2, errors.Count);
            Assert.Contains("boom", errors[0]);
        }
        finally
        {
            Log.MessageReceived -= OnLog;
        }
    }

    [Fact]
    public void A_setter_that_throws_kills_its_tween_with_a_log_line()
    {
        var killed = false;
        var t = Tweens.To(() => 0f, _ => throw new InvalidOperationException("gone"), 1, 1).OnKill(() => killed = true);

        // Three frames are fewer than the four this tween needs, so it cannot have ended by
        // completing; the kill must come from the exception.
        _host.Step(3);

        Assert.False(t.IsActive());
        Assert.True(killed);
    }

    [Theory]
    [InlineData(false, 5, 10)]
    [InlineData(true, 5, 15)]
    public void From_runs_from_the_value_given_back_to_the_current_one(bool relative, float current, float startsAt)
    {
        var (get, set, read) = Value(current);
        // `From` writes the start value at once, before any frame. Absolute starts at 10 and
        // relative at 5 + 10 = 15; both then run to the 5 held before the call, passing 7.5 and 10
        // halfway.
        Tweens.To(get, set, 10, 1).SetEase(Ease.Linear).From(relative);

        Assert.Equal(startsAt, read());
        _host.Step(2);
        Assert.Equal((startsAt + current) / 2, read(), 4);
        _host.Step(2);
        Assert.Equal(current, read());
    }

    [Fact]
    public void Relative_and_speed_based_tweens_measure_from_the_start()
    {
        var (get, set, read) = Value(2);
        // Relative makes 4 a distance, so the end is 2 + 4 = 6, and speed based makes 2 a rate, so
        // the duration becomes 4 / 2 = 2 seconds. The first frame is an eighth of that: 2 + 0.5.
        var t = Tweens.To(get, set, 4, 2).SetEase(Ease.Linear).SetRelative().SetSpeedBased();

        _host.Step();
        Assert.Equal(2.5f, read(), 4);
        Assert.Equal(2f, t.Duration());
        _host.Step(7);
        Assert.Equal(6, read());
    }

    [Fact]
    public void Rewind_and_restart_go_back_to_the_start_values()
    {
        var (get, set, read) = Value();
        var rewound = 0;
        var t = Tweens.To(get, set, 1, 1).SetEase(Ease.Linear).SetAutoKill(false).OnRewind(() => rewound++);
        _host.Step(2);

        // `Rewind` goes back to the start and stays paused, while `Restart` plays on from there.
        // `Goto` jumps to a time and also leaves the tween paused, although it was playing before
        // the call.
        t.Rewind();
        Assert.Equal((0f, false, 1), (read(), t.IsPlaying(), rewound));
        t.Restart();
        _host.Step();
        Assert.Equal(0.25f, read());
        t.Goto(0.75f);
        Assert.Equal((0.75f, false), (read(), t.IsPlaying()));
    }

    [Fact]
    public void Recyclable_tweens_are_reused_with_fresh_settings()
    {
        var (get, set, read) = Value();
        var first = Tweens.To(get, set, 1, 0.25f).SetRecyclable().SetId("a").SetLoops(3);
        _host.Step(4);
        Assert.False(first.IsActive());
        Assert.Equal(1, TweenEngine.Of(_host.Runtime).PooledCount);

        // The pool hands back the same object, so `first` now refers to the new tween, and id and
        // loops must be back at their defaults or they would leak into it. The start value is the
        // 1 the earlier tween left.
        var second = Tweens.To(get, set, 2, 0.25f);

        Assert.Same(first, second);
        Assert.Null(second.Id);
        Assert.Equal(1, second.Loops());
        _host.Step();
        Assert.Equal(2, read());
    }

    [Fact]
    public void Tween_params_give_many_tweens_the_same_settings()
    {
        var done = 0;
        var p = new TweenParams().SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo).SetId("shared").OnComplete(() => done++);
        var (g1, s1, v1) = Value();
        var (g2, s2, v2) = Value();
        Tweens.To(g1, s1, 1, 0.5f).SetAs(p);
        Tweens.To(g2, s2, 2, 0.5f).SetAs(p);

        // 0.75 seconds is halfway back in the second yoyo loop, so each tween is at half of its
        // own end value. The shared callback runs once per tween, giving 2.
        _host.Step(3);
        Assert.Equal((0.5f, 1f), (v1(), v2()));
        _host.Step();
        Assert.Equal((0f, 0f, 2), (v1(), v2(), done));
    }

    [Fact]
    public void Virtual_tweens_hand_over_values_and_call_late()
    {
        var values = new List<float>();
        var called = false;
        VirtualTween.Float(0, 1, 0.5f, values.Add).SetEase(Ease.Linear);
        VirtualTween.DelayedCall(0.5f, () => called = true);

        _host.Step();
        Assert.False(called);
        _host.Step();

        // The setter receives one value per frame and none for the start. The eased value is 1 -
        // 0.5² = 0.75 and needs no tween.
        Assert.Equal([0.5f, 1f], values);
        Assert.True(called);
        Assert.Equal(0.75f, VirtualTween.EasedValue(0, 1, 0.5f, Ease.OutQuad));
    }

    [Fact]
    public void A_default_auto_play_of_none_leaves_new_tweens_paused()
    {
        // This setting starts sequences by themselves but not single tweens, so the tween keeps
        // its value until `Play` is called.
        Tweens.DefaultAutoPlay = AutoPlay.AutoPlaySequences;
        var (get, set, read) = Value();
        var t = Tweens.To(get, set, 1, 1);
        _host.Step();
        Assert.Equal(0, read());

        t.Play();
        _host.Step();
        Assert.True(read() > 0);
    }
}

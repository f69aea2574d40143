/*
 * Checks how an animation state moves its tracks through time, mixes one entry into the next and
 * raises events. NewState builds a state over the shared fixture data and records its six kinds of
 * event as text in _events, which the tests compare in order. Time passes only through Update, and
 * a pose reaches a skeleton only through Apply, so a test that reads bones calls both, in that
 * order.
 */
using Vellmoor.Engine.Skeletons;

namespace Vellmoor.Engine.Tests.Skeletons;

public sealed class AnimationStateTests
{
    private readonly SkeletonData _data = SkeletonFixture.Data();
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the log starts empty; two states
    /// made within one test would share it.
    /// </summary>
    private readonly List<string> _events = [];

    /// <summary>
    /// The recording handlers are attached before the state is returned, so even the start event
    /// raised inside SetAnimation is logged. A default mix of 0 makes a new entry replace the old
    /// one without blending.
    /// </summary>
    private AnimationState NewState(float defaultMix = 0)
    {
        var state = new AnimationState(new AnimationStateData(_data) { DefaultMix = defaultMix });
        state.Start += e => _events.Add($"start {e}");
        state.Interrupt += e => _events.Add($"interrupt {e}");
        state.End += e => _events.Add($"end {e}");
        state.Complete += e => _events.Add($"complete {e}");
        state.Dispose += e => _events.Add($"dispose {e}");
        state.Event += (e, ev) => _events.Add($"event {e} {ev.Data.Name} {ev.Int} {ev.String}");
        return state;
    }

    [Fact]
    public void Mixing_two_animations_at_the_midpoint_blends_their_poses_evenly()
    {
        var state = NewState();
        var skeleton = new Skeleton(_data);
        state.SetAnimation(0, "lift", true);
        state.Update(0.1f);
        // The mix length is set on the returned entry before the next Update, so the 0.2 s that
        // follow are 0.2 / 0.4, half of the mix.
        state.SetAnimation(0, "raise", true).MixDuration = 0.4f;

        state.Update(0.2f);
        state.Apply(skeleton);

        var root = skeleton.FindBone("root")!;
        Assert.Equal((30 + 90) / 2f, root.Rotation, 3);
        Assert.Equal(2, root.Y, 3); // lift's translate weighted out by half; raise has none
        // Another 0.2 s completes the 0.4 s mix, leaving only raise: the full 90 degrees and none
        // of lift's translation.
        state.Update(0.2f);
        state.Apply(skeleton);
        Assert.Equal(90, root.Rotation, 3);
        Assert.Equal(0, root.Y, 3);
    }

    [Fact]
    public void Track_events_for_set_add_interrupt_end_complete_and_dispose_come_in_order()
    {
        var state = NewState();

        state.SetAnimation(0, "bend", false);
        state.AddAnimation(0, "wave", true, 0);
        state.Update(0.5f);
        state.Update(0.75f);   // bend completes at 1; wave starts 0.25 into its loop, on its first event
        state.Update(0.875f);  // bend, set without a mix, ends; wave passes its event at 1 (the loop's end), completes, wraps
        state.SetAnimation(0, "lift", false);
        // No Update runs after lift is set, so wave is still held as the entry being replaced;
        // clearing the track ends wave first and then lift.
        state.ClearTrack(0);

        Assert.Equal(
        [
            "start bend",
            "complete bend", "interrupt bend", "start wave", "event wave wave 2 hello",
            "end bend", "dispose bend", "event wave wave 3 hello", "complete wave",
            "interrupt wave", "start lift",
            "end wave", "dispose wave", "end lift", "dispose lift",
        ], _events);
    }

    [Fact]
    public void A_looping_entry_raises_its_events_before_each_complete_and_again_after_the_wrap()
    {
        var state = NewState();
        state.SetAnimation(0, "wave", true);

        state.Update(0.3f);
        // The track goes from 0.3 to 1.3: it passes the event at the loop's end, completes, wraps
        // to 0.3 and so passes the first event a second time.
        state.Update(1.0f);

        Assert.Equal(["start wave", "event wave wave 2 hello", "event wave wave 3 hello", "complete wave", "event wave wave 2 hello"], _events);
    }

    [Fact]
    public void Queued_entries_dropped_by_a_set_are_only_disposed_and_a_mix_ends_the_old_entry_when_it_is_over()
    {
        var state = NewState(defaultMix: 0.5f);
        state.SetAnimation(0, "lift", true);
        state.AddAnimation(0, "bend", false, 2);

        state.SetAnimation(0, "raise", true);
        // Bend was still waiting out its delay of 2 and never started, so it gets no start,
        // interrupt or end, only a dispose.
        Assert.Equal(["start lift", "dispose bend", "interrupt lift", "start raise"], _events);
        // Half of the 0.5 s mix; lift is still fading out and must not have ended. The second 0.25
        // s finishes it.
        state.Update(0.25f);
        Assert.DoesNotContain("end lift", _events);
        state.Update(0.25f);
        Assert.Equal(["end lift", "dispose lift"], _events[^2..]);
    }

    [Fact]
    public void An_empty_animation_mixes_the_track_back_to_the_setup_pose_and_then_clears_it()
    {
        var state = NewState();
        var skeleton = new Skeleton(_data);
        state.SetAnimation(0, "raise", true);
        state.Update(0.1f);
        state.SetEmptyAnimation(0, 0.5f);

        // 0.25 of 0.5 s is half the mix towards the setup pose, so raise's 90 degrees become 45.
        state.Update(0.25f);
        state.Apply(skeleton);
        Assert.Equal(45, skeleton.FindBone("root")!.Rotation, 3);
        state.Update(0.5f);

        Assert.Null(state.GetCurrent(0));
        Assert.Equal(["end <empty>", "dispose <empty>"], _events[^2..]);
    }

    [Fact]
    public void A_delay_holds_an_entry_and_time_scales_multiply()
    {
        var state = NewState();
        var entry = state.AddAnimation(0, "bend", false, 0.5f);
        entry.TimeScale = 2;
        // The state's scale slows the delay as well: Update(1) counts as 0.5 s, which just uses up
        // the delay and leaves the track time at 0. The second Update(1) gives 0.5 × the entry's 2
        // = 1, the end of bend.
        state.TimeScale = 0.5f;

        state.Update(1);
        Assert.Equal(0, entry.TrackTime, 4);
        state.Update(1);

        Assert.Equal(1, entry.TrackTime, 4);
        Assert.Contains("complete bend", _events);
    }

    [Fact]
    public void A_listener_that_throws_is_logged_and_the_others_still_hear_the_event()
    {
        var state = NewState();
        var heard = 0;
        // Subscribed between the recorder and the counter, so the count of 1 shows that handlers
        // after the throwing one still run.
        state.Start += _ => throw new InvalidOperationException("bad listener");
        state.Start += _ => heard++;

        state.SetAnimation(0, "bend", false);

        Assert.Equal(1, heard);
        Assert.Contains("start bend", _events);
    }

    [Fact]
    public void An_unknown_animation_name_is_refused_with_its_name()
    {
        var e = Assert.Throws<ArgumentException>(() => NewState().SetAnimation(0, "dance", true));
        Assert.Contains("\"dance\"", e.Message);
    }
}

/*
 * Checks animation curves by their values, and animators by the poses they leave on scene objects.
 * The curve tests need no frames; the animator tests build an object, add states and step the
 * headless host, where one step is 0.25 s of clip time, so each expected pose follows from the
 * number of steps. xUnit makes a new instance for each test, so every test gets its own host, and
 * Dispose ends it.
 */
using System.Numerics;

namespace Vellmoor.Engine.Tests.Animation;

public sealed class AnimationTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameDelta: 0.25f);

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 5f)]
    [InlineData(1f, 10f)]
    [InlineData(3f, 10f)]
    public void A_linear_curve_runs_straight_and_holds_its_ends(float time, float expected)
    {
        Assert.Equal(expected, AnimationCurve.Linear(0, 0, 1, 10).Evaluate(time), 4);
    }

    /// <summary>
    /// At 3.75 the segment is 2 to 4, so u = 1.75 / 2 = 0.875 and the value is 4 + 4 * (3u² - 2u³),
    /// about 7.828. The half-way rows are plain midpoints: 1.5 lies between 10 and 4 and gives 7.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 5f)]
    [InlineData(1f, 10f)]
    [InlineData(1.5f, 7f)]
    [InlineData(2f, 4f)]
    [InlineData(3f, 6f)]
    [InlineData(3.75f, 4 + 4 * (3 * 0.875f * 0.875f - 2 * 0.875f * 0.875f * 0.875f))]
    public void Flat_keys_join_by_smooth_steps_through_the_segment_the_time_falls_in(float time, float expected)
    {
        var curve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 10), new Keyframe(2, 4), new Keyframe(4, 8));

        Assert.Equal(expected, curve.Evaluate(time), 4);
    }

    [Fact]
    public void An_ease_curve_starts_and_ends_flat_and_passes_the_middle()
    {
        var curve = AnimationCurve.EaseInOut(0, 0, 2, 1);

        Assert.Equal(0.5f, curve.Evaluate(1), 4);
        // The bound works out to 0.05, which is where a straight line would be at this time; a
        // flat start has to stay below it, and the flat end has to be above the line at 1.9.
        Assert.True(curve.Evaluate(0.1f) < 0.05f * 0.5f * 2);
        Assert.True(curve.Evaluate(1.9f) > 0.95f);
    }

    [Fact]
    public void Keys_are_kept_in_time_order_and_a_second_key_at_a_time_is_refused()
    {
        var curve = new AnimationCurve();
        curve.AddKey(2, 20);
        curve.AddKey(0, 0);

        // AddKey answers the index the key takes in time order, here 1 between the keys at 0 and
        // 2, or -1 when the time is already taken.
        Assert.Equal(1, curve.AddKey(1, 5));
        Assert.Equal(-1, curve.AddKey(1, 7));
        Assert.Equal([0f, 1f, 2f], curve.Keys.Select(k => k.Time));
        Assert.Equal(0f, new AnimationCurve().Evaluate(1));
    }

    [Fact]
    public void An_animator_plays_its_state_on_the_object_and_a_child()
    {
        var root = new SceneObject("Hero");
        var arm = new SceneObject("Arm");
        arm.Transform.SetParent(root.Transform);
        var clip = new AnimationClip { Name = "wave" };
        clip.SetCurve("", "LocalPosition.X", AnimationCurve.Linear(0, 0, 1, 4));
        clip.SetCurve("Arm", "LocalScale.Y", AnimationCurve.Linear(0, 1, 1, 3));
        var animator = root.AddComponent<Animator>();
        animator.AddState("Wave", clip);

        _host.Step(2);

        // Two steps are 0.5 s, half of both curves: X is 0.5 * 4 = 2 and the child's Y scale is 1
        // + 0.5 * 2 = 2. The empty path means the animator's own object, "Arm" the child of that
        // name.
        Assert.Equal(2f, root.Transform.LocalPosition.X, 4);
        Assert.Equal(2f, arm.Transform.LocalScale.Y, 4);
        var state = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(state.IsName("Wave"));
        Assert.Equal(0.5f, state.NormalizedTime, 4);
        Assert.Equal(Animator.StringToHash("Wave"), state.ShortNameHash);

        _host.Step(4);
        // At 1.5 s the clip has ended and the pose holds its last value, while the normalized time
        // of a clip that doesn't loop counts on past 1.
        Assert.Equal(4f, root.Transform.LocalPosition.X, 4);
        Assert.Equal(1.5f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
    }

    [Fact]
    public void A_looping_clip_starts_over_and_play_jumps_to_a_state_at_a_point()
    {
        var obj = new SceneObject("Spinner");
        var slide = new AnimationClip { Loop = true };
        slide.SetCurve("", "LocalPosition.Y", AnimationCurve.Linear(0, 0, 1, 8));
        var rise = new AnimationClip();
        rise.SetCurve("", "LocalPosition.Z", AnimationCurve.Linear(0, 0, 2, 2));
        var animator = obj.AddComponent<Animator>();
        animator.AddState("Slide", slide);
        animator.AddState("Rise", rise);

        // Five steps are 1.25 s; the one-second loop wraps to 0.25, and 0.25 * 8 = 2.
        _host.Step(5);
        Assert.Equal(2f, obj.Transform.LocalPosition.Y, 4);

        // The start point is a fraction of the clip: half of 2 s is 1 s, where Z is 1. Play must
        // apply the pose at once, as no step follows.
        animator.Play("Rise", 0, 0.5f);
        Assert.Equal(1f, obj.Transform.LocalPosition.Z, 4);
        animator.Play("Missing");
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Rise"));
    }

    private sealed class PoseReader : Behaviour
    {
        public readonly List<float> Seen = [];
        protected internal override void LateUpdate() => Seen.Add(Transform.LocalPosition.X);
    }

    [Fact]
    public void Animators_run_in_the_animation_place_so_late_updates_see_this_frames_pose_and_a_disabled_one_holds()
    {
        var obj = new SceneObject("Hero");
        var clip = new AnimationClip();
        clip.SetCurve("", "LocalPosition.X", AnimationCurve.Linear(0, 0, 1, 4));
        var animator = obj.AddComponent<Animator>();
        animator.AddState("Walk", clip);
        var reader = obj.AddComponent<PoseReader>();

        _host.Step(2);
        animator.Enabled = false;
        _host.Step(2);
        animator.Enabled = true;
        _host.Step();

        // X grows by 1 a frame. The two disabled frames repeat 2, and the next value is 3 rather
        // than 5 because the clip's time stands still while the animator is off.
        Assert.Equal([1f, 2f, 2f, 2f, 3f], reader.Seen);
        var late = _host.Runtime.SystemsIn(FrameStage.LateUpdate).Select(s => s.ToString()).ToList();
        // The lower bound matters: a missing "animators" entry gives -1, which would otherwise
        // pass as coming before "late updates".
        Assert.True(late.IndexOf("animators") is >= 0 and var at && at < late.IndexOf("late updates"), string.Join(", ", late));
    }

    [Fact]
    public void A_clip_refuses_a_property_it_cannot_animate()
    {
        Assert.Throws<ArgumentException>(() => new AnimationClip().SetCurve("", "Colour.R", AnimationCurve.Linear(0, 0, 1, 1)));
    }
}

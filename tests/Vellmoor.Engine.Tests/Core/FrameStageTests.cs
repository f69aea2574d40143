/*
 * Checks how a runtime schedules a frame: the order of stages and systems, the fixed-step count,
 * failures, disabling, disposal and component systems. Most tests register small systems or
 * behaviours that append their name to a shared list, step the host and compare the list with the
 * expected order. The nested types are those recorders, and Spinner with Spinners forms a pair in
 * which components register themselves with a system created on demand. The list is plain and
 * unsynchronised, so recording has to stay on the test's own thread.
 */
using System.Collections;

namespace Vellmoor.Engine.Tests.Core;

public sealed class FrameStageTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameDelta: 0.05f);
    private readonly List<string> _calls = [];

    public FrameStageTests()
    {
        Log.EchoToConsole = false;
        _host.AttachGraphics(32, 18);
    }

    public void Dispose() => _host.Dispose();

    private sealed class Witness : Behaviour
    {
        /// <summary>
        /// Must be set before the first step, since the callbacks use it without a null check.
        /// </summary>
        public List<string>? Calls;
        protected internal override void FixedUpdate() => Calls!.Add("fixed");
        protected internal override void Update() => Calls!.Add("update");
        protected internal override void LateUpdate() => Calls!.Add("late");
        protected internal override void OnGUI() => Calls!.Add("gui");
    }

    private IFrameSystem System(string name) => new FrameSystem(name, _ => _calls.Add(name));

    [Fact]
    public void The_stages_run_in_order_and_a_stage_s_systems_by_their_order_numbers()
    {
        var runtime = _host.Runtime;
        // The systems are added out of order on purpose, so that the result can only come from
        // stage and order number: Present is added first and runs last, and -10 and 10 put
        // "animation" and "tweens" on either side of the late updates.
        runtime.AddSystem(FrameStage.Present, 5, System("present"));
        runtime.AddSystem(FrameStage.LateUpdate, 10, System("tweens"));
        runtime.AddSystem(FrameStage.LateUpdate, -10, System("animation"));
        runtime.AddSystem(FrameStage.Update, Runtime.Order.Routines + 1, System("after routines"));
        runtime.AddSystem(FrameStage.Input, 1, System("input"));
        runtime.AddSystem(FrameStage.Render, Runtime.Order.Cameras + 1, System("after cameras"));
        runtime.AddSystem(FrameStage.EndOfFrame, 0, System("end"));
        var witness = new SceneObject("witness").AddComponent<Witness>();
        witness.Calls = _calls;
        witness.StartRoutine(Routine());
        _host.Step();
        // The first frame is dropped from the record because it differs: it holds the routine's
        // start and only two fixed steps.
        _calls.Clear();

        _host.Step();

        // 0.05 s a frame: the first frame left 0.01 s over, so this one holds three fixed steps of 0.02 s.
        Assert.Equal(["input", "fixed", "fixed", "fixed", "update", "routine", "after routines", "animation", "late", "tweens",
            "after cameras", "gui", "end", "present"], _calls);

        IEnumerator Routine()
        {
            _calls.Add("routine start");
            while (true)
            {
                yield return null;
                _calls.Add("routine");
            }
        }
    }

    /// <summary>
    /// Time left over carries into the next frame. At 0.05 s the totals are 2.5, 5, 7.5 and 10
    /// steps of 0.02 s, so the frames run 2, 3, 2 and 3; at 0.01 s every second frame completes a
    /// step.
    /// </summary>
    [Theory]
    [InlineData(0.05f, new[] { 2, 3, 2, 3 })]
    [InlineData(0.01f, new[] { 0, 1, 0, 1 })]
    [InlineData(0.02f, new[] { 1, 1, 1, 1 })]
    public void Fixed_steps_keep_their_rate_whatever_the_frame_time(float frameDelta, int[] perFrame)
    {
        _host.FrameDelta = frameDelta;
        var seen = new List<int>();

        for (var i = 0; i < perFrame.Length; i++)
        {
            _host.Step();
            seen.Add(_host.Runtime.FixedStepsThisFrame);
        }

        Assert.Equal(perFrame, seen);
    }

    [Fact]
    public void A_failing_system_is_logged_and_the_rest_of_the_frame_runs()
    {
        var errors = new List<string>();
        void OnLog(string text, string _, LogKind kind) { if (kind == LogKind.Exception) errors.Add(text); }
        Log.MessageReceived += OnLog;
        try
        {
            // The broken system has the lower order number, so "next" can be recorded only if the
            // frame goes on after the exception.
            _host.Runtime.AddSystem(FrameStage.Update, 0, new FrameSystem("broken", _ => throw new InvalidOperationException("broken system")));
            _host.Runtime.AddSystem(FrameStage.Update, 1, System("next"));

            _host.Step();

            Assert.Equal(["next"], _calls);
            Assert.Contains(errors, e => e.Contains("broken system"));
        }
        finally
        {
            Log.MessageReceived -= OnLog;
        }
    }

    [Fact]
    public void Two_runtimes_live_side_by_side_on_two_threads_each_with_its_own_objects()
    {
        var here = new SceneObject("here");
        SceneObject? there = null;
        var thread = new Thread(() =>
        {
            // The host is created on the new thread, so objects made and looked up there belong to
            // its runtime and not to the test's.
            using var own = new HeadlessHost();
            there = new SceneObject("there");
            own.Step(3);
            // Three results are packed into the name for the test thread to check after Join: the
            // object is found, this runtime counted 3 frames, and "here" is unknown to it, giving
            // "there 3 True".
            there.Name = $"{SceneObject.FindByName("there")?.Name} {Clock.FrameCount} {SceneObject.FindByName("here") is null}";
        });

        thread.Start();
        thread.Join();
        _host.Step();

        Assert.Same(_host.Runtime, here.Runtime);
        Assert.Equal("there 3 True", there!.Name);
        Assert.Null(SceneObject.FindByName("there"));
    }

    private sealed class Disposing(string name, List<string> calls) : IFrameSystem, IDisposable
    {
        public string Name => name;
        public bool Enabled { get; set; } = true;
        public void Run(Runtime runtime) => calls.Add(name);
        public void Dispose() => calls.Add("dispose " + name);
    }

    [Fact]
    public void A_disabled_system_is_skipped_until_enabled_again_and_systems_are_found_by_type()
    {
        var tweens = new Disposing("tweens", _calls);
        _host.Runtime.AddSystem(FrameStage.Update, Runtime.Order.Tweens, tweens);

        _host.Step();
        tweens.Enabled = false;
        _host.Step();
        tweens.Enabled = true;
        _host.Step();

        // Three frames ran but only two entries exist, as the middle one was skipped.
        Assert.Equal(["tweens", "tweens"], _calls);
        Assert.Same(tweens, _host.Runtime.GetSystem<Disposing>());
        // An existing system of the same type wins: the factory's "second" is not used, and the
        // different order number changes nothing.
        Assert.Same(tweens, _host.Runtime.GetOrAddSystem(FrameStage.Update, 0, () => new Disposing("second", _calls)));
        Assert.Contains(_host.Runtime.SystemsIn(FrameStage.Update), s => s.Name == "updates");
    }

    [Fact]
    public void Systems_are_disposed_with_their_runtime_the_last_added_first_after_the_objects()
    {
        // This second host on the same thread becomes the one new objects join, so "holder" is
        // destroyed with it and not with the field's host.
        using var host = new HeadlessHost();
        var calls = new List<string>();
        host.Runtime.AddSystem(FrameStage.FixedStep, Runtime.Order.Physics, new Disposing("physics", calls));
        host.Runtime.AddSystem(FrameStage.LateUpdate, Runtime.Order.Particles, new Disposing("particles", calls));
        host.Runtime.AddSystem(FrameStage.Update, Runtime.Order.WebViews, new Disposing("web views", calls));
        new SceneObject("holder").AddComponent<Destroyed>().Calls = calls;

        host.Runtime.Dispose();

        // Disposal order follows the order of adding, reversed, and takes no notice of stages:
        // physics was added first and goes last. Objects go before all systems, so a component can
        // still reach its system while it is being destroyed.
        Assert.Equal(["destroy holder", "dispose web views", "dispose particles", "dispose physics"], calls);
    }

    private sealed class Destroyed : Behaviour
    {
        public List<string>? Calls;
        protected internal override void OnDestroy() => Calls!.Add("destroy " + Name);
    }

    private sealed class Spinner : Behaviour
    {
        public int Turns;
        public Spinner? Other;
        /// <summary>
        /// The first spinner to be enabled creates the system and later ones find it, so no test
        /// has to add it.
        /// </summary>
        protected internal override void OnEnable() => SceneObject.Runtime.GetOrAddSystem(FrameStage.LateUpdate, Runtime.Order.Particles, () => new Spinners()).Register(this);
        /// <summary>
        /// The lookup may answer null, in which case there is nothing to leave.
        /// </summary>
        protected internal override void OnDisable() => SceneObject.Runtime.GetSystem<Spinners>()?.Unregister(this);
    }

    private sealed class Spinners() : ComponentSystem<Spinner>("spinners")
    {
        protected override void Update(Runtime runtime, Spinner spinner)
        {
            // Counted before the throw below, so a failing spinner's runs show up in Turns as
            // well.
            spinner.Turns++;
            // A component may switch off another while the system runs: that one is not run this frame.
            if (spinner.Other is { } other) other.Enabled = false;
            if (spinner.Name == "broken") throw new InvalidOperationException("broken spinner");
        }
    }

    [Fact]
    public void A_component_system_runs_the_components_registered_on_enable_until_they_disable()
    {
        var a = new SceneObject("a").AddComponent<Spinner>();
        var broken = new SceneObject("broken").AddComponent<Spinner>();
        var c = new SceneObject("c").AddComponent<Spinner>();
        a.Other = c;

        _host.Step();
        a.Other = null;
        c.Enabled = true;
        _host.Step();
        SceneObject.Destroy(a.SceneObject);
        _host.Step();

        // Frame 1 runs a and broken, and a switches c off before its turn. Frame 2 runs all three.
        // Frame 3 runs broken and c, as a is destroyed. That makes 2, 3 and 2, and shows that a
        // throwing component neither stops the others nor loses its own place.
        Assert.Equal((2, 3, 2), (a.Turns, broken.Turns, c.Turns));
        Assert.Equal(["broken", "c"], _host.Runtime.GetSystem<Spinners>()!.Components.Select(s => s.Name));
    }
}

/*
 * Checks when routines suspend, resume and end under a headless host whose frames last 0.25
 * seconds. The iterators append to the shared _trace, and each test starts some, steps the host
 * and compares the whole trace, so order counts as well as content. xUnit makes a new instance per
 * test, so the trace starts empty; the host is created by its field initializer, before the
 * constructor makes the scene object.
 */
using System.Collections;
using Vellmoor.Engine;

namespace Vellmoor.Engine.Tests.Routines;

public sealed class RoutineTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameDelta: 0.25f);
    private readonly Host _behaviour;
    private readonly List<string> _trace = [];

    public RoutineTests()
    {
        Log.EchoToConsole = false;
        _behaviour = new SceneObject("host").AddComponent<Host>();
    }

    public void Dispose() => _host.Dispose();

    private sealed class Host : Behaviour;

    private sealed class Flag : IKeepWaiting
    {
        public bool Raised;
        public bool KeepWaiting => !Raised;
    }

    private IEnumerator Frames()
    {
        _trace.Add($"start {Clock.FrameCount}");
        yield return null;
        _trace.Add($"next {Clock.FrameCount}");
        yield return Wait.EndOfFrame;
        _trace.Add($"end {Clock.FrameCount}");
        yield return Wait.Seconds(1);
        _trace.Add($"second {Clock.Time}");
    }

    [Fact]
    public void Waits_for_the_next_frame_the_end_of_the_frame_and_game_seconds()
    {
        _host.Step();
        _behaviour.StartRoutine(Frames());
        // The start runs the body to its first yield at once, hence "start 1". Frame 2 is at 0.5
        // seconds, so a wait of 1 second ends at 1.5, in frame 6; the host goes on to frame 7.
        _host.Step(6);
        Assert.Equal(["start 1", "next 2", "end 2", "second 1.5"], _trace);
    }

    private IEnumerator WaitOn(IKeepWaiting thing)
    {
        yield return thing;
        _trace.Add($"released {Clock.FrameCount}");
    }

    [Fact]
    public void Waits_while_an_object_keeps_waiting()
    {
        var flag = new Flag();
        _behaviour.StartRoutine(WaitOn(flag));
        _host.Step(3);
        Assert.Empty(_trace);
        flag.Raised = true;
        _host.Step();
        Assert.Equal(["released 4"], _trace);
    }

    private IEnumerator Inner()
    {
        _trace.Add("inner");
        yield return null;
        _trace.Add("inner done");
    }

    private IEnumerator Outer()
    {
        yield return Inner();
        _trace.Add("outer after nested");
        yield return _behaviour.StartRoutine(Inner());
        _trace.Add("outer after routine");
    }

    [Fact]
    public void A_nested_iterator_or_routine_is_waited_for()
    {
        _behaviour.StartRoutine(Outer());
        // Outer waits first on a bare iterator, then on a handle from StartRoutine; both must
        // finish before its next line runs.
        _host.Step(4);
        Assert.Equal(["inner", "inner done", "outer after nested", "inner", "inner done", "outer after routine"], _trace);
    }

    private IEnumerator Forever(string label)
    {
        while (true)
        {
            _trace.Add(label);
            yield return null;
        }
    }

    [Fact]
    public void Stops_by_method_name_by_handle_and_with_its_object()
    {
        var other = new SceneObject("other").AddComponent<Host>();
        _behaviour.StartRoutine(Forever("a"));
        var handle = _behaviour.StartRoutine(Forever("b"));
        other.StartRoutine(Forever("c"));
        // Each start already added its label once; clearing leaves only what later frames add.
        _trace.Clear();

        // One name stops both "a" and "b", as both come from Forever on this behaviour; "c"
        // belongs to another one and goes on.
        _behaviour.StopRoutine("Forever");
        _host.Step();
        Assert.Equal(["c"], _trace);

        _behaviour.StartRoutine(Forever("d"));
        // This handle's routine has already ended, so stopping it again must not touch "d", which
        // runs the same method.
        handle.Stop();
        SceneObject.Destroy(other.SceneObject);
        _trace.Clear();
        _host.Step(2);
        Assert.Equal(["d", "d"], _trace);

        _behaviour.SceneObject.SetActive(false);
        _trace.Clear();
        _host.Step();
        Assert.Empty(_trace);
    }

    private IEnumerator Throws()
    {
        yield return null;
        throw new InvalidOperationException("routine failed");
    }

    [Fact]
    public void An_exception_ends_the_routine_and_is_logged()
    {
        var logged = new List<LogKind>();
        void Listen(string t, string s, LogKind k) => logged.Add(k);
        Log.MessageReceived += Listen;
        try
        {
            var routine = _behaviour.StartRoutine(Throws());
            // The first step resumes the body and throws; the second shows that the ended routine
            // is not resumed and logs nothing more.
            _host.Step(2);
            Assert.True(routine.IsDone);
            Assert.Equal([LogKind.Exception], logged);
        }
        finally { Log.MessageReceived -= Listen; }
    }
}

/*
 * Checks the order in which the engine calls a behaviour's callbacks, and how scene objects are
 * found, messaged and destroyed. xUnit builds a new instance for each test, so the constructor and
 * Dispose wrap one test with its own headless host. Tests attach a small recording behaviour to a
 * scene object, move frames by hand with Step, then compare the list the behaviour filled. Log is
 * static and outlives the host, so its listener must come off again in Dispose.
 */
using Vellmoor.Engine;

namespace Vellmoor.Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _logged = [];

    public LifecycleTests()
    {
        Log.EchoToConsole = false;
        Log.MessageReceived += OnLog;
    }

    /// <summary>
    /// The kind goes in front of the text, so a test can tell a logged exception from a plain
    /// message with the same words.
    /// </summary>
    private void OnLog(string text, string stack, LogKind kind) => _logged.Add($"{kind}:{text}");

    public void Dispose()
    {
        Log.MessageReceived -= OnLog;
        _host.Dispose();
    }

    private sealed class Recorder : Behaviour
    {
        public readonly List<string> Calls = [];
        public bool ThrowInUpdate;
        public bool DestroySelfInUpdate;
        /// <summary>
        /// Stays null until Update has asked for the destruction; Assert.False refuses null too, so
        /// the test also fails if Update did not run.
        /// </summary>
        public bool? DestroyedRightAfterRequest;
        protected internal override void Awake() => Calls.Add("Awake");
        protected internal override void OnEnable() => Calls.Add("OnEnable");
        protected internal override void Start() => Calls.Add("Start");
        protected internal override void Update()
        {
            Calls.Add("Update");
            if (ThrowInUpdate) throw new InvalidOperationException("boom");
            if (!DestroySelfInUpdate) return;
            SceneObject.Destroy(SceneObject);
            // Read straight after the request, while this Update is still running, because after
            // the frame the object counts as destroyed either way.
            DestroyedRightAfterRequest = SceneObject.IsDestroyed;
        }
        protected internal override void OnDisable() => Calls.Add("OnDisable");
        protected internal override void OnDestroy() => Calls.Add("OnDestroy");
        protected internal override void OnApplicationPause(bool paused) => Calls.Add($"Pause:{paused}");
    }

    [Fact]
    public void A_new_behaviour_wakes_enables_starts_then_updates_each_frame()
    {
        var recorder = new SceneObject("a").AddComponent<Recorder>();
        // Awake and OnEnable run inside AddComponent, before a frame has passed; Start waits for
        // the first Step.
        Assert.Equal(["Awake", "OnEnable"], recorder.Calls);
        _host.Step(2);
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "Update"], recorder.Calls);
    }

    [Fact]
    public void Deactivating_the_parent_disables_and_reactivating_enables_without_a_second_start()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        var recorder = child.AddComponent<Recorder>();
        _host.Step();
        parent.SetActive(false);
        _host.Step();
        parent.SetActive(true);
        _host.Step();
        // The frame stepped while the parent is off adds no Update, and Start shows up once though
        // the child is enabled twice.
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "OnDisable", "OnEnable", "Update"], recorder.Calls);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_disables_before_destroying()
    {
        var obj = new SceneObject("doomed");
        var recorder = obj.AddComponent<Recorder>();
        recorder.DestroySelfInUpdate = true;
        _host.Step();
        Assert.False(recorder.DestroyedRightAfterRequest);
        Assert.True(obj.IsDestroyed);
        Assert.Equal(["OnDisable", "OnDestroy"], recorder.Calls[^2..]);
        Assert.DoesNotContain(obj, _host.Runtime.Roots);
    }

    [Fact]
    public void An_exception_in_update_is_logged_and_the_next_frame_still_runs()
    {
        var recorder = new SceneObject("thrower").AddComponent<Recorder>();
        recorder.ThrowInUpdate = true;
        _host.Step(3);
        Assert.Equal(3, recorder.Calls.Count(c => c == "Update"));
        // Three frames give three throws and three log entries, so a throwing behaviour is neither
        // switched off nor able to end the frame loop.
        Assert.Equal(3, _logged.Count(l => l == "Exception:InvalidOperationException: boom"));
    }

    [Fact]
    public void Pause_reaches_active_behaviours_only()
    {
        var active = new SceneObject("on").AddComponent<Recorder>();
        var inactiveObject = new SceneObject("off");
        var inactive = inactiveObject.AddComponent<Recorder>();
        // The component was added while the object was active, so it has been woken and enabled by
        // now; being inactive is what keeps the pause from it.
        inactiveObject.SetActive(false);
        _host.Runtime.NotifyPause(true);
        _host.Runtime.NotifyPause(false);
        Assert.Equal(["Pause:True", "Pause:False"], active.Calls.Where(c => c.StartsWith("Pause")));
        Assert.DoesNotContain(inactive.Calls, c => c.StartsWith("Pause"));
    }

    [Fact]
    public void Components_added_to_an_inactive_object_wake_when_it_first_becomes_active()
    {
        var obj = new SceneObject("sleeper");
        obj.SetActive(false);
        var recorder = obj.AddComponent<Recorder>();
        Assert.Empty(recorder.Calls);
        obj.SetActive(true);
        Assert.Equal(["Awake", "OnEnable"], recorder.Calls);
    }

    [Fact]
    public void Find_follows_child_paths_and_messages_reach_public_methods_by_name()
    {
        var root = new SceneObject("Root");
        var content = new SceneObject("ContentRoot");
        content.Transform.SetParent(root.Transform);
        var button = new SceneObject("ButtonOne");
        button.Transform.SetParent(content.Transform);
        var receiver = button.AddComponent<MessageReceiver>();

        // The path starts below the object that is searched, so Root itself is not part of it.
        Assert.Same(button, root.Find("ContentRoot/ButtonOne"));
        Assert.Null(root.Find("ContentRoot/Missing"));
        Assert.True(SceneObject.FindByName("ButtonOne")!.SendMessage("OnMessage", "hello"));
        Assert.False(button.SendMessage("NoSuchMethod", "x"));
        Assert.Equal(["hello"], receiver.Received);
    }

    [Fact]
    public void Ending_the_engine_destroys_the_newest_objects_first_so_early_managers_outlast_their_users()
    {
        var destroyed = new List<string>();
        foreach (var name in new[] { "manager", "scene object", "late object" })
            new SceneObject(name).AddComponent<DestroyWitness>().Witnessed = destroyed;

        // Dispose runs here and again at teardown, so the host has to accept a second call.
        _host.Dispose();

        Assert.Equal(["late object", "scene object", "manager"], destroyed);
    }

    private sealed class DestroyWitness : Behaviour
    {
        public List<string>? Witnessed;
        /// <summary>
        /// The name is read while the object is being destroyed, so it must still be readable then.
        /// </summary>
        protected internal override void OnDestroy() => Witnessed?.Add(SceneObject.Name);
    }

    private sealed class MessageReceiver : Behaviour
    {
        public readonly List<string> Received = [];
        public void OnMessage(string text) => Received.Add(text);
    }
}

/*
 * Runs a SkeletonAnimBridge against a SkeletonGraphic and its AnimationState, checking how
 * callbacks are subscribed and how the remove-all calls undo them. The constructor builds a tiny
 * skeleton, puts graphic and bridge on one object and steps the host once; tests then add
 * listeners, usually call PlayThrough and read the total that Count keeps. xUnit makes a new
 * instance for each test, so that total starts at zero. The bridge keeps its undo actions in
 * private lists, which UndoCount reads by reflection.
 */
using Vellmoor.Engine;
using Vellmoor.Engine.Skeletons;
using Vellmoor.Shell.Tests.lua;
using Vento_Framework;

namespace Vellmoor.Shell.Tests.components;

public sealed class SkeletonAnimBridgeTests : IDisposable
{
    private const string Json = """
        {
          "skeleton": { "name": "blob", "atlas": "blob.atlas" },
          "bones": [ { "name": "root" } ],
          "slots": [ { "name": "body", "bone": "root", "attachment": "body" } ],
          "skins": { "default": { "body": { "body": { "width": 8, "height": 8 } } } },
          "animations": { "wave": { "bones": { "root": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 0.5, "angle": 30 } ] } } } }
        }
        """;

    private readonly LuaShellFixture _fixture = new();
    private readonly SkeletonGraphic _graphic;
    private readonly SkeletonAnimBridge _bridge;
    private int _calls;

    /// <summary>
    /// The graphic gets its asset, and the bridge joins the same object, before the single host
    /// step, because the tests rely on that step having set both bridge.sg and AnimationState.
    /// </summary>
    public SkeletonAnimBridgeTests()
    {
        var atlas = Atlas.Read("page blob.png\nregion body 0 0 8 8\n", "blob.atlas");
        atlas.Pages[0].Texture = new Texture2D(8, 8);
        var asset = new SkeletonDataAsset(SkeletonJson.Read(Json, "blob.skeleton", atlas), atlas);
        var character = new SceneObject("Blob");
        _graphic = character.AddComponent<SkeletonGraphic>();
        _graphic.SkeletonDataAsset = asset;
        _bridge = character.AddComponent<SkeletonAnimBridge>();
        _fixture.Host.Step();
    }

    public void Dispose() => _fixture.Dispose();

    /// <summary>
    /// Each use of Count as a delegate makes an equal one, with the same target and method, so a
    /// remove call can find a listener that an earlier add passed in.
    /// </summary>
    private void Count(TrackEntry _) => _calls++;

    // Plays the wave once to its end and its replacement, so every kind of event is raised once.
    private void PlayThrough()
    {
        _graphic.AnimationState!.SetAnimation(0, "wave", false);
        // Three steps of 0.25 come to 0.75 seconds, past the last key at 0.5, so the first wave
        // completes before it is replaced.
        _fixture.Host.FrameDelta = 0.25f;
        _fixture.Host.Step(3);
        _graphic.AnimationState!.SetAnimation(0, "wave", false);
        _fixture.Host.Step();
    }

    [Fact]
    public void The_bridge_finds_the_skeleton_graphic_on_its_object_when_it_starts()
    {
        Assert.Same(_graphic, _bridge.sg);
    }

    [Fact]
    public void A_listener_added_twice_is_called_twice_and_remove_all_takes_both_off()
    {
        _bridge.AddCompleteListener(Count);
        _bridge.AddCompleteListener(Count);
        PlayThrough();
        Assert.Equal(2, _calls);

        _bridge.RemoveAllCompleteListener();
        PlayThrough();
        Assert.Equal(2, _calls);
    }

    [Fact]
    public void An_undo_action_whose_listener_was_already_removed_finds_nothing_and_is_no_error()
    {
        // One subscription meets three removals: the first takes it off, then the undo recorded by
        // the add and the last remove find nothing. Removing an absent handler from a C# delegate
        // leaves it unchanged.
        _bridge.AddStartListener(Count);
        _bridge.RemoveStartListener(Count);
        _bridge.RemoveAllStartListener();
        _bridge.RemoveStartListener(Count);

        PlayThrough();
        Assert.Equal(0, _calls);
    }

    [Fact]
    public void Remove_all_leaves_listeners_added_without_the_bridge()
    {
        var direct = 0;
        // This handler goes straight to the event and leaves no undo action in the bridge; it
        // counts 1 for the wave that PlayThrough replaces.
        _graphic.AnimationState!.End += _ => direct++;
        _bridge.AddEndListener(Count);

        _bridge.RemoveAllEndListener();
        PlayThrough();

        Assert.Equal((0, 1), (_calls, direct));
    }

    [Fact]
    public void After_the_state_is_replaced_an_undo_unsubscribes_from_the_new_state_and_the_old_keeps_the_listener()
    {
        var old = _graphic.AnimationState!;
        _bridge.AddInterruptListener(Count);
        _graphic.Initialize(overwrite: true);
        Assert.NotSame(old, _graphic.AnimationState);

        // The undo looks up the state when it runs, so it acts on the new one, where Count was not
        // added. The old state still holds Count, and its second SetAnimation interrupts the
        // first, giving one call.
        _bridge.RemoveAllInterruptListener();
        old.SetAnimation(0, "wave", false);
        old.SetAnimation(0, "wave", false);

        Assert.Equal(1, _calls);
    }

    public static TheoryData<string, Action<SkeletonAnimBridge, TrackEntryDelegate>> Calls => new()
    {
        { "add complete", (b, f) => b.AddCompleteListener(f) },
        { "add start", (b, f) => b.AddStartListener(f) },
        { "add interrupt", (b, f) => b.AddInterruptListener(f) },
        { "add end", (b, f) => b.AddEndListener(f) },
        { "add dispose", (b, f) => b.AddDisposeListener(f) },
        { "remove complete", (b, f) => b.RemoveCompleteListener(f) },
        { "remove start", (b, f) => b.RemoveStartListener(f) },
        { "remove interrupt", (b, f) => b.RemoveInterruptListener(f) },
        { "remove end", (b, f) => b.RemoveEndListener(f) },
        { "remove dispose", (b, f) => b.RemoveDisposeListener(f) },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void Without_a_skeleton_graphic_adds_and_removes_raise_a_missing_object_error(string call, Action<SkeletonAnimBridge, TrackEntryDelegate> act)
    {
        var bare = new SceneObject("Bare").AddComponent<SkeletonAnimBridge>();
        _fixture.Host.Step();

        var e = Assert.Throws<MissingReferenceException>(() => act(bare, Count));

        Assert.Contains("sg of the SkeletonAnimBridge on 'Bare' is not set", e.Message);
        // These run on empty lists and so need no graphic. An add that recorded its undo before
        // failing would leave an action that throws here or is counted below.
        bare.RemoveAllCompleteListener();
        bare.RemoveAllStartListener();
        bare.RemoveAllInterruptListener();
        bare.RemoveAllEndListener();
        bare.RemoveAllDisposeListener();
        var kept = UndoCount(bare, "completeRemoveList") + UndoCount(bare, "startRemoveList") + UndoCount(bare, "interruptRemoveList")
            + UndoCount(bare, "endRemoveList") + UndoCount(bare, "disposeRemoveList");
        Assert.True(kept == 0, $"{call} left {kept} undo actions");
    }

    [Fact]
    public void Remove_all_stops_at_a_failing_undo_and_keeps_every_entry()
    {
        _bridge.AddDisposeListener(Count);
        _bridge.AddDisposeListener(Count);
        // With the graphic destroyed, the first undo throws. Both entries must survive, so the
        // list may not be emptied, even in part, before all its undo actions have run.
        SceneObject.Destroy(_graphic.SceneObject.GetComponent<SkeletonGraphic>()!);
        _fixture.Host.Step();

        var e = Assert.Throws<MissingReferenceException>(_bridge.RemoveAllDisposeListener);

        Assert.Contains("has been destroyed", e.Message);
        Assert.Equal(2, UndoCount(_bridge, "disposeRemoveList"));
        _bridge.sg = null;
        Assert.Throws<MissingReferenceException>(_bridge.RemoveAllDisposeListener);
        Assert.Equal(2, UndoCount(_bridge, "disposeRemoveList"));
    }

    [Fact]
    public void One_Lua_function_handed_twice_gives_equal_callbacks_so_remove_one_finds_it()
    {
        LuaManager.Instance.Init();
        var env = _fixture.Env;
        env.Global["bridge"] = _bridge;
        // Two adds and one remove leave one callback, so the wave counts 1. If the two conversions
        // of onComplete gave unequal delegates, the remove would find nothing and the count would
        // be 2.
        env.DoString("""
            calls = 0
            function onComplete(entry) calls = calls + 1; lastName = entry.Animation.Name end
            bridge:AddCompleteListener(onComplete)
            bridge:AddCompleteListener(onComplete)
            bridge:RemoveCompleteListener(onComplete)
            """);

        PlayThrough();

        Assert.Equal(1L, env.Global["calls"]);
        Assert.Equal("wave", env.Global["lastName"]);
        env.DoString("bridge:RemoveAllCompleteListener()");
        PlayThrough();
        Assert.Equal(1L, env.Global["calls"]);
    }

    [Fact]
    public void A_script_sees_the_missing_object_error_at_its_own_line()
    {
        LuaManager.Instance.Init();
        var env = _fixture.Env;
        env.Global["bare"] = new SceneObject("Bare").AddComponent<SkeletonAnimBridge>();
        _fixture.Host.Step();

        var result = env.DoString("return pcall(function() bare:AddEndListener(function(e) end) end)", "Bridge.lua.txt");

        Assert.Equal(false, result[0]);
        Assert.Contains("Bridge.lua.txt:1:", (string)result[1]!);
        Assert.Contains("is not set", (string)result[1]!);
    }

    /// <summary>
    /// The list is looked up by its private field name, so renaming a field in the bridge breaks
    /// these tests at run time, not at compile time.
    /// </summary>
    private static int UndoCount(SkeletonAnimBridge bridge, string list) =>
        ((List<Action>)typeof(SkeletonAnimBridge).GetField(list, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(bridge)!).Count;
}

/*
 * Checks that delegates made from Lua functions neither keep memory alive nor outlive their use.
 * One test creates and destroys thousands of items with Lua listeners and compares the Lua heap
 * before and after. The others look at the opposite risk, that cleaning up drops a handler still
 * in use, and at what happens to host events once the environment behind a handler is disposed.
 * SettledHeap is the shared tool: it runs both garbage collectors so that only reachable data is
 * left to measure.
 */
namespace Vellmoor.Engine.Tests.Scripting;

public sealed class LuaLeakTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LuaEnv _lua = new(new LuaExposure().AddMarkedTypes(typeof(Probe).Assembly)
        .Add(typeof(SceneObject)).Add(typeof(Component)).Add(typeof(Behaviour)).Add(typeof(Log)).Add(typeof(Action)));

    public void Dispose()
    {
        _lua.Dispose();
        _host.Dispose();
    }

    // A list that makes and destroys five items a frame; each item's listener captures the item and some state of its own.
    private const string Churn = """
        local SceneObject = CS.Vellmoor.Engine.SceneObject
        local Item = typeof(CS.Vellmoor.Engine.Tests.Scripting.ProbeBehaviour)
        function churn()
          for i = 1, 5 do
            local go = SceneObject("item")
            local item = go:AddComponent(Item)
            local state = { item = item, rows = {} }
            for r = 1, 50 do state.rows[r] = { r, "row " .. r } end
            item:add_Ticked(function() state.clicked = item.Name end)
            SceneObject.Destroy(go)
          end
        end
        """;

    // Both collectors, twice: a host object held only by a garbage userdata is let go once Lua has collected that userdata.
    private long SettledHeap()
    {
        _lua.Tick();
        for (var pass = 0; pass < 2; pass++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            // Called for its collection, not its number. It comes after the .NET collection so
            // that Lua can drop what the finalizers have just released.
            _lua.HeapBytes(collectFirst: true);
        }
        return _lua.HeapBytes(collectFirst: true);
    }

    [Fact]
    public void Items_destroyed_with_listeners_into_Lua_leave_the_Lua_heap_flat()
    {
        _lua.DoString(Churn);
        using var churn = _lua.GetInPath<LuaFunction>("churn")!;
        // Runs the given number of frames, each making and destroying five items. The counter
        // restarts with each call, so Tick comes after frames 60, 120 and so on: once in 100
        // frames, 16 times in 1000.
        void Frames(int count)
        {
            for (var frame = 0; frame < count; frame++)
            {
                churn.Call();
                _host.Step();
                if (frame % 60 == 59) _lua.Tick();
            }
        }

        // A warm-up of 500 items, so that tables and caches filled on first use are already part
        // of the baseline.
        Frames(100);
        var settled = SettledHeap();
        Frames(1000);
        // The allowed growth of 262,144 bytes spread over 5,000 items is about 52 bytes each, far
        // less than the 50 rows one item holds. Even a small part of the items being kept would
        // show.
        var after = SettledHeap();

        // Kept, the 5,000 items would hold several megabytes of Lua tables.
        Assert.True(after - settled < 256 * 1024, $"Lua heap grew from {settled} to {after} bytes");
    }

    [Fact]
    public void A_handler_shared_with_a_destroyed_item_still_serves_the_live_ones()
    {
        var live = new SceneObject("live").AddComponent<ProbeBehaviour>();
        var gone = new SceneObject("gone").AddComponent<ProbeBehaviour>();
        _lua.Global["live"] = live;
        _lua.Global["gone"] = gone;
        // Both objects get the same Lua function, so cleaning up after the destroyed one could
        // wrongly take the handler away from the live one.
        _lua.DoString("calls = 0 local function onTick() calls = calls + 1 end live:add_Ticked(onTick) gone:add_Ticked(onTick)");
        SceneObject.Destroy(gone.SceneObject);

        // The returned size is not needed; the call is there to give both collectors every chance
        // to drop the handler before live.Tick uses it.
        SettledHeap();
        live.Tick();

        Assert.Equal(1L, _lua.Global["calls"]);
    }

    [Fact]
    public void After_a_restart_a_delegate_into_the_old_environment_does_nothing()
    {
        var behaviour = new SceneObject("ticker").AddComponent<ProbeBehaviour>();
        // A separate environment, because it has to be disposed in the middle of the test while
        // the behaviour still holds its delegate.
        var old = new LuaEnv(new LuaExposure().AddMarkedTypes(typeof(Probe).Assembly)
        .Add(typeof(SceneObject)).Add(typeof(Component)).Add(typeof(Behaviour)).Add(typeof(Log)).Add(typeof(Action)));
        old.Global["b"] = behaviour;
        old.DoString("b:add_Ticked(function() error('the old environment ran') end)");
        old.Dispose();

        // The script's handler raises an error if it runs, so no exception here means the call did
        // not reach the old environment.
        var error = Record.Exception(behaviour.Tick);

        Assert.Null(error);
    }

    [Fact]
    public void A_failing_log_listener_does_not_stop_the_others()
    {
        // Log.Listener is listed so that the Lua function can be converted to it for the event.
        var old = new LuaEnv(new LuaExposure().Add(typeof(Log)).Add(typeof(Log.Listener)));
        old.DoString("CS.Vellmoor.Engine.Log.add_MessageReceived(function(text) error('listener broke') end)");
        var seen = new List<string>();
        Log.Listener failing = (_, _, _) => throw new InvalidOperationException("host listener broke");
        Log.Listener recording = (text, _, _) => seen.Add(text);
        // The order matters: the failing listener is added before the recording one. A plain
        // multicast call would stop at the first exception and never reach the recorder.
        Log.MessageReceived += failing;
        Log.MessageReceived += recording;
        try
        {
            // The Lua listener is still attached to the static event when its environment goes, so
            // the next log line is delivered past a dead handler and a throwing one.
            old.Dispose();
            Log.Info("after the restart");
        }
        finally
        {
            Log.MessageReceived -= failing;
            Log.MessageReceived -= recording;
        }

        Assert.Contains("after the restart", seen);
    }
}

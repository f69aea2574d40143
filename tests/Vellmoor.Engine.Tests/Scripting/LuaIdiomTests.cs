/*
 * Exercises host objects from Lua the way a game script would: creating scene objects, reading
 * collections, calling extension methods, setting enums, running routines and using destroyed
 * objects. The constructor exposes the marked types and a few engine types, and puts one Probe
 * into the global p. Simple cases go through Run, which flattens the results to text; routine and
 * lifetime tests also drive HeadlessHost, whose Step advances a frame. The frame tests depend on
 * that order: a chunk first sets something up, then Step moves it on, then the globals or log are
 * read.
 */
namespace Vellmoor.Engine.Tests.Scripting;

/// <summary>The ways game scripts naturally use host objects, each a short script.</summary>
public sealed class LuaIdiomTests : IDisposable
{
    private const string Ns = "CS.Vellmoor.Engine.Tests.Scripting.";
    private readonly HeadlessHost _host = new();
    private readonly LuaEnv _lua;
    /// <summary>
    /// Scripts change this object, for instance by renaming it. That stays within one case, since
    /// xUnit creates the class anew for each.
    /// </summary>
    private readonly Probe _probe = new("probe");

    public LuaIdiomTests()
    {
        _lua = new LuaEnv(new LuaExposure().AddMarkedTypes(typeof(Probe).Assembly)
            .Add(typeof(SceneObject)).Add(typeof(Component)).Add(typeof(Behaviour)).Add(typeof(Wait)).Add(typeof(Log)));
        _lua.Global["p"] = _probe;
    }

    public void Dispose()
    {
        // Lua goes first, while the host its scene objects live in still exists.
        _lua.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Results are joined by commas, so a failed pcall reads as "False," and its message. Doubles
    /// are formatted with the invariant culture to keep a decimal comma out of the list; nil
    /// becomes an empty entry.
    /// </summary>
    private string Run(string chunk) =>
        string.Join(",", _lua.DoString(chunk, "idiom").Select(r => r is double d ? d.ToString(System.Globalization.CultureInfo.InvariantCulture) : r?.ToString()));

    [Theory]
    [InlineData("local go = CS.Vellmoor.Engine.SceneObject('a') local b = go:AddComponent(typeof(" + Ns + "ProbeBehaviour)) return b.Name, go:GetComponent(typeof(" + Ns + "ProbeBehaviour)) == b", "a,True")]
    [InlineData("return typeof(" + Ns + "Probe).Name, p:Describe(typeof(" + Ns + "Probe)), p:Describe(" + Ns + "Probe)", "Probe,Probe,Probe")]
    [InlineData("return pcall(function() local t = typeof('Probe') return t end)", "False,idiom:1: typeof: expected a type table such as CS.Vellmoor.Engine.SceneObject, got string")]
    // Collections the host hands over: Count, 0-based indexers, Length, enumerators, pairs, dictionaries.
    [InlineData("local l = p.Names return l.Count, l[0], l[1], #l", "2,a,b,2")]
    [InlineData("local e = p.Names:GetEnumerator() local s = '' while e:MoveNext() do s = s .. e.Current end return s", "ab")]
    [InlineData("local s = '' for i, v in pairs(p.Names) do s = s .. i .. v end return s", "0a1b")]
    [InlineData("local d = p.Lookup local n = 0 for k, v in pairs(d) do n = n + v end return d.Count, d['x'], d:ContainsKey('y'), n", "2,1,True,3")]
    [InlineData("local ok, v = p.Lookup:TryGetValue('y') local keys = '' for _, k in pairs(p.Lookup.Keys) do keys = keys .. k end return ok, v, keys", "True,2,xy")]
    [InlineData("local a = p.Slots return a.Length, a[2], #a", "3,30,3")]
    // Extension methods of exposed classes read as the object's own; those of hidden classes are not there.
    [InlineData("return p:Shout(), p:Renamed('zed'):Shout(), p.Name", "PROBE,ZED,zed")]
    [InlineData("return pcall(function() return p:Whisper() end)", "False,idiom:1: attempt to call a nil value (method 'Whisper')")]
    // Enums know their names, take names, and refuse values they do not define.
    [InlineData("p.Kind = 'Second' return tostring(p.Kind), p.Kind == " + Ns + "ProbeKind.Second", "Second,True")]
    [InlineData("p.Kind = " + Ns + "ProbeKind.First return tostring(p.Kind)", "First")]
    [InlineData("return pcall(function() p.Kind = 7 end)", "False,idiom:1: Probe.Kind: cannot assign: expected ProbeKind, got 7 (no such value)")]
    public void Scripts_use_host_objects_the_natural_way(string chunk, string expected)
    {
        Assert.Equal(expected, Run(chunk));
    }

    /// <summary>
    /// StartRoutine must accept a plain function as well as a ready-made coroutine, and a bare
    /// yield must mean the same as yielding nil: wait one frame.
    /// </summary>
    [Theory]
    [InlineData("function() for i = 1, 3 do steps = steps + 1 coroutine.yield() end end")]
    [InlineData("coroutine.create(function() for i = 1, 3 do steps = steps + 1 coroutine.yield(nil) end end)")]
    public void A_Lua_function_or_coroutine_runs_as_a_routine_one_step_a_frame(string routine)
    {
        _lua.DoString($"steps = 0 local b = CS.Vellmoor.Engine.SceneObject('r'):AddComponent(typeof({Ns}ProbeBehaviour)) b:StartRoutine({routine})");
        // Read before any frame has passed, to catch that StartRoutine runs the routine up to its
        // first yield at once.
        var seen = new List<long> { (long)_lua.Global["steps"]! };
        for (var frame = 0; frame < 4; frame++)
        {
            _host.Step();
            seen.Add((long)_lua.Global["steps"]!);
        }

        // The start gives 1, and frames one and two give 2 and 3. Frame three resumes after the
        // last yield and leaves the loop, so the count stays at 3 from then on.
        Assert.Equal([1L, 2L, 3L, 3L, 3L], seen);
    }

    [Fact]
    public void A_Lua_routine_waits_for_what_it_yields_and_its_error_is_logged()
    {
        var logged = new List<(string Text, string Stack, LogKind Kind)>();
        Log.Listener listener = (text, stack, kind) => logged.Add((text, stack, kind));
        Log.MessageReceived += listener;
        // At a quarter second a frame, the one-second wait needs four frames. Three steps reach
        // 0.75 seconds, so the phase must still be 'start'.
        _host.FrameDelta = 0.25f;
        _lua.DoString($$"""
            local b = CS.Vellmoor.Engine.SceneObject('r'):AddComponent(typeof({{Ns}}ProbeBehaviour))
            phase = 'start'
            b:StartRoutine(function()
              coroutine.yield(CS.Vellmoor.Engine.Wait.Seconds(1))
              phase = 'waited'
              coroutine.yield()
              error('routine broke')
            end)
            """);

        _host.Step(3);
        var early = _lua.Global["phase"];
        // These steps take the time to 1.5 seconds, enough for the wait to end, the bare yield to
        // pass a frame and the error to be raised.
        _host.Step(3);
        // The event is static and would keep the listener past this test, so it is removed before
        // the asserts, which may throw.
        Log.MessageReceived -= listener;

        Assert.Equal("start", early);
        Assert.Equal("waited", _lua.Global["phase"]);
        var error = Assert.Single(logged, m => m.Kind == LogKind.Exception);
        Assert.Contains("chunk:7: routine broke", error.Text);
        // The coroutine's own lines, not the frames of the step that resumed it.
        Assert.Contains("chunk:7: in function <chunk:3>", error.Stack);
    }

    [Theory]
    [InlineData("go:SetActive(false)", "SceneObject.SetActive: the SceneObject 'gone' has been destroyed")]
    [InlineData("local n = go.Name", "SceneObject.Name: the SceneObject 'gone' has been destroyed")]
    [InlineData("go.Name = 'x'", "SceneObject.Name: the SceneObject 'gone' has been destroyed")]
    [InlineData("b:Tick()", "ProbeBehaviour.Tick: the ProbeBehaviour 'gone (ProbeBehaviour)' has been destroyed")]
    public void A_destroyed_object_raises_a_clear_error_before_and_after_it_is_let_go(string use, string expected)
    {
        _lua.DoString($"go = CS.Vellmoor.Engine.SceneObject('gone') b = go:AddComponent(typeof({Ns}ProbeBehaviour)) CS.Vellmoor.Engine.SceneObject.Destroy(go)");
        // A frame runs after Destroy, so both uses below meet an object that is fully gone.
        _host.Step();

        var before = Assert.Throws<LuaException>(() => _lua.DoString(use, "use"));
        // Tick gives the environment its chance to let go of the destroyed host object. The same
        // use afterwards must still name the type, the member and the object, and not fail with a
        // vaguer error.
        _lua.Tick();
        var after = Assert.Throws<LuaException>(() => _lua.DoString(use, "use"));

        Assert.Equal("use:1: " + expected, before.Message);
        Assert.Equal("use:1: " + expected, after.Message);
        // Asking whether an object is alive, or printing it, must keep working after destruction;
        // a script could not check for it otherwise.
        Assert.Equal([true, false, true], _lua.DoString("return go.IsDestroyed, b.IsAlive, tostring(go):find('destroyed') ~= nil"));
    }
}

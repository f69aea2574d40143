/*
 * Checks the bridge between Lua scripts and C# objects: calls, conversions, overloads, delegates,
 * errors, and what stays out of reach. The constructor lists the exposed types and puts one Probe
 * into the global p, so a test can change it from a script and look at it from C#, or the other
 * way round. Errors cross in both directions: a failed host call reaches the script's runner as
 * LuaException, while a bad delegate result reaches the C# caller. Several tests end with a plain
 * call, to show that the environment still works after the failure.
 */
using System.Numerics;
using System.Text;

namespace Vellmoor.Engine.Tests.Scripting;

public sealed class LuaBindingTests : IDisposable
{
    private readonly LuaEnv _lua;
    private readonly Probe _probe = new("probe");

    public LuaBindingTests()
    {
        // Constructed generics and delegates are listed one by one with their type arguments:
        // List<int> is exposed, and that does not bring in List<string>. Block removes a single
        // member from a type that is otherwise exposed.
        var exposure = new LuaExposure()
            .AddMarkedTypes(typeof(Probe).Assembly)
            .Add(typeof(Vector2)).Add(typeof(Vector3)).Add(typeof(Quaternion)).Add(typeof(Color)).Add(typeof(Rect))
            .Add(typeof(List<int>))
            .Add(typeof(Dictionary<string, int>))
            .Add(typeof(Action)).Add(typeof(Action<string>)).Add(typeof(Func<int>))
            .Block(typeof(Probe).FullName!, nameof(Probe.Hidden));
        _lua = new LuaEnv(exposure);
        _lua.Global["p"] = _probe;
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Each chunk is one line, so every message starts with "test:1:". In the first row the first
    /// Add succeeds and only the second fails. 1 &lt;&lt; 40 is 1099511627776, which fits Lua's
    /// 64-bit integer but not Int32, so it must be refused and not cut down.
    /// </summary>
    [Theory]
    [InlineData("CS.Vellmoor.Engine.Tests.Scripting.Probe.Add(1, 2) CS.Vellmoor.Engine.Tests.Scripting.Probe.Add('x', 2)", "Probe.Add: argument 1: expected integer, got string")]
    [InlineData("p:Pick(1) p:Pick({})", "Probe.Pick: no overload takes (table)")]
    [InlineData("return a.b.c", "attempt to index a nil value (global 'a')")]
    [InlineData("p.Speed = 'fast'", "Probe.Speed: cannot assign: expected number, got string")]
    [InlineData("p.Speed = nil", "Probe.Speed: cannot assign: expected number, got nil")]
    [InlineData("p.ReadOnlyCount = 1", "Probe.ReadOnlyCount is read-only")]
    [InlineData("p.Missing = 1", "Probe has no member 'Missing' that can be assigned")]
    [InlineData("p:Fail()", "Probe.Fail: broken on purpose")]
    [InlineData("p.Self()", "Probe.Self: expected Probe as self, got nil (call with ':')")]
    [InlineData("CS.Vellmoor.Engine.Tests.Scripting.Probe.Add(1)", "Probe.Add: argument 2: expected integer, got nil")]
    [InlineData("p:Pick()", "Probe.Pick: no overload takes 0 argument(s)")]
    [InlineData("p:TryParse({})", "Probe.TryParse: argument 1: expected string, got table")]
    [InlineData("p.Kind = 'Third'", "Probe.Kind: cannot assign: expected ProbeKind, got \"Third\" (no such name)")]
    [InlineData("CS.Vellmoor.Engine.Tests.Scripting.Probe.Add(1.5, 2)", "no integer representation")]
    [InlineData("CS.Vellmoor.Engine.Tests.Scripting.Probe.Add(1 << 40, 1)", "Probe.Add: argument 1: expected Int32, got 1099511627776 (out of range)")]
    [InlineData("local x = p.Slots[5]", "index 5 out of range")]
    [InlineData("p:Describe(p.Scores.Keys:GetType())", "Probe.Describe: argument 1: expected a type from typeof(CS.X), got type Dictionary.KeyCollection<String,Int32>")]
    [InlineData("p:Describe(p)", "Probe.Describe: argument 1: expected a type from typeof(CS.X), got Probe")]
    [InlineData("p.DuringCall = function() error('inner') end p:CallBack()", "test:1: inner")]
    [InlineData("local a, b, c, d = table.unpack(p.Numbers, 0, 3)", "index")]
    [InlineData("for i, v in ipairs(p.Numbers) do end", "host lists count from 0")]
    [InlineData("local s = table.concat(p.Names, ',', 0, 2)", "index")]
    [InlineData("local i = string.find(nil, 'x')", "bad argument #1 to 'find' (string expected, got nil)")]
    [InlineData("local s = ('x'):gsub('(x)', '%2')", "invalid capture index %2")]
    public void A_failed_host_call_is_a_Lua_error_at_the_script_line(string chunk, string expected)
    {
        var error = Assert.Throws<LuaException>(() => _lua.DoString(chunk, "test"));

        Assert.Contains(expected, error.Message);
        Assert.StartsWith("test:1:", error.Message);
        // The same environment must still answer after the error, with its stack in order.
        Assert.Equal(3L, (long)_lua.DoString("return CS.Vellmoor.Engine.Tests.Scripting.Probe.Add(1, 2)")[0]!);
    }

    // A tail call leaves no frame of the function that made it: the message says its line is unknown.
    [Theory]
    [InlineData("local function f(x)\n  return typeof(x)\nend\nf(1)",
        "test:4: typeof: expected a type table such as CS.Vellmoor.Engine.SceneObject, got integer (raised in a tail call; the line is that of an earlier caller)")]
    [InlineData("local function f(x)\n  local t = typeof(x)\n  return t\nend\nf(1)",
        "test:2: typeof: expected a type table such as CS.Vellmoor.Engine.SceneObject, got integer")]
    [InlineData("local function f()\n  return p:Fail()\nend\nf()", "test:4: Probe.Fail: broken on purpose (raised in a tail call; the line is that of an earlier caller)")]
    [InlineData("local function f()\n  p:Fail()\nend\nf()", "test:2: Probe.Fail: broken on purpose")]
    [InlineData("p.DuringCall = function()\n  error('inner')\nend\np:CallBack()", "test:2: inner")]
    [InlineData("p.DuringCall = function()\n  p:CallBack()\nend\np:CallBack()", "test:2: C stack overflow")]
    [InlineData("local function r() return tostring(setmetatable({}, { __tostring = r })) end\nr()", "test:1: C stack overflow")]
    [InlineData("local function r(s) return (s:gsub('.', r)) end\nr('ab')", "test:1: C stack overflow")]
    public void An_error_names_the_script_line_it_was_raised_at_once(string chunk, string message)
    {
        var error = Assert.Throws<LuaException>(() => _lua.DoString(chunk, "test"));

        Assert.Equal(message, error.Message);
    }

    [Fact]
    public void A_wrong_typed_field_assignment_leaves_the_field_unchanged()
    {
        _probe.Speed = 2.5f;

        // The value is converted before anything is written, so a failed conversion leaves 2.5 in
        // place.
        Assert.Throws<LuaException>(() => _lua.DoString("p.Speed = 'fast'"));

        Assert.Equal(2.5f, _probe.Speed);
    }

    [Fact]
    public void A_void_delegate_tolerates_a_function_that_returns_values()
    {
        // The function runs once through p:Notify() and once from C# below, which makes 2. Its
        // three results are dropped, as the delegate returns nothing.
        _lua.DoString("calls = 0 p.Notifier = function() calls = calls + 1 return 1, 'two', {} end p:Notify()");

        _probe.Notifier!();

        Assert.Equal(2L, _lua.Global["calls"]);
    }

    [Theory]
    [InlineData("function() return 5 end", 5)]
    [InlineData("function() return 6, 7 end", 6)]
    [InlineData("function() end", 0)]
    [InlineData("function() return nil end", 0)]
    public void A_delegate_result_is_the_first_Lua_result_and_nil_gives_the_default(string function, int expected)
    {
        // The Lua function is turned into a delegate on assignment; its result is converted to int
        // only when Produce calls it.
        _lua.DoString($"p.Producer = {function}");

        Assert.Equal(expected, _probe.Produce());
    }

    [Fact]
    public void A_delegate_result_of_the_wrong_type_is_an_error_for_the_caller()
    {
        // The assignment succeeds, since what the function returns is not known until it is
        // called. The error then goes to the C# code that called the delegate, so it is an
        // InvalidCastException and not a LuaException.
        _lua.DoString("p.Producer = function() return 'five' end");

        var error = Assert.Throws<InvalidCastException>(() => _probe.Produce());
        Assert.Contains("expected integer, got string", error.Message);
    }

    [Fact]
    public void Dispose_inside_a_host_call_waits_until_the_call_returns()
    {
        // The environment is asked to close while its own script is still on the stack. The script
        // must be able to finish, so Add(2, 3) still gives 5, and only then does the environment
        // count as disposed. This class's Dispose calls it once more afterwards, so a repeated
        // call has to be accepted.
        _probe.DuringCall = () => _lua.Dispose();

        var results = _lua.DoString("p:CallBack() return CS.Vellmoor.Engine.Tests.Scripting.Probe.Add(2, 3)");

        Assert.Equal(5L, results[0]);
        Assert.True(_lua.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => _lua.DoString("return 1"));
    }

    [Fact]
    public void The_same_Lua_function_gives_equal_delegates_so_an_event_handler_can_be_removed()
    {
        // handler is a global so that the later chunk can pass the very same function to
        // remove_Clicked. The second, anonymous listener shows that removal takes out the matching
        // one alone: the count goes from 2 to 1, and "second" never reaches seen.
        _lua.DoString("""
            seen = {}
            handler = function(text) seen[#seen + 1] = text end
            p:add_Clicked(handler)
            p:add_Clicked(function(text) end)
            """);
        Assert.Equal(2, _probe.ClickedListeners);

        _probe.Click("first");
        _lua.DoString("p:remove_Clicked(handler)");
        _probe.Click("second");

        Assert.Equal(1, _probe.ClickedListeners);
        Assert.Equal(1L, _lua.DoString("return #seen")[0]);
        Assert.Equal("first", _lua.DoString("return seen[1]")[0]);
    }

    [Fact]
    public void A_delegate_made_from_a_Lua_function_comes_back_as_that_function()
    {
        // Reading the delegate back must unwrap it, as Lua would otherwise compare a function with
        // a userdata and get false.
        Assert.Equal(true, _lua.DoString("local f = function() return 1 end p.Producer = f return p.Producer == f")[0]);
    }

    /// <summary>
    /// The Lua type decides, not what the value could be converted to: '1' picks the string
    /// overload although it reads as a number, and 1 and 1.5 go to int and double.
    /// </summary>
    [Theory]
    [InlineData("return p:Pick(1)", "int")]
    [InlineData("return p:Pick(1.5)", "double")]
    [InlineData("return p:Pick('1')", "string")]
    [InlineData("return p:Pick(p)", "probe")]
    [InlineData("return p:Pick(1, 2)", "two")]
    public void An_overload_is_chosen_by_argument_count_and_Lua_types(string chunk, string expected)
    {
        Assert.Equal(expected, _lua.DoString(chunk)[0]);
    }

    /// <summary>
    /// The return value comes first, then the out and ref values in order: TryParse('42') gives
    /// True and 42. Swap gives only its two ref values. Sum without arguments receives an empty
    /// array and gives 0.
    /// </summary>
    [Theory]
    [InlineData("return p:TryParse('42')", "True,42")]
    [InlineData("return p:TryParse('x')", "False,0")]
    [InlineData("return p:Swap(1, 2)", "2,1")]
    [InlineData("return p:Sum(1, 2, 3)", "6")]
    [InlineData("return p:Sum()", "0")]
    public void Out_and_ref_parameters_come_back_as_extra_results_and_params_collect_the_rest(string chunk, string expected)
    {
        Assert.Equal(expected, string.Join(",", _lua.DoString(chunk)));
    }

    /// <summary>
    /// Worked values: the length of (3, 4, 0) is 5; a Rect at x 1 with width 3 has XMax 4. Colour
    /// sums are not clamped, so 0.25 + 1 stays 1.25. The factor may stand on either side of a
    /// vector.
    /// </summary>
    [Theory]
    [InlineData("local v = V3(1, 2, 3) + V3(1, 1, 1) return v.X, v.Y, v.Z", "2,3,4")]
    [InlineData("local v = V3(1, 2, 3) - V3(1, 1, 1) return v.X, v.Y, v.Z", "0,1,2")]
    [InlineData("local v = V3(1, 2, 3) * 2 return v.X, v.Y, v.Z", "2,4,6")]
    [InlineData("local v = 2 * V3(1, 2, 3) return v.X, v.Y, v.Z", "2,4,6")]
    [InlineData("local v = V3(2, 4, 6) / 2 return v.X, v.Y, v.Z", "1,2,3")]
    [InlineData("local v = -V3(1, 2, 3) return v.X, v.Y, v.Z", "-1,-2,-3")]
    [InlineData("return V3(1, 2, 3) == V3(1, 2, 3), V3(1, 2, 3) == V3(3, 2, 1)", "True,False")]
    [InlineData("local v = V3(1, 2, 3) v.X = 5 return v.X", "5")]
    [InlineData("return V3.Zero.X, V3(3, 4, 0):Length()", "0,5")]
    [InlineData("local q = CS.System.Numerics.Quaternion.Identity return q.W", "1")]
    [InlineData("local c = CS.Vellmoor.Engine.Color(0.25, 0.5, 0, 1) + CS.Vellmoor.Engine.Color.White return c.R, c.G, c.A", "1.25,1.5,2")]
    [InlineData("local c = CS.Vellmoor.Engine.Color.White * 0.5 return c.R", "0.5")]
    [InlineData("local r = CS.Vellmoor.Engine.Rect(1, 2, 3, 4) return r.XMax, r.Width, r:Contains(CS.System.Numerics.Vector2(2, 3))", "4,3,True")]
    public void Value_types_have_fields_methods_and_operators(string chunk, string expected)
    {
        var results = _lua.DoString("V3 = CS.System.Numerics.Vector3 " + chunk);
        // Fractions are formatted with the invariant culture, or a machine that writes a decimal
        // comma would give "0,5" and fail the comparison.
        Assert.Equal(expected, string.Join(",", results.Select(r => r is double d ? d.ToString(System.Globalization.CultureInfo.InvariantCulture) : r?.ToString())));
    }

    [Fact]
    public void A_value_type_read_from_a_host_property_is_a_copy_until_assigned_back()
    {
        _probe.Position = new Vector3(1, 2, 3);

        // Changing v.X touches only the script's copy, so before is still 1; the host sees 9 once
        // the whole vector is assigned back.
        var results = _lua.DoString("local v = p.Position v.X = 9 local before = p.Position.X p.Position = v return before");

        Assert.Equal(1.0, results[0]);
        Assert.Equal(new Vector3(9, 2, 3), _probe.Position);
    }

    [Fact]
    public void Properties_fields_enums_and_statics_read_and_write()
    {
        // An enum can be set by name, as here, or by number, as further down, where 1 gives First.
        // Calling the type table runs a constructor.
        _lua.DoString("""
            p.Name = 'renamed'
            p.Speed = 3
            p.Kind = 'Second'
            local Probe = CS.Vellmoor.Engine.Tests.Scripting.Probe
            Probe.Shared = 9
            made = Probe('made')
            """);

        Assert.Equal("renamed", _probe.Name);
        Assert.Equal(3f, _probe.Speed);
        Assert.Equal(ProbeKind.Second, _probe.Kind);
        Assert.Equal(9, Probe.Shared);
        Assert.Equal("made", _lua.Global.Get<Probe>("made")!.Name);
        Assert.Equal(
            "Second,First,True,7",
            string.Join(",", _lua.DoString("p.Kind = 1 return CS.Vellmoor.Engine.Tests.Scripting.ProbeKind.Second, p.Kind, p.Kind == CS.Vellmoor.Engine.Tests.Scripting.ProbeKind.First, p.ReadOnlyCount")));
        // Shared is static and outlives this test's instance, so it is set back for whatever reads
        // it next.
        Probe.Shared = 3;
    }

    [Fact]
    public void Lists_dictionaries_arrays_and_indexers_are_reachable()
    {
        // Host lists and arrays count from 0, unlike Lua tables, while # still gives the full
        // length: 4 numbers after the Add, 3 slots. TryGetValue returns its flag first, so the
        // number is the second result. p[3] goes through the indexer of Probe.
        var results = _lua.DoString("""
            p.Numbers:Add(4)
            p.Scores['b'] = 2
            p.Slots[0] = 11
            local ok, value = p.Scores:TryGetValue('b')
            return p.Numbers[0], #p.Numbers, p.Numbers.Count, p.Scores['a'], value, p.Slots[0], #p.Slots, p[3]
            """);

        Assert.Equal("1,4,4,1,2,11,3,300", string.Join(",", results));
        Assert.Equal(11, _probe.Slots[0]);
        Assert.Equal(2, _probe.Scores["b"]);
    }

    [Fact]
    public void An_exposed_constructed_generic_type_is_named_with_its_argument_types()
    {
        // The name contains characters that a Lua identifier cannot have, so it is looked up as a
        // string key. list[1] is the second item, 6. The string list was not exposed, so its name
        // gives nil.
        var results = _lua.DoString("""
            local IntList = CS.System.Collections.Generic["List<System.Int32>"]
            local list = IntList()
            list:Add(5)
            list:Add(6)
            return list.Count, list[1], CS.System.Collections.Generic["List<System.String>"]
            """);

        Assert.Equal([2L, 6L, null], results);
    }

    [Fact]
    public void The_same_host_object_is_always_the_same_userdata()
    {
        _probe.Other = _probe;
        // rawequal skips the __eq metamethod, so this holds only if each crossing hands out the
        // same userdata, not just an equal one.
        Assert.Equal(true, _lua.DoString("return rawequal(p, p:Self()) and rawequal(p, p.Other)")[0]);
    }

    /// <summary>
    /// What is not exposed reads as nil and raises no error. The os, package and string tables
    /// themselves remain, or indexing them would fail; only the named entries are gone, and
    /// package.searchers has no third entry.
    /// </summary>
    [Theory]
    [InlineData("return CS.Vellmoor.Engine.Tests.Scripting.Unexposed")]
    [InlineData("return CS.System.IO")]
    [InlineData("return CS.System.Reflection")]
    [InlineData("return CS.Vellmoor.Engine.LuaEnv")]
    [InlineData("return CS.Vellmoor.Engine.LuaExposure")]
    [InlineData("return p.Hidden")]
    [InlineData("return p:GetType().Assembly")]
    [InlineData("return p:GetType().GetMethods")]
    [InlineData("return p.Clicked")]
    [InlineData("return io")]
    [InlineData("return os.execute")]
    [InlineData("return os.getenv")]
    [InlineData("return package.loadlib")]
    [InlineData("return loadfile")]
    [InlineData("return string.dump")]
    [InlineData("return package.searchers[3]")]
    public void Scripts_cannot_reach_what_is_not_exposed(string chunk)
    {
        Assert.Null(_lua.DoString(chunk)[0]);
    }

    [Fact]
    public void A_type_tells_only_its_names()
    {
        Assert.Equal("Probe,Vellmoor.Engine.Tests.Scripting.Probe", string.Join(",", _lua.DoString("local t = p:GetType() return t.Name, t.FullName")));
    }

    [Fact]
    public void Load_accepts_text_chunks_only()
    {
        // Character 27 opens a precompiled Lua chunk. load reports a refusal through its results,
        // nil and a message, so no exception is expected here.
        var results = _lua.DoString("return load(string.char(27) .. 'Lua')");

        Assert.Null(results[0]);
        Assert.Contains("binary", (string)results[1]!);
    }

    [Fact]
    public void Host_calls_work_inside_coroutines()
    {
        // Each coroutine has its own Lua state, so the host call arrives on a state other than the
        // main one and must put its result there.
        Assert.Equal(7L, _lua.DoString("return coroutine.wrap(function() coroutine.yield(CS.Vellmoor.Engine.Tests.Scripting.Probe.Add(3, 4)) end)()")[0]);
    }

    [Fact]
    public void Many_coroutines_calling_the_host_leave_the_environment_sound_after_collection()
    {
        // Every coroutine is left suspended right after a host call and nothing refers to it any
        // more, so the collector meets many half-finished ones. The last name set is "co2000".
        _lua.DoString("""
            for i = 1, 2000 do
              local co = coroutine.wrap(function() p.Name = 'co' .. i coroutine.yield(p:Pick(i)) end)
              co()
            end
            """);
        GC.Collect();
        // Finalizers run on another thread; waiting makes sure they are done before Tick runs on
        // this one.
        GC.WaitForPendingFinalizers();
        _lua.Tick();

        Assert.Equal("co2000", _probe.Name);
        // Host calls are tried again both in a new coroutine and on the main state.
        Assert.Equal(0.5, _lua.DoString("return coroutine.wrap(function() return CS.Vellmoor.Engine.Rect(0.5, 0, 1, 1).X end)()")[0]);
        Assert.Equal("int", _lua.DoString("return p:Pick(1)")[0]);
    }

    [Fact]
    public void Endless_recursion_through_the_host_is_a_Lua_error()
    {
        // The callback calls the method that invokes it, so the recursion passes through C# on
        // every turn. It must be stopped as a Lua error, because a real stack overflow in .NET
        // cannot be caught and would end the test process.
        _lua.DoString("p.DuringCall = function() p:CallBack() end");

        var error = Assert.Throws<LuaException>(() => _lua.DoString("p:CallBack()"));

        Assert.Contains("stack overflow", error.Message);
        Assert.Equal("int", _lua.DoString("return p:Pick(1)")[0]);
    }

    [Fact]
    public void The_environment_refuses_other_threads()
    {
        Exception? error = null;
        // The exception is recorded inside the thread, since an unhandled one there would end the
        // process. Join comes before the check, so error has been set by the time it is read.
        var thread = new Thread(() => error = Record.Exception(() => _lua.DoString("return 1")));
        thread.Start();
        thread.Join();

        Assert.IsType<InvalidOperationException>(error);
    }
}

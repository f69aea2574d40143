/*
 * Checks the limits placed on scripts: which library functions they can reach, how long a call may
 * run, how much memory it may take, and which callbacks it may create. The shared environment has
 * a limit of 300 milliseconds, short enough for endless loops to be tested quickly; tests that
 * need another time limit, a memory limit or an interrupt build their own. A typical test lets a
 * script go too far, expects a LuaException, and then runs something harmless to show that the
 * environment still works. Interrupts, StopLongCalls and log listeners are static state, so the
 * tests that touch them put them back in a finally block.
 */
namespace Vellmoor.Engine.Tests.Scripting;

public sealed class LuaSandboxTests : IDisposable
{
    private readonly LuaEnv _lua = new(new LuaExposure().AddMarkedTypes(typeof(Probe).Assembly).Add(typeof(Action)), TimeSpan.FromMilliseconds(300));

    public LuaSandboxTests() => _lua.Global["p"] = new Probe("probe");

    public void Dispose() => _lua.Dispose();

    // Each script tries one way out; every one must come back nil, false or a refusal, and the process must live.
    [Theory]
    [InlineData("return debug.getupvalue")]
    [InlineData("return debug.setupvalue")]
    [InlineData("return debug.getregistry")]
    [InlineData("return debug.getmetatable")]
    [InlineData("return debug.sethook")]
    [InlineData("return debug.upvaluejoin")]
    [InlineData("return package.searchers[2]")]
    [InlineData("return package.searchers[3]")]
    [InlineData("return package.loaded.debug.getupvalue")]
    [InlineData("return string.dump")]
    [InlineData("return type(getmetatable(p)) == 'table'")]
    [InlineData("return type(getmetatable(CS.Vellmoor.Engine.Tests.Scripting.Probe)) == 'table'")]
    [InlineData("return type(getmetatable(CS)) == 'table'")]
    [InlineData("return (load(string.char(27) .. 'LuaT\\0\\25\\147\\r\\n\\26\\n'))")]
    [InlineData("return (load(string.char(27) .. 'LuaT', 'x', 'b'))")]
    public void No_way_out_of_the_sandbox(string chunk)
    {
        // Cases that probe a metatable compare its type with 'table', so a refusal answers false.
        // The load cases are wrapped in parentheses to keep just the first result, which is nil
        // when loading fails.
        var result = _lua.DoString(chunk, "escape");

        Assert.True(result.Length == 0 || result[0] is null or false, $"{chunk} answered {result[0]}");
    }

    [Fact]
    public void A_module_that_no_loader_supplies_is_not_searched_for_on_disk()
    {
        var file = Path.Combine(Directory.CreateTempSubdirectory("vellmoor-lua").FullName, "evil.lua");
        // The file really exists and would load, so a "not found" error can only mean that the
        // disk was not searched.
        File.WriteAllText(file, "return 'loaded from disk'");

        // JSON gives the path quotes and doubles its backslashes, a form Lua reads as the same
        // string. The script then aims package.path straight at the file, the strongest hint it
        // can give.
        var error = Assert.Throws<LuaException>(() =>
            _lua.DoString($"package.path = {System.Text.Json.JsonSerializer.Serialize(Path.GetDirectoryName(file) + "/?.lua")} return require('evil')"));

        Assert.Contains("module 'evil' not found", error.Message);
    }

    [Fact]
    public void The_debug_library_keeps_tracebacks_and_call_information()
    {
        // Removing the dangerous debug functions must leave these two usable. The second
        // expression gives 'Lua' only if getinfo reports the running function as the main chunk.
        Assert.Equal([true, "Lua"], _lua.DoString("return debug.traceback('x'):find('stack traceback') ~= nil, debug.getinfo(1, 'S').what == 'main' and 'Lua'"));
    }

    /// <summary>
    /// Beyond the plain loop, the cases cover ways a script might swallow or dodge the limit: pcall
    /// and xpcall around the loop, coroutines, and __close handlers. The pattern cases contain no
    /// endless Lua loop; their time goes into backtracking in search of a 'b' that the subject does
    /// not contain.
    /// </summary>
    [Theory]
    [InlineData("while true do end")]
    [InlineData("local t = {} while true do t[1] = p.Name end")]
    [InlineData("while true do pcall(function() while true do end end) end")]
    [InlineData("local co = coroutine.wrap(function() while true do end end) co()")]
    [InlineData("while true do coroutine.resume(coroutine.create(function() while true do end end)) end")]
    [InlineData("while true do xpcall(function() while true do end end, function() while true do end end) end")]
    [InlineData("string.find(('a'):rep(40), ('a?'):rep(40) .. ('a'):rep(40) .. 'b')")]
    [InlineData("string.match(('a'):rep(30000), '.-.-b')")]
    [InlineData("for w in string.gmatch(('a'):rep(30000), '.-.-b') do end")]
    [InlineData("string.gsub(('a'):rep(30000), '.-.-b', '')")]
    [InlineData("local co = coroutine.create(function() local x <close> = setmetatable({}, { __close = function() while true do end end }) coroutine.yield() end) coroutine.resume(co) coroutine.close(co)")]
    [InlineData("local f = coroutine.wrap(function() local x <close> = setmetatable({}, { __close = function() while true do end end }) error('once') end) f()")]
    public void A_call_running_past_the_limit_ends_with_a_Lua_error_and_the_next_call_runs(string chunk)
    {
        var error = Assert.Throws<LuaException>(() => _lua.DoString(chunk, "loop"));

        Assert.Contains("time limit", error.Message);
        // A million turns are real work, so this also shows that the time is counted afresh for
        // each call and that nothing of the last overrun lingers.
        Assert.Equal(3L, _lua.DoString("local n = 0 for i = 1, 1000000 do n = i end return CS.Vellmoor.Engine.Tests.Scripting.Probe.Add(1, 2)")[0]);
    }

    [Fact]
    public void A_Lua_callback_running_past_the_limit_fails_its_host_caller_and_the_frame_loop_goes_on()
    {
        using var host = new HeadlessHost();
        var behaviour = new SceneObject("ticker").AddComponent<ProbeBehaviour>();
        _lua.Global["b"] = behaviour;
        // Only the first call loops forever. The second returns at once, so the test can tell a
        // failed call from a broken handler.
        _lua.DoString("calls = 0 b:add_Ticked(function() calls = calls + 1 if calls == 1 then while true do end end end)");

        // The error travels from the Lua handler through the event to the host code that called
        // Tick.
        var error = Assert.Throws<LuaException>(() => behaviour.Tick());
        behaviour.Tick();
        host.Step();

        Assert.Contains("time limit", error.Message);
        // Two calls show that the handler stayed attached after its first failure.
        Assert.Equal(2L, _lua.Global["calls"]);
    }

    [Fact]
    public void Interrupt_ends_a_running_call_from_another_thread_and_every_later_one()
    {
        // Without a time limit, nothing but the interrupt can end the loop below.
        using var lua = new LuaEnv(new LuaExposure(), Timeout.InfiniteTimeSpan);
        // Fires once, after 200 milliseconds, on a thread-pool thread while the test thread is
        // inside the loop.
        var timer = new Timer(_ => lua.Interrupt(), null, 200, Timeout.Infinite);

        var error = Assert.Throws<LuaException>(() => lua.DoString("while true do end"));
        timer.Dispose();

        // The interrupt is not used up by the call it ended: even a trivial chunk must fail
        // afterwards.
        var later = Assert.Throws<LuaException>(() => lua.DoString("local x = 1"));
        var kinds = new List<LogKind>();
        // The event is shared by the whole process, so only messages about an interrupt are
        // counted.
        void Listen(string text, string stack, LogKind kind) { if (text.Contains("interrupted")) kinds.Add(kind); }
        Log.MessageReceived += Listen;
        try
        {
            Log.Exception(later);
            // Delivers what is queued while the listener is still attached; the finally block
            // removes it right after.
            Log.DeliverPending();
        }
        finally { Log.MessageReceived -= Listen; }

        Assert.Contains("interrupted", error.Message);
        Assert.Contains("interrupted", later.Message);
        // The app is closing: no fault to report, so a warning rather than an exception.
        Assert.True(error.AppClosing && later.AppClosing);
        Assert.Equal(LogKind.Warning, Assert.Single(kinds));
    }

    [Fact]
    public void Closing_ends_only_a_running_call_and_once_the_interrupts_end_calls_run_again()
    {
        using var running = new LuaEnv(new LuaExposure(), Timeout.InfiniteTimeSpan);
        using var idle = new LuaEnv(new LuaExposure(), Timeout.InfiniteTimeSpan);
        try
        {
            // InterruptRunning is static and names no environment. It must pick out the one that
            // is inside a call when the timer fires.
            using var timer = new Timer(_ => LuaEnv.InterruptRunning(), null, 200, Timeout.Infinite);
            Assert.True(Assert.Throws<LuaException>(() => running.DoString("while true do end")).AppClosing);
            // The environment that was stopped stays stopped until EndInterrupts.
            Assert.True(Assert.Throws<LuaException>(() => running.DoString("local x = 1")).AppClosing);
            // An environment created during the closing is refused as well, so a restart cannot
            // slip past it.
            using var restarted = new LuaEnv(new LuaExposure(), Timeout.InfiniteTimeSpan);
            Assert.True(Assert.Throws<LuaException>(() => restarted.DoString("local x = 1")).AppClosing);
            // Between calls when the app began to close: nothing of it had to be stopped.
            idle.DoString("ran = 1");
        }
        finally { LuaEnv.EndInterrupts(); }

        // The same environment that was cut off in the middle of a loop must be usable again, not
        // just a newly made one.
        running.DoString("ran = 2");
        using var made = new LuaEnv(new LuaExposure(), Timeout.InfiniteTimeSpan);
        made.DoString("ran = 3");

        Assert.Equal(1L, idle.Global["ran"]);
        Assert.Equal(2L, running.Global["ran"]);
        Assert.Equal(3L, made.Global["ran"]);
    }

    [Fact]
    public void A_long_call_asks_the_host_whether_to_stop_and_ends_when_it_says_so()
    {
        var asked = 0;
        // Answers false twice and true the third time, counting the questions as it goes.
        LuaEnv.StopLongCalls = () => ++asked >= 3;
        try
        {
            using var lua = new LuaEnv(new LuaExposure(), Timeout.InfiniteTimeSpan);
            // A short call must finish with its right result, 1000 * 1001 / 2 = 500500, while the
            // callback is set.
            var quick = lua.DoString("local n = 0 for i = 1, 1000 do n = n + i end return n")[0];

            var error = Assert.Throws<LuaException>(() => lua.DoString("while true do end"));

            Assert.Equal(500500L, quick);
            Assert.Contains("interrupted", error.Message);
            // Exactly three: a "no" lets the loop go on to the next question, and the first "yes"
            // ends it without another.
            Assert.Equal(3, asked);
        }
        finally { LuaEnv.StopLongCalls = null; }
    }

    [Fact]
    public void Calling_the_collector_of_a_live_object_by_hand_is_not_possible_and_cannot_repoint_it()
    {
        // getmetatable does not hand out the real metatable, so reaching for __gc fails inside the
        // pcall. Reading p.Name afterwards shows that the userdata still leads to the same host
        // object.
        var results = _lua.DoString("""
            local mt = getmetatable(p)
            local ok = pcall(function() return mt.__gc(p) end)
            return ok, p.Name
            """);

        Assert.Equal([false, "probe"], results);
    }

    [Fact]
    public void A_table_finalizer_runs_at_the_next_tick_under_the_time_limit_and_disposal_never_waits_for_one()
    {
        var errors = new List<string>();
        void Listen(string text, string stack, LogKind kind) { if (kind == LogKind.Error) errors.Add(text); }
        Log.MessageReceived += Listen;
        try
        {
            // The first two tables are garbage at once, and the two collections find them, so both
            // finalizers are due. The one in keep stays reachable, so its endless finalizer is
            // still outstanding when the environment is disposed.
            _lua.DoString("""
                finalized = false
                setmetatable({}, { __gc = function() finalized = true end })
                setmetatable({}, { __gc = function() while true do end end })
                collectgarbage() collectgarbage()
                keep = setmetatable({}, { __gc = function() while true do end end })
                """);
            // Both due finalizers get their turn here. The endless one is cut off by the time
            // limit and logged as an error, and it must not keep the other from setting finalized.
            _lua.Tick();
            Log.DeliverPending();

            Assert.Equal(true, _lua.DoString("return finalized")[0]);
            Assert.Contains(errors, e => e.Contains("time limit"));
            // If disposal ran the finalizer of keep without a limit, the test would hang here. The
            // class disposes the environment again afterwards, so a second Dispose has to be
            // harmless.
            _lua.Dispose();
            Assert.True(_lua.IsDisposed);
        }
        finally { Log.MessageReceived -= Listen; }
    }

    [Fact]
    public void Past_the_memory_limit_a_script_gets_not_enough_memory_and_the_environment_goes_on()
    {
        // The 30 seconds leave the scripts time to reach the 16 MiB memory limit first.
        using var lua = new LuaEnv(new LuaExposure(), TimeSpan.FromSeconds(30), memoryLimit: 16 * 1024 * 1024);

        var error = Assert.Throws<LuaException>(() => lua.DoString("local t = {} for i = 1, 1e8 do t[i] = ('x'):rep(64) .. i end"));
        // A single request of four times the limit is refused at once, and pcall catches it like
        // any other Lua error.
        var caught = lua.DoString("return pcall(string.rep, 'x', 64 * 1024 * 1024)");
        // Fills the heap up to the limit and, through the global keep, leaves it full for the next
        // step.
        lua.DoString("keep = {} pcall(function() while true do keep[#keep + 1] = ('y'):rep(1000) .. #keep end end)");
        // The host pushes 100,000 bytes into the full heap and must succeed, since it has no pcall
        // around it. That is why the heap check below allows 200,000 bytes above the limit.
        lua.Global["pushed"] = new string('z', 100_000);

        Assert.Contains("not enough memory", error.Message);
        Assert.Equal([false, "not enough memory"], caught);
        Assert.Equal(100_000L, lua.DoString("return #pushed")[0]);
        Assert.True(lua.HeapBytes() <= 16 * 1024 * 1024 + 200_000, $"heap {lua.HeapBytes()}");
    }

    [Fact]
    public void A_Lua_function_converts_only_to_a_listed_callback_type()
    {
        using var lua = new LuaEnv(new LuaExposure().AddMarkedTypes(typeof(Probe).Assembly).Add(typeof(Action)));
        var probe = new Probe("p");
        lua.Global["p"] = probe;

        lua.DoString("called = false p.Notifier = function() called = true end");
        // Calls the converted Lua function from the host side; the script's variable then proves
        // that it ran.
        probe.Notifier!();
        // The conversion is refused at the assignment, so the error carries the script's own line,
        // and the property must be left as it was.
        var error = Assert.Throws<LuaException>(() => lua.DoString("p.Producer = function() return 1 end", "hook"));

        Assert.Equal(true, lua.DoString("return called")[0]);
        Assert.Contains("hook:1:", error.Message);
        Assert.Contains("listed callback type", error.Message);
        Assert.Null(probe.Producer);
    }

    // The matcher that runs past the budget in Lua answers exactly as Lua's own C matcher does.
    [Fact]
    public void Patterns_run_in_Lua_answer_as_the_C_matcher_does()
    {
        // Each subject and pattern gives 21 answers: find and match from three start positions,
        // one gmatch, and gsub with seven replacements, each with and without a count of 1.
        // Everything runs under pcall, so malformed patterns such as "(x" and bad replacements
        // such as "%z" compare their error messages too. Each answer ends with ";", which the host
        // splits on.
        const string chunk = """
            local cases = {
              {"hello world", "o w"}, {"hello world", "(o)(r)"}, {"  trim me  ", "^%s*(.-)%s*$"}, {"key = value", "(%w+)%s*=%s*(%w+)"},
              {"abc123def", "%d+"}, {"abc", "()b()"}, {"f(a(b)c)d", "%b()"}, {"THE (quick) fox", "%f[%a]%a+"}, {"aaa", "a-b"},
              {"aaab", "a-b"}, {"x=1, y=2", "(%w+)=(%w+)"}, {"hello", "l+"}, {"hello", "^h"}, {"hello", "o$"}, {"hello", "[^l]+"},
              {"a.b.c", "%."}, {"[x]", "[]]"}, {"abcabc", "(abc)%1"}, {"2024-01-02", "(%d+)-(%d+)-(%d+)"}, {"", "a*"}, {"abc", ""},
              {"a,b,,c", "[^,]*"}, {"Hello", "%u%l+"}, {"tab\tx", "%c"}, {"x", "[%a-z]"}, {"a-b", "[a%-]+"}, {"\230\151\165", "[\128-\255]+"},
              {12345, "%d%d?"}, {"a1b2", "%a?%d"}, {"((x))", "%((.-)%)"}, {"end.", "[%.]$"}, {"x", "(x"}, {"x", "x%"}, {"x", "%b"},
            }
            local out = {}
            local function add(...) local t = table.pack(...) for i = 1, t.n do out[#out + 1] = tostring(t[i]) end out[#out + 1] = ";" end
            for _, c in ipairs(cases) do
              for _, init in ipairs({1, 2, -3}) do
                add(pcall(string.find, c[1], c[2], init))
                add(pcall(string.match, c[1], c[2], init))
              end
              add(pcall(function() local r = {} for a, b in string.gmatch(c[1], c[2]) do r[#r + 1] = tostring(a) .. "|" .. tostring(b) end return table.concat(r, ",") end))
              for _, repl in ipairs({"<%0>", "%%", "[%1]", "%2", "%z", function(x) return x:upper() end, {hello = "HI", o = false, l = {}}}) do
                add(pcall(string.gsub, c[1], c[2], repl))
                add(pcall(string.gsub, c[1], c[2], repl, 1))
              end
            end
            return table.concat(out, " ")
            """;
        using var inC = new LuaEnv(new LuaExposure());
        // A budget of 0 sends the matching to the Lua version from the start. The long time limit
        // allows for that version being slower.
        using var inLua = new LuaEnv(new LuaExposure(), TimeSpan.FromSeconds(30), null, patternBudget: 0);

        var expected = ((string)inC.DoString(chunk, "cases")[0]!).Split(" ; ");
        var actual = ((string)inLua.DoString(chunk, "cases")[0]!).Split(" ; ");

        // Checked first because Zip stops at the shorter list and would hide missing answers at
        // the end.
        Assert.Equal(expected.Length, actual.Length);
        // Shows up to five differing pairs on failure, the C matcher's answer first.
        Assert.Empty(expected.Zip(actual).Where(p => p.First != p.Second).Select(p => p.First + "  <>  " + p.Second).Take(5));
    }

    // print went straight to the console, past the log's masking of secrets; now it is a log line like any other.
    [Fact]
    public void Print_writes_a_log_line_rather_than_to_the_console_directly()
    {
        var lines = new List<string>();
        void Listen(string text, string stack, LogKind kind) => lines.Add(text);
        Log.MessageReceived += Listen;
        try
        {
            _lua.DoString("print('token', 42, nil, true)");
            // Hands over queued log lines before the listener is removed; without it the list
            // could still be empty.
            Log.DeliverPending();
        }
        finally { Log.MessageReceived -= Listen; }

        // Like Lua's own print, the arguments are turned into text and joined by tabs, with nil
        // written out and not dropped.
        Assert.Contains("token\t42\tnil\ttrue", lines);
    }
}

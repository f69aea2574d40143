/*
 * Checks the basic traffic between host and Lua: chunk results, errors and tracebacks, environment
 * tables, module loaders, text and bytes, table entries, function calls and garbage collection.
 * xUnit makes a new instance of the class for every case, so each starts with its own LuaEnv and
 * globals set by one case are not seen by the next. Most tests put a value in through Global or a
 * chunk, let Lua work on it, and compare what comes back as host types. Lua integers arrive as
 * long and Lua floats as double, which is why the expected values are written as 3L or 2.25.
 */
using System.Text;

namespace Vellmoor.Engine.Tests.Scripting;

public sealed class LuaEnvTests : IDisposable
{
    private readonly LuaEnv _lua = new();

    public void Dispose() => _lua.Dispose();

    [Theory]
    [InlineData("return 1 + 2", "Int64 3")]
    [InlineData("return 1.5", "Double 1.5")]
    [InlineData("return 'x' .. 'y'", "String xy")]
    [InlineData("return true", "Boolean True")]
    [InlineData("return {}", "LuaTable LuaTable")]
    [InlineData("return print", "LuaFunction LuaFunction")]
    public void DoString_answers_the_chunk_results_as_host_values(string chunk, string expected)
    {
        // The type name is part of the compared text, so 3 returned as a double would fail even
        // though it prints the same digits.
        var result = _lua.DoString(chunk)[0]!;
        Assert.Equal(expected, $"{result.GetType().Name} {result}");
    }

    [Theory]
    [InlineData("local a = 1\nerror('boom')", "Kelp/Main.lua.txt:2: boom")]
    [InlineData("local t = nil\nlocal x = t.field", "Kelp/Main.lua.txt:2: attempt to index a nil value (local 't')")]
    [InlineData("error(setmetatable({}, { __tostring = function() return 'custom' end }))", "custom")]
    [InlineData("error({})", "table: ")]
    [InlineData("local = 1", "Kelp/Main.lua.txt:1: <name> expected near '='")]
    public void Errors_carry_the_Lua_message_under_the_chunk_name(string chunk, string expected)
    {
        var error = Assert.Throws<LuaException>(() => _lua.DoString(chunk, "Kelp/Main.lua.txt"));

        // Only the start is compared, because a plain table raised as an error prints as "table: "
        // and an address that differs from run to run.
        Assert.StartsWith(expected, error.Message);
    }

    [Fact]
    public void A_runtime_error_carries_the_Lua_traceback()
    {
        var error = Assert.Throws<LuaException>(() => _lua.DoString("local function inner() error('deep') end\ninner()", "Kelp/Main.lua.txt"));

        Assert.StartsWith("stack traceback:", error.LuaTraceback);
        Assert.Contains("Kelp/Main.lua.txt:1: in", error.LuaTraceback);
        Assert.Equal(error.LuaTraceback, error.StackTrace);
    }

    [Fact]
    public void A_chunk_runs_in_the_environment_table_it_is_given()
    {
        var env = _lua.NewTable();
        var meta = _lua.NewTable();
        // Reads that miss in env fall through to the real globals, which is how the chunk finds
        // tostring. __index does not apply to writes, so the assignment to answer stays in env.
        meta["__index"] = _lua.Global;
        env.Metatable = meta;

        // The metatable must be in place before this call, or tostring would be nil inside the
        // chunk.
        _lua.DoString("answer = tostring(42)", "LuaBehaviour", env);

        Assert.Equal("42", env["answer"]);
        Assert.Null(_lua.Global["answer"]);
        Assert.IsType<LuaFunction>(((LuaTable)env.Metatable!["__index"]!)["print"]);
    }

    [Fact]
    public void A_module_loader_comes_second_among_the_searchers_and_names_its_chunks()
    {
        var asked = new List<string>();
        // The loader answers the module's bytes with the chunk name to report, or null for a name
        // it does not know. Null lets require go on to its "not found" error.
        _lua.AddLoader(name =>
        {
            asked.Add(name);
            return name switch
            {
                "Kelp.Good" => (Encoding.UTF8.GetBytes("return { value = 7 }"), "Kelp/Good.lua.txt"),
                "Kelp.Bad" => (Encoding.UTF8.GetBytes("local x = nil\nreturn x.y"), "Kelp/Bad.lua.txt"),
                _ => null,
            };
        });

        Assert.Equal(7L, (long)_lua.DoString("return require('Kelp.Good').value")[0]!);
        var bad = Assert.Throws<LuaException>(() => _lua.DoString("require('Kelp.Bad')"));
        var missing = Assert.Throws<LuaException>(() => _lua.DoString("require('Kelp.Missing')"));

        Assert.Contains("Kelp/Bad.lua.txt:2: attempt to index a nil value", bad.Message);
        Assert.Contains("module 'Kelp.Missing' not found", missing.Message);
        Assert.Contains("no custom loader entry for 'Kelp.Missing'", missing.Message);
        // One entry for each require, in call order: the loader is asked once per name, also for
        // the module that fails and the one that is missing.
        Assert.Equal(["Kelp.Good", "Kelp.Bad", "Kelp.Missing"], asked);
        // Only package.preload and the custom loader: no searcher reads files from disk.
        Assert.Equal(2L, _lua.DoString("return #package.searchers")[0]);
    }

    [Fact]
    public void A_loader_chunk_with_a_syntax_error_fails_the_require_with_its_chunk_name()
    {
        // This loader answers every name with an unfinished table constructor, so the failure
        // comes from parsing, before any line of the module runs.
        _lua.AddLoader(name => (Encoding.UTF8.GetBytes("return {"), "Kelp/Broken.lua.txt"));

        var error = Assert.Throws<LuaException>(() => _lua.DoString("require('Kelp.Broken')"));

        Assert.Contains("Kelp/Broken.lua.txt:1:", error.Message);
    }

    [Fact]
    public void Chinese_text_crosses_both_ways_as_UTF8()
    {
        _lua.Global["title"] = "微信登录";

        var results = _lua.DoString("return #title, title .. '！', utf8.len(title)");

        // The # operator counts bytes: four characters of three UTF-8 bytes each make 12, while
        // utf8.len counts the 4 characters.
        Assert.Equal(12L, (long)results[0]!);
        Assert.Equal("微信登录！", results[1]);
        Assert.Equal(4L, (long)results[2]!);
        Assert.Equal("提示", _lua.DoString("return '提示'")[0]);
    }

    [Fact]
    public void Byte_arrays_are_binary_safe_Lua_strings()
    {
        // Zero bytes and sequences that are not valid UTF-8 show that the array is neither cut at
        // a terminator nor passed through a text decoder.
        byte[] bytes = [0, 1, 0xFF, 0xFE, 0, 0x80, 0xC3];
        _lua.Global["blob"] = bytes;

        Assert.Equal(7L, (long)_lua.DoString("return #blob")[0]!);
        // Lua positions start at 1, so byte(3) reads bytes[2], which is 0xFF or 255.
        Assert.Equal(255L, (long)_lua.DoString("return blob:byte(3)")[0]!);
        Assert.Equal(bytes, _lua.Global.Get<byte[]>("blob"));
    }

    [Theory]
    [InlineData("PLATFORM_WRAPPER = { OnPayCallBack = function() return 1 end }", true)]
    [InlineData("PLATFORM_WRAPPER = {}", false)]
    [InlineData("PLATFORM_WRAPPER = 5", false)]
    [InlineData("PLATFORM_WRAPPER = 'text'", false)]
    [InlineData("PLATFORM_WRAPPER = { OnPayCallBack = 'not a function' }", false)]
    [InlineData("PLATFORM_WRAPPER = setmetatable({}, { __index = function() error('no') end })", false)]
    [InlineData("", false)]
    public void GetInPath_answers_none_when_a_step_is_missing_or_not_a_table(string setup, bool found)
    {
        _lua.DoString(setup);

        // One setup has an __index that raises an error; the lookup must still answer null there
        // and not let that error out. A string where a function is asked for also counts as not
        // found.
        var function = _lua.GetInPath<LuaFunction>("PLATFORM_WRAPPER.OnPayCallBack");

        Assert.Equal(found, function is not null);
        if (found) Assert.Equal(1L, (long)function!.Call()[0]!);
    }

    [Theory]
    [InlineData("a.b.c")]
    [InlineData("x")]
    [InlineData("")]
    public void GetInPath_through_nil_answers_none(string path)
    {
        // With a.b.c the very first step is already nil, so the walk has to stop there without
        // indexing further.
        Assert.Null(_lua.GetInPath<object>(path == "" ? "nothing" : path));
        Assert.Null(_lua.GetInPath<string>(path + ".deeper"));
    }

    [Fact]
    public void Table_entries_keep_their_host_types()
    {
        var table = _lua.NewTable();
        table["flag"] = true;
        table["count"] = 3L;
        table["single"] = 1.5f;
        table["double"] = 2.25;
        table["text"] = "t";
        table["nested"] = _lua.NewTable();

        _lua.Global["t"] = table;
        var seen = _lua.DoString("return math.type(t.count), math.type(t.single), type(t.flag), type(t.nested), t.double, t.text");

        // Lua keeps integers and floats apart: 3L must stay an integer, and 1.5f must become a
        // float although Lua has no single-precision type.
        Assert.Equal(["integer", "float", "boolean", "table", 2.25, "t"], seen);
        Assert.Equal(3, table.Get<int>("count"));
        Assert.Equal(1.5f, table.Get<float>("single"));
        // A typed Get on an entry of another kind throws, unlike GetInPath, which answers null.
        Assert.Throws<InvalidCastException>(() => table.Get<int>("text"));
    }

    [Fact]
    public void A_Lua_function_called_from_the_host_returns_all_results_and_raises_errors_as_exceptions()
    {
        var pair = (LuaFunction)_lua.DoString("return function(a, b) return b, a end")[0]!;
        var failing = (LuaFunction)_lua.DoString("return function() error('inside') end", "cb")[0]!;

        // The int 1 goes in and comes back as the long 1L, since Lua has one integer type. The
        // swapped order shows that both arguments and both results are passed.
        Assert.Equal(["two", 1L], pair.Call(1, "two"));
        Assert.Equal("cb:1: inside", Assert.Throws<LuaException>(() => failing.Call()).Message);
    }

    [Fact]
    public void Tick_steps_the_collector_even_when_scripts_stopped_it()
    {
        // probe holds its entry weakly, so the table in probe[1] goes away once a collection cycle
        // completes. With the collector stopped, allocation alone would not bring that about.
        _lua.DoString("collectgarbage('stop') probe = setmetatable({}, { __mode = 'v' }) probe[1] = {} for i = 1, 1000 do local t = { i } end");

        var ticks = 0;
        // One Tick may do just a part of a cycle, so the loop repeats it until the weak entry is
        // gone. The cap turns a collector that never advances into a failed test and not a hang.
        while (_lua.DoString("return probe[1] ~= nil")[0] is true && ticks < 100_000) { _lua.Tick(); ticks++; }

        Assert.Equal(false, _lua.DoString("return probe[1] ~= nil")[0]);
        // At least one tick means the entry was still there at the start, so it was the ticks that
        // removed it.
        Assert.InRange(ticks, 1, 99_999);
    }
}

using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using KeraLua;
using Vellmoor.Engine;

namespace Vellmoor.Bench.Scripting;

/// <summary>
/// Lua-to-host and host-to-Lua call costs of the binding, each beside the raw KeraLua floor measured in the same run:
/// a bare C function called from a Lua loop (the goal's floor for every Lua-to-host row), and a bare pcall of a Lua
/// function from C#. Read the Ratio column. The raw metamethod rows show what a userdata's Lua __index/__newindex
/// over a table of bare C functions costs by itself: the least any property access through metatables can cost.
/// </summary>
[MemoryDiagnoser]
[MinColumn, MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 8)]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class LuaBindingBenchmarks
{
    private const int Calls = 1000;

    // Raw KeraLua: kept in a field so Lua never holds a collected delegate.
    private static readonly KeraLua.LuaFunction RawAdd = RawAddFunction;
    private static readonly KeraLua.LuaFunction RawGetValue = RawGetValueFunction;
    private static readonly KeraLua.LuaFunction RawSetValue = RawSetValueFunction;
    private static readonly BenchTarget RawTarget = new();

    private Lua _raw = null!;
    private int _rawLoopRef;
    private int _rawCallbackRef;
    private int _rawTrampolineLoopRef;
    private int _rawGetLoopRef;
    private int _rawSetLoopRef;

    private LuaEnv _env = null!;
    private Engine.LuaFunction _staticLoop = null!;
    private Engine.LuaFunction _getLoop = null!;
    private Engine.LuaFunction _setLoop = null!;
    private Action<string> _callback = null!;

    [GlobalSetup]
    public void Setup()
    {
        _raw = new Lua(true) { Encoding = Encoding.UTF8 };
        _raw.Register("rawadd", RawAdd);
        _raw.DoString($"return function() local add = rawadd for i = 1, {Calls} do add(i, 1) end end");
        _rawLoopRef = _raw.Ref(LuaRegistry.Index);
        _raw.DoString($$"""
            local ERR = {}
            local function check(first, ...) if first == ERR then error((...), 2) end return first, ... end
            local raw = rawadd
            local add = function(...) return check(raw(...)) end
            return function() for i = 1, {{Calls}} do add(i, 1) end end
            """);
        _rawTrampolineLoopRef = _raw.Ref(LuaRegistry.Index);
        _raw.Register("rawgetvalue", RawGetValue);
        _raw.Register("rawsetvalue", RawSetValue);
        _raw.NewUserData(8);
        _raw.SetGlobal("rawtarget");
        _raw.DoString("""
            local ERR = {}
            local getters, setters = { Value = rawgetvalue }, { Value = rawsetvalue }
            debug.setmetatable(rawtarget, {
              __index = function(o, k) local g = getters[k] local v, e = g(o) if v == ERR then error(e, 2) end return v end,
              __newindex = function(o, k, v) local s = setters[k] local r, e = s(o, v) if r == ERR then error(e, 2) end end,
            })
            """);
        _raw.DoString($"return function() local t = rawtarget local v for i = 1, {Calls} do v = t.Value end end");
        _rawGetLoopRef = _raw.Ref(LuaRegistry.Index);
        _raw.DoString($"return function() local t = rawtarget for i = 1, {Calls} do t.Value = i end end");
        _rawSetLoopRef = _raw.Ref(LuaRegistry.Index);
        _raw.DoString("count = 0 return function(text) count = count + #text end");
        _rawCallbackRef = _raw.Ref(LuaRegistry.Index);

        // The callback row hands a Lua function over as the host's delegate type, which the exposure must list.
        _env = new LuaEnv(new LuaExposure().Add(typeof(BenchTarget)).Add(typeof(Action<string>)));
        _env.Global["target"] = new BenchTarget();
        _staticLoop = Loop($"local add = CS.Vellmoor.Bench.Scripting.BenchTarget.Add for i = 1, {Calls} do add(i, 1) end");
        _getLoop = Loop($"local t = target local v for i = 1, {Calls} do v = t.Value end");
        _setLoop = Loop($"local t = target for i = 1, {Calls} do t.Value = i end");
        _env.DoString("count = 0 holder = function(text) count = count + #text end");
        _callback = _env.GetInPath<Engine.LuaFunction>("holder") is { } f ? ToAction(f) : throw new InvalidOperationException();
        CheckEachCaseDoesItsWork();
    }

    // A loop that fails or a call that never arrives would be timed as a fast no-op: run each case once first.
    private void CheckEachCaseDoesItsWork()
    {
        RawCFunctionFromLuaLoop();
        RawCFunctionThroughTrampoline();
        RawMetamethodSet();
        if (RawTarget.Value != Calls) throw new InvalidOperationException("the raw set loop did not set the value");
        RawMetamethodGet();
        StaticMethodCall();
        InstancePropertyGet();
        InstancePropertySet();
        if (((BenchTarget)_env.Global["target"]!).Value != Calls) throw new InvalidOperationException("the property set loop did not set the value");
        RawPCallWithText();
        DelegateCallbackWithText();
        _raw.GetGlobal("count");
        var rawCount = _raw.ToInteger(-1);
        _raw.Pop(1);
        if (rawCount != "callback".Length) throw new InvalidOperationException("the raw callback did not run");
        if (Convert.ToInt64(_env.Global["count"]) != "callback".Length) throw new InvalidOperationException("the delegate callback did not run");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _env.Dispose();
        _raw.Close();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("Lua to host")]
    public void RawCFunctionFromLuaLoop()
    {
        _raw.RawGetInteger(LuaRegistry.Index, _rawLoopRef);
        RawCall(0);
    }

    // The raw C function behind the same Lua error trampoline the binding puts around host calls.
    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("Lua to host")]
    public void RawCFunctionThroughTrampoline()
    {
        _raw.RawGetInteger(LuaRegistry.Index, _rawTrampolineLoopRef);
        RawCall(0);
    }

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("Lua to host")]
    public void RawMetamethodGet()
    {
        _raw.RawGetInteger(LuaRegistry.Index, _rawGetLoopRef);
        RawCall(0);
    }

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("Lua to host")]
    public void RawMetamethodSet()
    {
        _raw.RawGetInteger(LuaRegistry.Index, _rawSetLoopRef);
        RawCall(0);
    }

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("Lua to host")]
    public void StaticMethodCall() => _staticLoop.Call();

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("Lua to host")]
    public void InstancePropertyGet() => _getLoop.Call();

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("Lua to host")]
    public void InstancePropertySet() => _setLoop.Call();

    [Benchmark(Baseline = true), BenchmarkCategory("Host to Lua")]
    public void RawPCallWithText()
    {
        _raw.RawGetInteger(LuaRegistry.Index, _rawCallbackRef);
        _raw.PushString("callback");
        RawCall(1);
    }

    [Benchmark, BenchmarkCategory("Host to Lua")]
    public void DelegateCallbackWithText() => _callback("callback");

    private void RawCall(int arguments)
    {
        if (_raw.PCall(arguments, 0, 0) != LuaStatus.OK) throw new InvalidOperationException(_raw.ToString(-1));
    }

    private Engine.LuaFunction Loop(string body) => (Engine.LuaFunction)_env.DoString($"return function() {body} end", "bench")[0]!;

    // The way the shell receives Lua callbacks: the binding converts the function to the delegate type.
    private Action<string> ToAction(Engine.LuaFunction function)
    {
        var holder = new BenchTarget();
        _env.Global["holderTarget"] = holder;
        _env.Global["fn"] = function;
        _env.DoString("holderTarget.Callback = fn");
        return holder.Callback!;
    }

    private static int RawGetValueFunction(IntPtr state)
    {
        Lua.FromIntPtr(state).PushInteger(RawTarget.Value);
        return 1;
    }

    private static int RawSetValueFunction(IntPtr state)
    {
        RawTarget.Value = (int)Lua.FromIntPtr(state).ToInteger(2);
        return 0;
    }

    private static int RawAddFunction(IntPtr state)
    {
        var lua = Lua.FromIntPtr(state);
        lua.PushInteger(lua.ToInteger(1) + lua.ToInteger(2));
        return 1;
    }
}

using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Vellmoor.Engine;
using Vento_Framework;

namespace Vellmoor.Bench.Platform;

/// <summary>
/// The bridge's two ways, each beside its floor measured in the same run. A native message (posted, delivered by
/// name to the bridge's object in the next frame, forwarded to PLATFORM_WRAPPER.OnPayCallBack) against the direct
/// delegate call into the same Lua function; a script's call into the native layer (PlatformWrapper.Pay, the native
/// class chosen by name, its static method by name and argument types) against the script calling that static
/// method directly. Read the Ratio column.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 8)]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class NativeBridgeBenchmarks
{
    private const int Messages = 100;
    private const int Calls = 1000;
    private const string Script = """
        _G.PLATFORM_WRAPPER = { received = 0 }
        PLATFORM_WRAPPER.OnPayCallBack = function(result) PLATFORM_WRAPPER.received = PLATFORM_WRAPPER.received + #result end
        local View = { __cname = "View" }
        View.__index = View
        function View.new() return setmetatable({}, View) end
        for _, name in ipairs({ "Awake", "Start", "Update", "OnDestroy", "OnEnable", "OnDisable" }) do View[name] = function() end end
        CurObj = View
        """;

    private string _folder = null!;
    private HeadlessHost _host = null!;
    private PayCallBack _direct = null!;
    private LuaEnv _scripts = null!;
    private Engine.LuaFunction _bridgeLoop = null!;
    private Engine.LuaFunction _staticLoop = null!;
    private bool _savedEnablePatch;

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToConsole = false;
        _folder = Directory.CreateTempSubdirectory("vellmoor-bench-bridge").FullName;
        var scripts = Directory.CreateDirectory(Path.Combine(_folder, "resources", "LuaScripts", "Bench"));
        File.WriteAllText(Path.Combine(scripts.FullName, "Bridge.lua.txt"), Script);
        _savedEnablePatch = GameConfig.EnablePatch;
        GameConfig.EnablePatch = false;
        _host = new HeadlessHost(resourcesPath: Path.Combine(_folder, "resources"));
        _host.Runtime.Native.Register<BenchSdkTool>(PlatformWrapper.SdkToolClass);
        LuaManager.Instance.Init();
        SceneObject.Instantiate(new SceneData("Bridge.prefab", Encoding.UTF8.GetBytes("""
            { "format": "vellmoor-scene/1", "objects": [ { "name": "Login", "children": [
              { "name": "View", "components": [ { "type": "LuaBehaviour", "fields": { "luaScriptPath": "Bench.Bridge" } } ] },
              { "name": "PlatformWrapper", "components": [ { "type": "PlatformWrapper" } ] } ] } ] }
            """), _host.Runtime.Builtin));
        _host.Step();
        _direct = LuaManager.Instance.GetLuaEnv()!.GetInPath<PayCallBack>("PLATFORM_WRAPPER.OnPayCallBack")
            ?? throw new InvalidOperationException("the pay callback is missing");

        // The script calls run in an environment that reaches the bridge and the tool class alike.
        _scripts = new LuaEnv(new LuaExposure().Add(typeof(PlatformWrapper)).Add(typeof(BenchSdkTool)));
        _scripts.Global["w"] = PlatformWrapper.Instance;
        _bridgeLoop = Loop($"local w = w for i = 1, {Calls} do w:Pay('order') end");
        _staticLoop = Loop($"local pay = CS.Vellmoor.Bench.Platform.BenchSdkTool.weChatPay for i = 1, {Calls} do pay('order') end");
        CheckEachCaseDoesItsWork();
    }

    // A message that is dropped or a call that fails would be timed as a fast no-op: run each case once first.
    private void CheckEachCaseDoesItsWork()
    {
        DirectDelegateCall();
        NativeMessageToLua();
        var received = Convert.ToInt64(LuaManager.Instance.GetLuaEnv()!.GetInPath<object>("PLATFORM_WRAPPER.received"));
        if (received != 2 * Messages * "0".Length) throw new InvalidOperationException($"the callback received {received} texts, not {2 * Messages}");
        BenchSdkTool.Payments = 0;
        ScriptStaticCall();
        ScriptCallThroughBridge();
        if (BenchSdkTool.Payments != 2 * Calls) throw new InvalidOperationException($"{BenchSdkTool.Payments} payments arrived, not {2 * Calls}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _scripts.Dispose();
        _host.Dispose();
        GameConfig.EnablePatch = _savedEnablePatch;
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Messages), BenchmarkCategory("Native message to Lua")]
    public void DirectDelegateCall()
    {
        for (var i = 0; i < Messages; i++) _direct("0");
    }

    [Benchmark(OperationsPerInvoke = Messages), BenchmarkCategory("Native message to Lua")]
    public void NativeMessageToLua()
    {
        for (var i = 0; i < Messages; i++) NativeMessages.Send("PlatformWrapper", "PayResultCallBack", "0");
        _host.Step();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("Script to native")]
    public void ScriptStaticCall() => _staticLoop.Call();

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("Script to native")]
    public void ScriptCallThroughBridge() => _bridgeLoop.Call();

    private Engine.LuaFunction Loop(string body) => (Engine.LuaFunction)_scripts.DoString($"return function() {body} end", "bench")[0]!;
}

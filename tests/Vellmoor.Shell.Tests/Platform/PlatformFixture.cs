using System.Text;
using Vellmoor.Engine;
using Vellmoor.Shell.Tests.lua;
using Vento_Framework;

namespace Vellmoor.Shell.Tests.Platform;

/// <summary>
/// A headless app with the Lua environment and the recording SDK tool class: <see cref="Start"/> builds the login
/// scene's pair, a Lua-bound view whose script fills PLATFORM_WRAPPER and the bridge, and runs the first frame.
/// </summary>
public sealed class PlatformFixture : IDisposable
{
    public const string SdkTool = "com.lumr.tavo.SDKTool";
    private readonly LuaShellFixture _lua = new();

    public PlatformFixture()
    {
        LuaManager.Instance.Init();
        SdkToolCalls = RecordingNativeClass.Register(SdkTool);
        LuaBehaviour.luaEnv = null;
        PlatformWrapper.Instance = null;
        PlatformWrapper.ins = null;
    }

    public HeadlessHost Host => _lua.Host;
    public LogCapture Logs => _lua.Logs;
    public LuaEnv Env => _lua.Env;
    public RecordingNativeClass SdkToolCalls { get; }
    public PlatformWrapper Wrapper { get; private set; } = null!;

    /// <summary>Errors and exceptions the frame loop logged.</summary>
    public IEnumerable<string> Failures => Logs.Messages.Where(m => m.Kind is LogKind.Error or LogKind.Exception).Select(m => m.Text);

    /// <summary>
    /// Builds the view, whose script runs <paramref name="callbacks"/> (Lua assigning members of PLATFORM_WRAPPER,
    /// which starts as an empty table), and the bridge; one frame later the bridge has started and bound its slots.
    /// </summary>
    public PlatformWrapper Start(string callbacks)
    {
        _lua.WriteResource("LuaScripts/Test/Callbacks.lua.txt", $$"""
            -- A component script's own globals stay in its environment: the shared tables go into _G.
            _G.PLATFORM_WRAPPER = {}
            _G.CALLS = {}
            local function note(...) CALLS[#CALLS + 1] = table.pack(...) end
            {{callbacks}}
            local View = { __cname = "View" }
            View.__index = View
            function View.new() return setmetatable({}, View) end
            for _, name in ipairs({ "Awake", "Start", "Update", "OnDestroy", "OnEnable", "OnDisable" }) do View[name] = function() end end
            CurObj = View
            """);
        const string scene = """
            { "format": "vellmoor-scene/1", "objects": [ { "name": "Login", "children": [
              { "name": "View", "components": [ { "type": "LuaBehaviour", "fields": { "luaScriptPath": "Test.Callbacks" } } ] },
              { "name": "PlatformWrapper", "components": [ { "type": "PlatformWrapper" } ] } ] } ] }
            """;
        SceneObject.Instantiate(new SceneData("Login.prefab", Encoding.UTF8.GetBytes(scene), Host.Runtime.Builtin));
        Host.Step();
        Wrapper = SceneObject.FindAnyObjectOfType<PlatformWrapper>() ?? throw new InvalidOperationException("the bridge was not built");
        return Wrapper;
    }

    public void WriteResource(string path, string text) => _lua.WriteResource(path, text);

    /// <summary>Runs Lua in the global environment and answers its first result.</summary>
    public object? Lua(string chunk) => Env.DoString(chunk, "test").FirstOrDefault();

    /// <summary>The arguments of each call the callbacks noted with note(...), in order.</summary>
    public List<object?[]> Calls()
    {
        var calls = new List<object?[]>();
        using var table = Env.Global.Get<LuaTable>("CALLS")!;
        for (long i = 1; table[i] is LuaTable call; i++)
        {
            using (call)
            {
                var count = Convert.ToInt32(call["n"]);
                calls.Add(Enumerable.Range(1, count).Select(k => call[(long)k]).ToArray());
            }
        }
        return calls;
    }

    public void Dispose()
    {
        _lua.Dispose();
        PlatformWrapper.Instance = null;
        PlatformWrapper.ins = null;
        LuaBehaviour.luaEnv = null;
    }
}

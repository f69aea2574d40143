using System.Text;
using Vellmoor.Engine;
using Vento_Framework;

namespace Vellmoor.Shell.Tests.lua;

public sealed class LuaBehaviourTests : IDisposable
{
    private readonly LuaShellFixture _fixture = new();

    public LuaBehaviourTests() => LuaManager.Instance.Init();

    public void Dispose() => _fixture.Dispose();

    // A class table as the template expects; every method notes its call in the global LOG.
    private const string RecordingView = """
        local View = { __cname = "View" }
        View.__index = View
        _G.LOG = _G.LOG or {}
        local function note(what) _G.LOG[#_G.LOG + 1] = what end
        function View.new(className, component)
            note("new " .. className .. " " .. tostring(component == self))
            local obj = setmetatable({ className = className }, View)
            component:SetLuaObj(obj)
            return obj
        end
        for _, name in ipairs({ "Awake", "Start", "Update", "OnDestroy", "OnEnable", "OnDisable" }) do
            View[name] = function() note(name) end
        end
        -- the template appended after the script replaces this one
        function Update() error("the script's own Update ran") end
        CurObj = View
        """;

    private static string Variable(string name, VariableType kind, string? data) =>
        $$"""{ "name": {{System.Text.Json.JsonSerializer.Serialize(name)}}, "variableType": {{(int)kind}}, "dataValue": {{System.Text.Json.JsonSerializer.Serialize(data)}} }""";

    private IEnumerable<string> Failures =>
        _fixture.Logs.Messages.Where(m => m.Kind is LogKind.Error or LogKind.Exception).Select(m => m.Text);

    private SceneObject Build(string component, string script, string fields = "", string scriptPath = "\"Test.View\"")
    {
        _fixture.WriteResource("LuaScripts/Test/View.lua.txt", script);
        var json = $$"""
            { "format": "vellmoor-scene/1", "objects": [ { "name": "View", "components": [
              { "type": "{{component}}", "fields": { "luaScriptPath": {{scriptPath}} {{fields}} } } ] } ] }
            """;
        return SceneObject.Instantiate(new SceneData("View.prefab", Encoding.UTF8.GetBytes(json), _fixture.Host.Runtime.Builtin));
    }

    private List<object?> LoggedCalls()
    {
        using var log = _fixture.Env.Global.Get<LuaTable>("LOG")!;
        var calls = new List<object?>();
        for (long i = 1; log[i] is { } call; i++) calls.Add(call);
        return calls;
    }

    [Fact]
    public void The_template_forwards_every_life_event_to_the_script_object()
    {
        var view = Build("LuaBehaviour", RecordingView);
        var component = view.GetComponent<LuaBehaviour>()!;
        _fixture.Host.Step(2);
        view.SetActive(false);
        view.SetActive(true);
        SceneObject.Destroy(view);
        _fixture.Host.Step();

        Assert.Equal(
            ["new View true", "Awake", "OnEnable", "Start", "Update", "Update", "OnDisable", "OnEnable", "OnDisable", "OnDestroy"],
            LoggedCalls());
        Assert.Empty(Failures);
        using var obj = Assert.IsType<LuaTable>(component.GetLuaObj());
        Assert.Equal("View", obj["className"]);
    }

    [Fact]
    public void Injection_trims_names_skips_blank_ones_and_lets_a_later_name_win_before_the_script_runs()
    {
        var fields = ", \"variables\": { \"variables\": [ " + string.Join(", ",
            Variable("  speed \t", VariableType.Integer, DataConverter.Encode(7)),
            Variable("", VariableType.String, DataConverter.Encode("no name")),
            Variable("   ", VariableType.String, DataConverter.Encode("blank name")),
            Variable("label", VariableType.String, DataConverter.Encode("first")),
            Variable("label", VariableType.String, DataConverter.Encode("微信登录")),
            Variable("short", VariableType.Integer, "KgA="),
            Variable("tint", VariableType.Color, "")) + " ] }";

        Build("LuaBehaviour", """
            _G.SEEN = table.concat({ tostring(speed), math.type(speed), label, tostring(short) }, "|")
            _G.TINT = tint
            _G.BLANK = rawget(_ENV, "") or rawget(_ENV, "   ")
            """ + RecordingView, fields);

        Assert.Equal("7|integer|微信登录|0", _fixture.Global("SEEN"));
        Assert.Equal(new Color(1, 1, 1, 1), _fixture.Global("TINT"));
        Assert.Null(_fixture.Global("BLANK"));
        Assert.Null(_fixture.Global("speed"));
    }

    [Fact]
    public void A_variable_kind_outside_the_enumeration_ends_creation_with_not_supported()
    {
        var view = Build("LuaBehaviour", RecordingView, ", \"variables\": { \"variables\": [ { \"name\": \"odd\", \"variableType\": 11 } ] }");

        Assert.Contains(Failures, e => e.Contains("not supported"));
        Assert.Null(_fixture.Global("LOG"));
        Assert.False(view.IsDestroyed);
    }

    [Fact]
    public void Without_a_script_the_template_alone_fails_at_each_event_and_the_component_stays()
    {
        var view = Build("LuaBehaviour", RecordingView, scriptPath: "null");
        _fixture.Host.Step();

        Assert.Contains(Failures, e => e.Contains("global 'CurObj'"));
        Assert.Contains(Failures, e => e.Contains("upvalue 'curObj'"));
        Assert.True(view.GetComponent<LuaBehaviour>()!.IsAlive);
        Assert.Null(_fixture.Global("LOG"));
    }

    [Fact]
    public void A_simple_script_that_is_missing_fails_creation_and_gets_no_events()
    {
        var view = Build("LuaBehaviourSimple", "function Update() _G.UPDATES = 1 end", scriptPath: "null");
        _fixture.Host.Step();

        Assert.Contains(Failures, e => e.Contains("no script text"));
        Assert.Null(_fixture.Global("UPDATES"));
        Assert.True(view.GetComponent<LuaBehaviourSimple>()!.IsAlive);
    }

    [Fact]
    public void A_simple_script_with_only_Update_gets_per_frame_calls_and_answers_its_table_as_its_object()
    {
        var view = Build("LuaBehaviourSimple", "function Update() _G.UPDATES = (_G.UPDATES or 0) + 1 end");
        var component = view.GetComponent<LuaBehaviourSimple>()!;

        _fixture.Host.Step(3);
        component.SetLuaObj("stored");

        Assert.Equal(3, Convert.ToInt32(_fixture.Global("UPDATES")));
        using var table = Assert.IsType<LuaTable>(component.GetLuaObj());
        Assert.Equal("stored", component.StoredLuaObj);
        Assert.Empty(Failures);
    }

    // Errors of component scripts said only "LuaBehaviour:37:", whichever of the game's scripts it was.
    [Theory]
    [InlineData("LuaBehaviour")]
    [InlineData("LuaBehaviourSimple")]
    public void A_component_script_s_error_names_its_file_and_line(string component)
    {
        var error = Record.Exception(() => Build(component, "local x = nil\nlocal y = x.field"));

        Assert.Contains("Test/View.lua.txt:2: attempt to index a nil value", error?.Message ?? string.Join("\n", Failures));
    }

    [Fact]
    public void Both_kinds_share_one_housekeeping_timer_that_ticks_only_after_more_than_a_second()
    {
        _fixture.Host.FrameDelta = 0.25f;
        Build("LuaBehaviour", RecordingView);
        Build("LuaBehaviourSimple", "function Update() end");

        var timer = new List<float>();
        for (var frame = 0; frame < 10; frame++)
        {
            _fixture.Host.Step();
            timer.Add(LuaBehaviour.lastGCTime);
        }

        Assert.Equal([0f, 0f, 0f, 0f, 1.25f, 1.25f, 1.25f, 1.25f, 1.25f, 2.5f], timer);
    }

    [Theory]
    [InlineData("LuaBehaviour")]
    [InlineData("LuaBehaviourSimple")]
    public void After_a_restart_a_component_of_the_old_environment_is_skipped_without_an_error(string component)
    {
        var view = Build(component, component == "LuaBehaviour" ? RecordingView : "function Update() end\nfunction OnDestroy() end\n");
        _fixture.Host.Step();
        _fixture.WriteResource("LuaScripts/Kelp/HotfixMain.lua.txt", "HotfixMain = { Start = function() end, Stop = function() end }");
        LuaManager.Instance.StartHotfix(false);

        LuaManager.Instance.Restart();
        for (var i = 0; i < 10; i++) _fixture.Host.Step();
        view.SetActive(false);
        SceneObject.Destroy(view);
        _fixture.Host.Step();

        Assert.True(!Failures.Any(), string.Join("\n", Failures));
    }

    [Fact]
    public void A_component_made_before_Init_fails_for_want_of_an_environment()
    {
        _fixture.Dispose();
        using var fresh = new LuaShellFixture();
        var view = new SceneObject("Early");

        view.AddComponent<LuaBehaviourSimple>();

        Assert.Contains(fresh.Logs.Messages, m => m.Kind == LogKind.Exception && m.Text.Contains("LuaManager.Init"));
    }
}

using Vellmoor.Engine;
using Vento_Framework;

namespace Vellmoor.Shell.Tests.diagnostics;

public sealed class ErrorUploadTests : IAsyncLifetime
{
    private const string Secret = "FEDCBA9876543210FEDCBA9876543210";
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);
    private readonly ErrorLogServer _server = new();
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();

    public Task InitializeAsync()
    {
        GameConfig.Initialise(new DeploymentSettings
        {
            NetworkType = 1,
            ErrorLogServerHost = "127.0.0.1",
            ErrorLogServerPort = ":" + _server.Port,
            Secret = Secret,
        });
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        _log.Dispose();
        _host.Dispose();
        LuaManagerSeam.Reset();
        GameConfig.Initialise(DeploymentSettings.ShippedDefaults());
        await _server.DisposeAsync();
    }

    private static string Query(string message) => "?err=" + ReferenceEscaper.Escape(message);

    private void WaitForReports(int count) =>
        Assert.True(_host.StepUntilReal(() => _server.RawQueries.Count >= count, Limit), $"{count} reports did not arrive");

    public static TheoryData<LogKind, string, string, string?> Kinds => new()
    {
        { LogKind.Error, "t", "", "Error: t\nstack trace: " },
        { LogKind.Exception, "NullReferenceException: boom", "at A.B()\nat C.D()", "Exception: NullReferenceException: boom\nstack trace: at A.B()\nat C.D()" },
        { LogKind.Assertion, "x > 0", "at E.F()", "Assert: x > 0\nstack trace: at E.F()" },
        { LogKind.Error, "", "at only.Stack()", "Error: \nstack trace: at only.Stack()" },
        { LogKind.Warning, "careful", "at W()", null },
        { LogKind.Plain, "hello & =", "", null },
        { LogKind.Error, "", "", null },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_logged_error_kind_is_reported_in_its_format_and_other_kinds_are_not(
        LogKind kind, string text, string stackTrace, string? expected)
    {
        LogErrUploader.GetInstance();

        Log.Write(text, kind, stackTrace);
        Log.Write("marker", LogKind.Error, "");
        WaitForReports(expected is null ? 1 : 2);

        var reports = _server.RawQueries.ToList();
        string[] wanted = expected is null ? [Query("Error: marker\nstack trace: ")] : [Query(expected), Query("Error: marker\nstack trace: ")];
        Assert.Equal(wanted.Order(), reports.Order());
    }

    [Fact]
    public void The_same_error_twice_in_a_row_is_sent_once_and_again_after_another()
    {
        LogErrUploader.GetInstance();

        Log.Write("A", LogKind.Error, "");
        WaitForReports(1);
        Log.Write("A", LogKind.Error, "");
        Log.Write("B", LogKind.Error, "");
        WaitForReports(2);
        Log.Write("A", LogKind.Error, "");
        WaitForReports(3);

        Assert.Equal([Query("Error: A\nstack trace: "), Query("Error: B\nstack trace: "), Query("Error: A\nstack trace: ")], _server.RawQueries);
    }

    [Fact]
    public void A_report_never_carries_the_secret()
    {
        LogErrUploader.GetInstance();

        Log.Error($"login failed with secret {Secret}");
        WaitForReports(1);

        var report = Uri.UnescapeDataString(_server.RawQueries.Single());
        Assert.DoesNotContain(Secret, report);
        Assert.StartsWith("?err=Error: login failed with secret ***\nstack trace: ", report);
    }

    [Fact]
    public void The_reporter_is_one_object_that_survives_scene_changes()
    {
        var reporter = LogErrUploader.GetInstance();

        Assert.Same(reporter, LogErrUploader.GetInstance());
        Assert.Same(reporter, LogErrUploader.Instance);
        Assert.Equal("LogErrUploader", reporter.SceneObject.Name);
        Assert.True(reporter.SceneObject.SurvivesSceneChange);
    }

    [Fact]
    public void A_failed_report_writes_no_log_line_that_would_feed_the_reporter()
    {
        GameConfig.Initialise(new DeploymentSettings { NetworkType = 1, ErrorLogServerHost = "127.0.0.1", ErrorLogServerPort = ":1" });
        var reporter = LogErrUploader.GetInstance();

        var upload = reporter.StartRoutine(reporter.UploadErrMsgReal("Error: down\nstack trace: "));

        Assert.True(_host.StepUntilReal(() => upload.IsDone, Limit));
        Assert.Empty(_log.Messages);
    }

    // Both reported the host's stack (the binding's frames, the manager's) after the text.
    [Theory]
    [InlineData("logs", "UI/Hand/HandView.lua.txt", "Error: no tiles left\nstack trace: stack traceback:")]
    [InlineData("fails", "chunk", "Error: Kelp exception : chunk:3: no tiles left\n stack traceback:")]
    public void An_error_of_a_script_is_reported_with_the_script_s_traceback_not_the_host_s(string how, string file, string start)
    {
        LogErrUploader.GetInstance();
        LuaManager.Instance.Init();
        var chunk = $$"""
            local Log = CS.Vellmoor.Engine.Log
            local function deal()
              {{(how == "logs" ? "Log.Error" : "error")}}("no tiles left")
            end
            deal()
            """;

        if (how == "logs") LuaManager.Instance.GetLuaEnv()!.DoString(chunk, file);
        else LuaManager.Instance.SafeDoString(chunk);
        WaitForReports(1);

        var reports = _server.RawQueries.Select(q => Uri.UnescapeDataString(q["?err=".Length..])).ToList();
        Assert.True(reports.Count == 1, "one report expected, got:\n" + string.Join("\n----\n", reports));
        var report = reports[0];
        Assert.StartsWith(start, report);
        Assert.Contains($"{file}:3: in local 'deal'", report);
        Assert.Contains($"{file}:5: in main chunk", report);
        Assert.DoesNotContain("Vellmoor.", report);
    }

    [Fact]
    public void A_script_report_carries_the_player_id_and_logs_success()
    {
        LuaManagerSeam.GetLuaEnv = () => name => name == "PLAYER_ID" ? "10086" : null;
        var uploader = ErrUploader.GetInstance();

        uploader.UploadErrMsg("bad hand & state=1");
        WaitForReports(1);
        Assert.True(_host.StepUntilReal(() => _log.Messages.Contains(("upload err ok!", LogKind.Plain)), Limit));

        Assert.Equal(Query("[Player_ID = 10086]  bad hand & state=1"), _server.RawQueries.Single());
        Assert.Equal("ErrUploader", uploader.SceneObject.Name);
        Assert.True(uploader.SceneObject.SurvivesSceneChange);
    }

    [Fact]
    public void The_player_id_comes_from_the_Lua_environment_made_after_the_uploader()
    {
        var uploader = ErrUploader.GetInstance();
        uploader.UploadErrMsg("before the scripts");
        WaitForReports(1);

        LuaManager.Instance.Init();
        LuaManager.Instance.GetLuaEnv()!.DoString("PLAYER_ID = 4242", "test");
        uploader.UploadErrMsg("after the scripts");
        WaitForReports(2);

        Assert.Equal([Query("[Player_ID = ]  before the scripts"), Query("[Player_ID = 4242]  after the scripts")], _server.RawQueries);
    }

    [Fact]
    public void Without_a_player_id_the_prefix_is_empty_and_the_id_is_read_again_later()
    {
        string? id = null;
        LuaManagerSeam.GetLuaEnv = () => _ => id;
        var uploader = ErrUploader.GetInstance();

        uploader.UploadErrMsg("first");
        WaitForReports(1);
        id = "7";
        uploader.UploadErrMsg("second");
        WaitForReports(2);
        id = "8";

        Assert.Equal([Query("[Player_ID = ]  first"), Query("[Player_ID = 7]  second")], _server.RawQueries);
        Assert.Equal("7", uploader.PlayerId);
    }

    [Fact]
    public void A_script_report_the_server_refuses_is_not_logged_as_ok_and_a_repeat_is_dropped()
    {
        _server.FailWith = 500;
        var uploader = ErrUploader.GetInstance();

        var first = uploader.StartRoutine(uploader.UploadErrMsgReal("x"));
        Assert.True(_host.StepUntilReal(() => first.IsDone, Limit));
        var repeat = uploader.StartRoutine(uploader.UploadErrMsgReal("x"));
        _host.Step(2);

        Assert.True(repeat.IsDone);
        Assert.Equal([Query("[Player_ID = ]  x")], _server.RawQueries);
        Assert.DoesNotContain(("upload err ok!", LogKind.Plain), _log.Messages);
    }
}

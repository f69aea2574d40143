/*
 * Drives the version step of the boot against a local update server, from the version name request
 * to the login scene or a dialog. Each test sets up the server first, then calls Start, then runs
 * frames until the awaited scene or dialog appears, and last reads the server's request lists and
 * the log. Without a published change the local version file is current and the boot goes on
 * without fetching it, so tests of the fetch call PublishChange before Start.
 */
using System.Text.Json;
using Vellmoor.Engine;
using Vento_Framework;

namespace Vellmoor.Shell.Tests.boot;

public sealed class VersionCheckTests : IAsyncLifetime
{
    private const string FailMessage = "获取版本文件失败，请检查网络后重试~";
    /// <summary>
    /// Shown when an answer arrived but its content is unusable, while FailMessage stands for a
    /// version file or name that could not be obtained.
    /// </summary>
    private const string UnusualMessage = "获取版本文件异常，请检查网络后重试~";
    private readonly BootFixture _app = new();

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync() => await _app.DisposeAsync();

    /// <summary>Publishes a second version on the server, so that the version file is fetched.</summary>
    private ContentSet PublishChange(Action<ContentSet>? edit = null)
    {
        // One changed file is enough to make the server's version differ from the local one. The
        // edit runs after that change and before publishing, so it can alter the record the server
        // will hand out.
        var next = _app.Package.Clone().File("config/settings.bytes", ContentSet.Utf8("settings 2"));
        edit?.Invoke(next);
        _app.PublishOnServer(next);
        return next;
    }

    [Fact]
    public void The_request_names_the_platform_and_game_and_a_current_local_file_is_not_fetched_again()
    {
        _app.Start();
        _app.RunUntilLogin();

        var request = JsonDocument.Parse(Assert.Single(_app.Server.VersionRequests)).RootElement;
        // Compares the raw text, so the order of the keys and the absence of spaces count as well
        // as the values.
        Assert.Equal("""{"cmd":"version","args":{"platform":"windows","gameid":"tavo_online"}}""", request.GetRawText());
        Assert.DoesNotContain(_app.Server.Requests, p => p.EndsWith("version.txt"));
    }

    [Theory]
    [InlineData(Fault.NotFound)]
    [InlineData(Fault.ServerError)]
    [InlineData(Fault.CutShort)]
    public void A_version_file_that_fails_four_times_about_three_seconds_apart_shows_the_failure_dialog(Fault fault)
    {
        PublishChange();
        _app.Server.Fail("version.txt", fault);
        _app.Start();
        // NaN means that the first request has not been seen yet. The condition below runs again
        // and again as the app advances, and stores the time only once, when the request count is
        // first seen at 1.
        var firstTry = double.NaN;

        Assert.True(_app.RunUntil(() =>
        {
            if (double.IsNaN(firstTry) && _app.Server.CountRequests("version.txt") == 1) firstTry = Clock.Time;
            return _app.DialogMessage == FailMessage;
        }), _app.LogText);

        // One first try and three retries, which gives the three waits measured below.
        Assert.Equal(4, _app.Server.CountRequests("version.txt"));
        // Three waits of a second, each after a request whose own time a loaded machine stretches.
        Assert.InRange(Clock.Time - firstTry, 2.9, 4.2);
        Assert.True(_app.Logged("Version 下载失败"));
    }

    [Fact]
    public void The_retry_of_the_failure_dialog_starts_again_at_the_version_name_request()
    {
        PublishChange();
        // Four faults use up exactly the first round of tries, so the fetch after the retry
        // succeeds: 4 failed requests and 1 good one make the 5 counted at the end. The version
        // name is asked once per round, hence 2.
        _app.Server.Fail("version.txt", Fault.NotFound, times: 4);
        _app.Start();
        _app.RunUntilDialog(FailMessage);

        _app.Click("ButtonThree");
        _app.RunUntilLogin();

        Assert.Equal(2, _app.Server.VersionRequests.Count);
        Assert.Equal(5, _app.Server.CountRequests("version.txt"));
    }

    [Fact]
    public void The_quit_button_ends_the_app()
    {
        PublishChange();
        _app.Server.Fail("version.txt", Fault.NotFound);
        _app.Start();
        _app.RunUntilDialog(FailMessage);

        _app.Click("ButtonOne");

        Assert.True(_app.Host!.Runtime.App.QuitRequested);
        Assert.Null(_app.Dialog);
    }

    [Theory]
    [InlineData(Fault.WrongBytes)]
    [InlineData(Fault.EmptyBody)]
    public void A_version_file_that_is_empty_or_not_the_file_its_name_names_is_unusual(Fault fault)
    {
        PublishChange();
        _app.Server.Fail("version.txt", fault);
        _app.Start();

        _app.RunUntilDialog(UnusualMessage);

        Assert.True(_app.Logged("Version 解析异常"));
        // The boot must stop at the bad version file and not go on to the file list.
        Assert.DoesNotContain(_app.Server.Requests, p => p.EndsWith("MD5File.bytes"));
    }

    [Fact]
    public void A_version_record_whose_app_version_is_not_a_whole_number_is_unusual_with_the_error_logged()
    {
        // The file itself arrives intact here; only reading "3.2" as a whole number fails, and the
        // logged error is recognised by the word "format" in any letter case.
        PublishChange(next => next.AppVersion = "3.2");
        _app.Start();

        _app.RunUntilDialog(UnusualMessage);

        Assert.Contains(_app.Log!.Errors, e => e.Contains("format", StringComparison.OrdinalIgnoreCase));
    }

    [Theory]
    [InlineData("")]
    [InlineData("<html>busy</html>")]
    [InlineData("""{"ok":true}""")]
    [InlineData("""{"ok":true,"version":"x!version.txt","url":"http://127.0.0.1:1","minimumVer":"high"}""")]
    public void A_version_name_answer_not_of_the_expected_form_counts_as_a_failed_download(string body)
    {
        // The bodies range from text that is not JSON to a record that has its fields but gives a
        // word for minimumVer. They all end in the same dialog as a failed download, and only the
        // logged error tells the two apart.
        _app.Server.VersionNameBody = body;
        _app.Start();

        _app.RunUntilDialog(FailMessage);

        Assert.Contains(_app.Log!.Errors, e => e.StartsWith("version name answer is not valid"));
    }

    [Fact]
    public void A_refused_connection_to_the_version_server_shows_the_failure_dialog()
    {
        // The port is changed before Start, so that the boot's first request already meets the
        // refusal.
        BootFixture.Configure(1, UpdateServer.RefusedPort());
        _app.Start();

        _app.RunUntilDialog(FailMessage);
    }

    [Fact]
    public void No_network_at_the_entry_shows_the_dialog_whose_retry_asks_the_server_only_once_there_is_a_network()
    {
        _app.Start(NetworkReachability.NotReachable);

        _app.RunUntilDialog(FailMessage);
        Assert.True(_app.Logged("网络错误，请检查网络"));
        _app.Click("ButtonThree");
        _app.RunUntilDialog(FailMessage);
        // Two attempts have ended in the dialog by now, and neither may have sent a request.
        Assert.Empty(_app.Server.VersionRequests);

        _app.Host!.Runtime.App.ForcedReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        _app.Click("ButtonThree");
        _app.RunUntilLogin();
        Assert.Single(_app.Server.VersionRequests);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(-5, false)]
    [InlineData(32, false)]
    [InlineData(33, true)]
    public void An_app_below_the_minimum_build_is_asked_to_download_the_new_app_even_when_content_is_current(int minimumVer, bool refused)
    {
        // The cases 32 and 33 mark the boundary: a minimum equal to the app's build lets it in,
        // one higher refuses it. Zero and negative minimums refuse nobody.
        _app.Server.MinimumVer = minimumVer;
        _app.Start();

        // Waits for either outcome, because the refused case never reaches the login scene and the
        // others show no dialog.
        Assert.True(_app.RunUntil(() => _app.InLoginScene || _app.Dialog is not null), _app.LogText);

        Assert.Equal(refused, !_app.InLoginScene);
        if (!refused) return;
        Assert.Equal("您的游戏版本过低，请点击\"确认\"下载最新版本~", _app.DialogMessage);
        _app.Click("ButtonThree");
        Assert.Equal([_app.Package.AppDownloadUrl], _app.Host!.OpenedAddresses);
        // Thirty more frames show that opening the download address does not let the boot carry on
        // behind it.
        _app.Host.Step(30);
        Assert.False(_app.InLoginScene);
        // The refusal comes before any content is fetched; version name requests are kept in a
        // separate list, VersionRequests.
        Assert.Empty(_app.Server.Requests);
    }
}

/*
 * Starts the client against a test update server and checks how it compares the new patch list
 * with the local one, what it then fetches, and how it reports failures. A test typically changes
 * a clone of the package, publishes it, arms a fault for one file if needed, and steps the app
 * until the login scene or a dialog appears. Content and faults have to be in place before the
 * start that is to meet them. Results are read from the server's request log, the data folder, the
 * dialog and the app's log.
 */
using Vellmoor.Engine;
using Vento_Framework;

namespace Vellmoor.Shell.Tests.boot;

public sealed class PatchListTests : IAsyncLifetime
{
    /// <summary>
    /// The dialog text is how a test tells the failing step: this one stands for the patch list,
    /// the next for a single file.
    /// </summary>
    private const string ListFailMessage = "获取补丁列表文件失败，请检查网络后重试~";
    private const string FileFailMessage = "获取补丁文件失败，请检查网络后重试~";
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so cases share no fixture. Two
    /// starts inside one test do share its data folder, which is how the second start finds the
    /// first one's files.
    /// </summary>
    private readonly BootFixture _app = new();

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync() => await _app.DisposeAsync();

    /// <summary>
    /// Bundle changes the set it is called on, so callers pass a clone; otherwise the label would
    /// also alter the set they compare against.
    /// </summary>
    private static ContentSet WithLobby(ContentSet content, string label) =>
        content.Bundle("lobby.assetbundle", w => w.Add("Assets/Resources/Lobby/label.txt", AssetKind.Text, ContentSet.Utf8(label)));

    /// <summary>
    /// The server name is derived from the bytes, so v2 and v3 of the lobby have different names
    /// and a fault armed for one leaves the other alone.
    /// </summary>
    private string LobbyServerName(ContentSet content) => ContentSet.ServerFileName("lobby.assetbundle", content.Files["lobby.assetbundle"]);

    /// <summary>
    /// Drops the version record and the patch list, then keeps what follows the last '!'. A request
    /// ending in "config/ABC!settings.bytes" becomes "settings.bytes", so folders are lost as well
    /// as the md5.
    /// </summary>
    private string[] FetchedFiles() =>
        [.. _app.Server.Requests.Where(p => !p.EndsWith("version.txt") && !p.EndsWith("MD5File.bytes")).Select(p => p[(p.LastIndexOf('!') + 1)..])];

    [Fact]
    public void Letter_case_of_an_md5_counts_and_files_the_update_did_not_write_stay()
    {
        // The extra row goes into the package only. The next release is cloned from the unchanged
        // set, so after the update this file is listed locally but not on the server.
        var local = _app.Package.Clone().File("old/extra.bytes", ContentSet.Utf8("only here"));
        local.WritePackage(_app.PackagePath, _app.Server.BaseAddress);
        _app.Start();
        _app.RunUntilLogin();
        var next = _app.Package.Clone();
        var settings = next.Files["config/settings.bytes"];
        // The bytes stay the same and only the spelling of their md5 changes, so a comparison that
        // ignored case would fetch nothing.
        var upper = ContentSet.Md5(settings).ToUpperInvariant();
        next.ExtraRows.Add("config/settings.bytes|" + upper + "|1");
        // The client asks for the name the row spells out, so the unchanged bytes are put on the
        // server by hand under the upper-case md5.
        var published = Path.Combine(_app.ServerRoot, "tavo", "AssetsBundle", "Windows", "config", upper + "!settings.bytes");
        Directory.CreateDirectory(Path.GetDirectoryName(published)!);
        File.WriteAllBytes(published, settings);
        var extraCopy = _app.LocalPath("old/extra.bytes");
        Directory.CreateDirectory(Path.GetDirectoryName(extraCopy)!);
        File.WriteAllText(extraCopy, "kept");
        // This file stands in no list at all, unlike the extra copy above, which the old local
        // list still names.
        var scriptCopy = _app.LocalPath("downloads/avatar.bytes");
        Directory.CreateDirectory(Path.GetDirectoryName(scriptCopy)!);
        File.WriteAllText(scriptCopy, "mine");
        _app.PublishOnServer(next);

        _app.Start();
        _app.RunUntilLogin();

        Assert.Equal(["settings.bytes"], FetchedFiles());
        // A row only in the local list is neither downloaded nor deleted, nor is what a script downloaded itself.
        Assert.Equal("kept", File.ReadAllText(extraCopy));
        Assert.Equal("mine", File.ReadAllText(scriptCopy));
        Assert.True(File.Exists(_app.LocalPath("config/settings.bytes")));
    }

    /// <summary>
    /// Both cases end at three requests: two failures plus the success, or three failures and then
    /// the dialog.
    /// </summary>
    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void A_file_is_retried_twice_without_asking_and_the_third_failure_shows_the_dialog(int failures, bool dialog)
    {
        var next = WithLobby(_app.Package.Clone(), "v2");
        _app.PublishOnServer(next);
        _app.Server.Fail(LobbyServerName(next), Fault.ServerError, failures);
        _app.Start();

        Assert.True(_app.RunUntil(() => _app.InLoginScene || _app.Dialog is not null), _app.LogText);

        Assert.Equal(dialog, _app.DialogMessage == FileFailMessage);
        // With 2 failures the sum is 2 + 1 = 3, the last request being the one that succeeds; with
        // 3 it is 3 + 0, because nothing more is asked while the dialog waits.
        Assert.Equal(failures + (dialog ? 0 : 1), _app.Server.CountRequests(LobbyServerName(next)));
    }

    [Fact]
    public void After_the_dialog_one_more_failure_of_the_same_file_shows_the_dialog_again_at_once()
    {
        var next = WithLobby(_app.Package.Clone(), "v2");
        _app.PublishOnServer(next);
        var name = LobbyServerName(next);
        // Three failures use up the silent tries and bring the first dialog. The fourth is met by
        // the retry from that dialog, and the fifth request succeeds.
        _app.Server.Fail(name, Fault.NotFound, 4);
        _app.Start();
        _app.RunUntilDialog(FileFailMessage);

        _app.Click("ButtonThree");
        // Waiting for the fourth request as well as a dialog keeps the first dialog from
        // satisfying the condition before the retry has run.
        Assert.True(_app.RunUntil(() => _app.Server.CountRequests(name) == 4 && _app.Dialog is not null), _app.LogText);
        Assert.Equal(FileFailMessage, _app.DialogMessage);

        _app.Click("ButtonThree");
        _app.RunUntilLogin();
        Assert.Equal(5, _app.Server.CountRequests(name));
    }

    [Fact]
    public void A_file_with_the_wrong_bytes_never_replaces_the_good_copy()
    {
        var v2 = WithLobby(_app.Package.Clone(), "v2");
        _app.PublishOnServer(v2);
        _app.Start();
        _app.RunUntilLogin();
        // The first start has put v2 into the data folder, so there is a good copy that a bad
        // download could overwrite.
        var good = File.ReadAllBytes(_app.LocalPath("lobby.assetbundle"));
        var v3 = WithLobby(v2.Clone(), "v3");
        _app.PublishOnServer(v3);
        _app.Server.Fail(LobbyServerName(v3), Fault.WrongBytes);

        _app.Start();
        _app.RunUntilDialog(FileFailMessage);

        Assert.Equal(good, File.ReadAllBytes(_app.LocalPath("lobby.assetbundle")));
        // The list has to stay at v2 too: a v3 list over a v2 lobby would make the next start take
        // the old file for current.
        Assert.Equal(v2.PatchList(), _app.LocalText("MD5File.bytes"));
        Assert.Contains(_app.Log!.Errors, e => e.StartsWith("download md5 mismatch"));
    }

    [Fact]
    public void A_body_cut_short_counts_as_a_failed_download_and_leaves_no_file()
    {
        var next = WithLobby(_app.Package.Clone(), "v2");
        _app.PublishOnServer(next);
        _app.Server.Fail(LobbyServerName(next), Fault.CutShort);
        _app.Start();

        _app.RunUntilDialog(FileFailMessage);

        // This is a first install, so no earlier copy exists and any file found here could only
        // come from the broken transfer.
        Assert.False(File.Exists(_app.LocalPath("lobby.assetbundle")));
        Assert.Equal(3, _app.Server.CountRequests(LobbyServerName(next)));
    }

    /// <summary>
    /// The rows cover parent steps, rooted and drive paths, backslashes, a "." segment, a trailing
    /// slash and a control character. The two state file names are included because such a row
    /// would overwrite the client's own list or record.
    /// </summary>
    [Theory]
    [InlineData("../escaped.assetbundle")]
    [InlineData("../../escaped.assetbundle")]
    [InlineData("ui/../../escaped.assetbundle")]
    [InlineData("/tmp/escaped.assetbundle")]
    [InlineData("C:/escaped.assetbundle")]
    [InlineData("ui\\escaped.assetbundle")]
    [InlineData("./escaped.assetbundle")]
    [InlineData("version.txt")]
    [InlineData("MD5File.bytes")]
    [InlineData("ui//../../escaped.assetbundle")]
    [InlineData("c:escaped.assetbundle/")]
    [InlineData("ui/escaped\u0007.assetbundle")]
    public void A_list_naming_a_path_outside_the_bundle_directory_fails_and_writes_nothing(string name)
    {
        // The lobby changes as well, so there is a proper file to fetch. That nothing is fetched
        // shows that one bad row refuses the whole list, not just itself.
        var next = WithLobby(_app.Package.Clone(), "v2");
        next.ExtraRows.Add(name + "|" + ContentSet.Md5([1, 2, 3]) + "|1");
        _app.PublishOnServer(next);
        _app.Start();

        _app.RunUntilDialog(ListFailMessage);

        Assert.Empty(FetchedFiles());
        // Bundles live in AssetBundles under the data path, so "../" would land here and "../../"
        // one folder higher, which the next line checks.
        Assert.False(File.Exists(Path.Combine(_app.DataPath, "escaped.assetbundle")));
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(_app.DataPath)!, "escaped.assetbundle")));
        Assert.Equal(_app.Package.PatchList(), _app.LocalText("MD5File.bytes"));
        Assert.Contains(_app.Log!.Errors, e => e.StartsWith("refused patch list row"));
    }

    [Fact]
    public async Task With_one_download_in_flight_the_files_come_one_after_another_in_list_order()
    {
        await using var app = new BootFixture(update: new UpdateSettings { DownloadsInFlight = 1 });
        var next = app.Package.Clone();
        for (var i = 0; i < 6; i++) next.File($"data/file{i}.bytes", ContentSet.Utf8("file " + i));
        app.PublishOnServer(next);
        var first = ContentSet.ServerFileName("data/file0.bytes", next.Files["data/file0.bytes"]);
        // Only the first request stalls. The six files are new to the client, so all of them are
        // due while this one hangs.
        app.Server.Fail(first, Fault.Stall, 1);
        app.Start();
        Assert.True(app.RunUntil(() => app.Server.CountRequests(first) == 1), app.LogText);
        // The condition cannot become true, so this simply lets the app run on for a while, giving
        // a second download the chance to show itself.
        app.RunUntil(() => false, 0.3);

        // While the first file hangs halfway, no other file is asked for.
        Assert.Single(app.Server.Requests, p => p.Contains("data/"));
        app.Server.ReleaseStall.SetResult();
        app.RunUntilLogin();

        var fetched = app.Server.Requests.Where(p => p.Contains("data/")).Select(p => p[(p.LastIndexOf('!') + 1)..]).ToList();
        // Comparing the whole sequence also shows that file0 was asked for once: the stalled
        // transfer was finished, not started again.
        Assert.Equal(Enumerable.Range(0, 6).Select(i => $"file{i}.bytes"), fetched);
    }

    /// <summary>
    /// These resemble refused names but stay inside the bundle directory: "..hidden" is an ordinary
    /// name, not a parent step. Spaces and non-ASCII characters must also survive the trip through
    /// the request address.
    /// </summary>
    [Theory]
    [InlineData("a//b.bytes")]
    [InlineData("c:d.bytes")]
    [InlineData("ui/name with spaces.bytes")]
    [InlineData("ui/..hidden.bytes")]
    [InlineData("麻将/牌.bytes")]
    public void A_name_a_server_may_legitimately_use_is_fetched(string name)
    {
        var next = _app.Package.Clone().File(name, ContentSet.Utf8("data of " + name));
        _app.PublishOnServer(next);
        _app.Start();

        _app.RunUntilLogin();

        Assert.Equal("data of " + name, File.ReadAllText(_app.LocalPath(name)));
    }

    [Fact]
    public void A_patch_list_that_does_not_match_the_md5_in_its_name_fails()
    {
        var next = WithLobby(_app.Package.Clone(), "v2");
        _app.PublishOnServer(next);
        // The list's server name carries the md5 that the version record gives for it, so altered
        // bytes no longer fit the name they were asked for under.
        _app.Server.Fail("MD5File.bytes", Fault.WrongBytes);
        _app.Start();

        _app.RunUntilDialog(ListFailMessage);

        Assert.Empty(FetchedFiles());
    }

    [Theory]
    [InlineData(Fault.NotFound)]
    [InlineData(Fault.EmptyBody)]
    public void A_patch_list_that_cannot_be_had_or_read_shows_the_list_dialog_whose_retry_asks_for_the_version_again(Fault fault)
    {
        var next = WithLobby(_app.Package.Clone(), "v2");
        _app.PublishOnServer(next);
        // One failure is enough for the dialog, so the list gets no silent retries as files do; a
        // second silent request would have succeeded.
        _app.Server.Fail("MD5File.bytes", fault, 1);
        _app.Start();
        _app.RunUntilDialog(ListFailMessage);

        _app.Click("ButtonThree");
        _app.RunUntilLogin();

        // Two version requests show that the retry goes back to the version step instead of asking
        // for the list alone.
        Assert.Equal(2, _app.Server.VersionRequests.Count);
        Assert.Equal(next.PatchList(), _app.LocalText("MD5File.bytes"));
    }

    [Fact]
    public void On_carrier_data_an_unchanged_list_still_asks_first_with_0KB()
    {
        var next = _app.Package.Clone();
        // Only the record changes with the label. The list stays equal, so the download is empty,
        // but the new record still has to be written.
        next.VersionLabel = "same files, new version";
        _app.PublishOnServer(next);
        _app.Start(NetworkReachability.ReachableViaCarrierDataNetwork);

        _app.RunUntilDialog("本次更新文件约为0KB,点击确定即可进行下载更新，点击取消退出游戏。\n当前为非Wifi网络环境，建议使用Wifi下载。");
        Assert.True(_app.Logged("不是wifi,提示下载大小"));

        _app.Click("ButtonThree");
        _app.RunUntilLogin();
        Assert.Empty(FetchedFiles());
        Assert.Equal(ContentSet.VersionText(next.Record(_app.Server.BaseAddress)), _app.LocalText("version.txt"));
    }

    /// <summary>
    /// Sizes are given in kilobytes. The division by 1024 drops the remainder, so 1536 prints as
    /// 1.00MB, and large values get a thousands separator.
    /// </summary>
    [Theory]
    [InlineData(0, "0KB")]
    [InlineData(512, "512KB")]
    [InlineData(1023, "1023KB")]
    [InlineData(1024, "1.00MB")]
    [InlineData(1536, "1.00MB")]
    [InlineData(2048, "2.00MB")]
    [InlineData(1048576, "1,024.00MB")]
    public void Sizes_print_in_kilobytes_below_1024_and_else_in_whole_megabytes(int size, string text) =>
        Assert.Equal(text, Patch.FileSizeFormat(size));

    [Fact]
    public void A_batch_fills_the_bar_by_size()
    {
        var next = _app.Package.Clone()
            .File("a.bytes", new byte[300 * 1024])
            .File("b.bytes", Enumerable.Repeat((byte)7, 100 * 1024).ToArray());
        _app.PublishOnServer(next);
        _app.Server.Fail(ContentSet.ServerFileName("b.bytes", next.Files["b.bytes"]), Fault.Stall);
        _app.Start();
        var screen = _app.WatchLoadingScreen();

        // File a is complete and b hangs halfway, so 300 + 50 of 400 KB have come: 0.1 + 0.9 ×
        // 350/400 = 0.8875. The label cuts this to 88% and does not round up.
        Assert.True(_app.RunUntil(() => screen.Percent.Value == "88%"), $"shown {screen.Percent.Value}; log:\n{_app.LogText}");

        Assert.Equal(0.8875f, screen.Bar.Value, 1e-6f);
        Assert.Equal("更新资源文件", screen.Desc.Value);
        _app.Server.ReleaseStall.SetResult();
        _app.RunUntilLogin();
    }

    [Fact]
    public void A_new_step_description_shows_the_bar_at_its_base()
    {
        // An empty answer stops the boot at the version step, and the dialog holds the screen
        // there while the label and bar are read.
        _app.Server.VersionNameBody = "";
        _app.Start();
        var screen = _app.WatchLoadingScreen();

        _app.RunUntilDialog("获取版本文件失败，请检查网络后重试~");

        Assert.Equal(("获取版本文件", "10%", 0.1f), (screen.Desc.Value, screen.Percent.Value, screen.Bar.Value));
    }
}

/*
 * Runs updates against a local server and checks what the boot logs, requests and leaves on disk.
 * A test typically clones the package, alters three files with Changed, publishes the result, runs
 * to the login or a dialog, and then reads the log or the server's request list. xUnit creates a
 * new instance for each test, so each gets its own fixture and server. The request list grows over
 * the starts within a test, so a check on a later boot first notes the count and skips that many.
 */
using Vellmoor.Engine;
using Vento_Framework;

namespace Vellmoor.Shell.Tests.boot;

/// <summary>What the boot promises around an update: a second pass, sizes, the log's shape, leftovers, reachability.</summary>
public sealed class UpdateContractTests : IAsyncLifetime
{
    private const string FileFail = "获取补丁文件失败，请检查网络后重试~";
    /// <summary>
    /// One download at a time makes the order of the log lines predictable, which the exact
    /// comparisons of UpdateLines need.
    /// </summary>
    private readonly BootFixture _app = new(update: new UpdateSettings { DownloadsInFlight = 1 });

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync() => await _app.DisposeAsync();

    /// <summary>
    /// Alters three files, so an app with the plain package installed has three to fetch. The Lua
    /// script only gains a comment line: its bytes differ but it behaves the same. Callers pass a
    /// clone, which keeps the package itself as the baseline.
    /// </summary>
    private static ContentSet Changed(ContentSet content, string label) => content
        .Bundle("lobby.assetbundle", w => w.Add("Assets/Resources/Lobby/label.txt", AssetKind.Text, ContentSet.Utf8(label)))
        .Bundle("luascripts.assetbundle", w => w.Add("Assets/Resources/LuaScripts/Kelp/HotfixMain.lua.txt", AssetKind.Text, ContentSet.Utf8(BootTemplates.HotfixMain + "\n-- " + label)))
        .File("config/settings.bytes", ContentSet.Utf8("settings " + label));

    /// <summary>
    /// The server name is computed from the path and the bytes, so it has to come from the content
    /// set that was published. Fail matches on the end of the request path, so this name also picks
    /// the file to break.
    /// </summary>
    private string Name(ContentSet content, string file) => ContentSet.ServerFileName(file, content.Files[file]);

    /// <summary>
    /// Keeps just the lines about counts, addresses and HTTP results, in log order, so unrelated
    /// messages cannot upset an exact comparison.
    /// </summary>
    private string[] UpdateLines() => [.. _app.Log!.Messages.Select(m => m.Text).Where(t =>
        t.StartsWith("Update resource count", StringComparison.Ordinal) || t.StartsWith("url=======", StringComparison.Ordinal)
        || t.StartsWith("download url = ", StringComparison.Ordinal) || t.StartsWith("response code : ", StringComparison.Ordinal)
        || t.StartsWith("HTTP ", StringComparison.Ordinal))];

    private string Url(ContentSet content, string file) =>
        $"url======={_app.Server.BaseAddress}/tavo/AssetsBundle/Windows/{Name(content, file)}";

    [Fact]
    public void A_second_pass_through_the_start_scene_checks_the_install_against_the_list_on_disk_now()
    {
        _app.PublishOnServer(Changed(_app.Package.Clone(), "v2"));
        _app.Start();
        _app.RunUntilLogin();
        // The process that starts with v2 installed updates to v3, then passes through the start scene again.
        var next = Changed(_app.Package.Clone(), "v3");
        // The process starts with v2 on disk and ends with v3. A second pass that compared against
        // the list read at process start would take the new v3 files for damaged.
        _app.PublishOnServer(next);
        _app.Start();
        _app.RunUntilLogin();
        var requests = _app.Server.Requests.Count;

        // Adds the component by hand instead of calling Start, so the second pass happens in the
        // same process with its state kept.
        new SceneObject("Boot").AddComponent<Patch>();
        Assert.True(_app.RunUntil(() => _app.EventIds.Count(e => e == "LoadAseetSucc") == 2), _app.LogText);

        Assert.DoesNotContain(_app.Log!.Errors, e => e.Contains("damaged", StringComparison.Ordinal));
        // Neither bundles nor .bytes files, which includes the list, may be fetched by the second
        // pass.
        Assert.DoesNotContain(_app.Server.Requests.Skip(requests), p => p.EndsWith(".assetbundle", StringComparison.Ordinal) || p.EndsWith(".bytes", StringComparison.Ordinal));
        Assert.Equal(next.PatchList(), _app.LocalText("MD5File.bytes"));
        var lobby = ResourceBundle.GetAllLoadedAssetBundles().Single(b => b.Name == "lobby.assetbundle");
        Assert.Equal("v3", lobby.LoadAsset<TextAsset>("Assets/Resources/Lobby/label.txt")?.Text);
    }

    /// <summary>
    /// The first number is added to the real size in whole kilobytes. For a bundle of 6,700 bytes,
    /// 6700 / 1024 gives 6: listed as 6, 7 or 8 it is accepted, listed as 4 it is refused. One
    /// kilobyte too few is not covered.
    /// </summary>
    [Theory]
    [InlineData(2, false)]
    [InlineData(1, false)]
    [InlineData(0, false)]
    [InlineData(-2, true)]
    public void One_size_rule_holds_for_the_download_and_the_install_check(int declaredAboveRealKilobytes, bool refused)
    {
        var noise = new Random(7);
        // Random letters carry about 4.7 bits each, so 6,000 of them need some 3,500 bytes even
        // when packed tightly. The bundle therefore stays at 3 KB or more, and taking 2 off leaves
        // a positive size.
        var label = string.Concat(Enumerable.Range(0, 6000).Select(_ => (char)('a' + noise.Next(26))));
        var next = Changed(_app.Package.Clone(), label);
        var realKilobytes = next.Files["lobby.assetbundle"].Length / 1024;
        // Changes only what the list declares; the served bytes stay the same.
        next.ListedSizes["lobby.assetbundle"] = realKilobytes + declaredAboveRealKilobytes;
        _app.PublishOnServer(next);
        _app.Start();

        if (refused)
        {
            _app.RunUntilDialog(FileFail);
            Assert.Contains(_app.Log!.Messages, m => m.Text.Contains("exceeds the limit", StringComparison.Ordinal));
            return;
        }
        _app.RunUntilLogin();
        // The second start checks the installed file against the same listed size. If that check
        // were stricter than the download's, the bundle would be fetched again.
        var before = _app.Server.Requests.Count;
        _app.Start();
        _app.RunUntilLogin();
        Assert.DoesNotContain(_app.Server.Requests.Skip(before), p => p.EndsWith(".assetbundle", StringComparison.Ordinal));
    }

    [Fact]
    public void One_file_at_a_time_logs_in_loop_order_and_a_failed_file_is_tried_again_before_the_next()
    {
        var next = Changed(_app.Package.Clone(), "v2");
        _app.PublishOnServer(next);
        // The fault is used up by one request, so the second try gets the real file.
        _app.Server.Fail(Name(next, "lobby.assetbundle"), Fault.ServerError, 1);
        _app.Start();
        _app.RunUntilLogin();

        // The count drops only after a success: 3, settings arrive, 2, lobby fails with a 500, 2
        // again, lobby arrives, 1, luascripts arrives, 0. The failed file comes back before
        // luascripts is touched.
        Assert.Equal(
        [
            "Update resource count = 3",
            Url(next, "config/settings.bytes"),
            "Update resource count = 2",
            Url(next, "lobby.assetbundle"),
            "HTTP 500 Internal Server Error",
            "download url = " + Url(next, "lobby.assetbundle")["url=======".Length..],
            "response code : 500",
            "Update resource count = 2",
            Url(next, "lobby.assetbundle"),
            "Update resource count = 1",
            Url(next, "luascripts.assetbundle"),
            "Update resource count = 0",
        ], UpdateLines());
    }

    [Fact]
    public void The_dialogs_retry_says_how_many_files_are_left_before_it_fetches_again()
    {
        var next = Changed(_app.Package.Clone(), "v2");
        _app.PublishOnServer(next);
        // The three 404s are spent before the dialog appears, so the request after the click
        // succeeds and no HTTP line stands between the counts 2 and 1.
        _app.Server.Fail(Name(next, "lobby.assetbundle"), Fault.NotFound, 3);
        _app.Start();
        _app.RunUntilDialog(FileFail);
        // Noted before the click, so that only lines written by the retry are compared. The
        // settings file is already in, which leaves two files.
        var before = UpdateLines().Length;

        _app.Click("ButtonThree");
        _app.RunUntilLogin();

        Assert.Equal(["Update resource count = 2", Url(next, "lobby.assetbundle"), "Update resource count = 1"], UpdateLines().Skip(before).Take(3));
    }

    [Fact]
    public void A_redirect_from_the_version_service_is_logged_as_its_status_not_as_an_empty_line()
    {
        _app.PublishOnServer(Changed(_app.Package.Clone(), "v2"));
        // Stays set for every version request, and the boot is expected to report the 302 rather
        // than follow it.
        _app.Server.VersionNameFault = Fault.RedirectSameHost;
        _app.Start();

        _app.RunUntilDialog("获取版本文件失败，请检查网络后重试~");

        Assert.DoesNotContain(_app.Log!.Messages, m => m.Text.Length == 0);
        Assert.Contains(_app.Log!.Messages, m => m.Text.StartsWith("HTTP 302", StringComparison.Ordinal));
    }

    [Fact]
    public void A_list_left_by_an_update_that_never_finished_is_removed_at_the_next_start_and_nothing_else_is()
    {
        var next = Changed(_app.Package.Clone(), "v2");
        _app.PublishOnServer(next);
        // Without a count the fault never runs out, so the update cannot finish and its list is
        // left behind.
        _app.Server.Fail(Name(next, "lobby.assetbundle"), Fault.NotFound);
        // A file that no list mentions, placed beside the installed ones to show that the cleanup
        // leaves it alone.
        var scriptFile = _app.LocalPath("downloads/picture.bytes");
        Directory.CreateDirectory(Path.GetDirectoryName(scriptFile)!);
        File.WriteAllText(scriptFile, "a script's own download");
        _app.Start();
        _app.RunUntilDialog(FileFail);
        Assert.True(File.Exists(_app.LocalPath(next.PatchListServerName())));
        _app.Stop();

        // Points the server back at the package's own version. The next start then has nothing to
        // update, so the leftover list can disappear only through the cleanup.
        _app.Server.CurrentVersionName = ContentSet.VersionServerName(ContentSet.VersionText(_app.Package.Record(_app.Server.BaseAddress)));
        _app.Start();
        _app.RunUntilLogin();

        Assert.False(File.Exists(_app.LocalPath(next.PatchListServerName())));
        Assert.True(File.Exists(scriptFile));
    }

    [Fact]
    public void A_machine_whose_only_working_interface_is_loopback_still_updates_from_a_loopback_server()
    {
        _app.PublishOnServer(Changed(_app.Package.Clone(), "v2"));
        _app.Start();
        // With no forced value the answer comes from SystemReachability, which here reports no
        // network at all. Getting to the login in spite of that is the whole check.
        _app.Host!.Runtime.App.ForcedReachability = null;
        _app.Host.Runtime.App.SystemReachability = () => NetworkReachability.NotReachable;

        _app.RunUntilLogin();
    }
}

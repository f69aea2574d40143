/*
 * Runs the update against a server that misbehaves on one chosen answer and checks where the boot
 * ends. Each faulty step has its own dialog, so the text shown tells which step gave up; harmless
 * redirects still reach login. Afterwards the installed list must be wholly the old or wholly the
 * new one. Two further tests cover limits on the list itself: too many rows, and sizes beyond 32
 * bits.
 */
using Vellmoor.Engine;
using Vento_Framework;

namespace Vellmoor.Shell.Tests.boot;

/// <summary>Servers that stall, lie, send too much or send the client elsewhere: each ends in a known place, soon.</summary>
public sealed class HostileServerTests : IAsyncLifetime
{
    /// <summary>
    /// The three texts report a failed version file, patch list and patch file, in the order the
    /// update fetches them.
    /// </summary>
    private const string VersionFail = "获取版本文件失败，请检查网络后重试~";
    private const string ListFail = "获取补丁列表文件失败，请检查网络后重试~";
    private const string FileFail = "获取补丁文件失败，请检查网络后重试~";
    /// <summary>
    /// A marker for the outcome column, not a text the game shows.
    /// </summary>
    private const string Login = "login";

    /// <summary>
    /// One-second limits let stalled and trickling answers fail quickly, and the small byte limits
    /// put oversized ones within easy reach.
    /// </summary>
    private static readonly UpdateSettings Tight = new()
    {
        VersionTimeoutSeconds = 1,
        AnswerTimeoutSeconds = 1,
        ReadTimeoutSeconds = 1,
        RateWindowSeconds = 1,
        MaxVersionFileBytes = 16 * 1024,
        MaxPatchListBytes = 64 * 1024,
        MaxPatchListRows = 50,
    };

    private readonly BootFixture _app = new(update: Tight);
    private readonly ContentSet _next;

    public HostileServerTests()
    {
        // Only the lobby bundle differs from the package, so it is the one file the update has to
        // download.
        _next = _app.Package.Clone().Bundle("lobby.assetbundle", w => w.Add("Assets/Resources/Lobby/label.txt", AssetKind.Text, ContentSet.Utf8("v2")));
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync() => await _app.DisposeAsync();

    [Theory]
    [InlineData("version name", Fault.StallAfterHeaders, VersionFail)]
    [InlineData("version name", Fault.ServerError, VersionFail)]
    [InlineData("version name", Fault.RedirectSameHost, VersionFail)]
    [InlineData("version.txt", Fault.StallAfterHeaders, VersionFail)]
    [InlineData("version.txt", Fault.Oversized, VersionFail)]
    [InlineData("version.txt", Fault.LyingLength, VersionFail)]
    [InlineData("version.txt", Fault.RedirectElsewhere, VersionFail)]
    [InlineData("version.txt", Fault.RedirectSameHost, Login)]
    [InlineData("version.txt", Fault.Trickle, VersionFail)]
    [InlineData("MD5File.bytes", Fault.Trickle, ListFail)]
    [InlineData("lobby", Fault.Trickle, FileFail)]
    [InlineData("MD5File.bytes", Fault.StallAfterHeaders, ListFail)]
    [InlineData("MD5File.bytes", Fault.Oversized, ListFail)]
    [InlineData("MD5File.bytes", Fault.LyingLength, ListFail)]
    [InlineData("lobby", Fault.StallAfterHeaders, FileFail)]
    [InlineData("lobby", Fault.LyingLength, FileFail)]
    [InlineData("lobby", Fault.Oversized, FileFail)]
    [InlineData("lobby", Fault.ServerError, FileFail)]
    [InlineData("lobby", Fault.RedirectElsewhere, FileFail)]
    [InlineData("lobby", Fault.RedirectSameHost, Login)]
    public void A_hostile_answer_ends_where_expected_without_a_half_written_install(string target, Fault fault, string outcome)
    {
        _app.PublishOnServer(_next);
        // The version name is faulted through its own property, while files are matched by server
        // name. The lobby bundle's name there includes its MD5, so it is computed from the new
        // bytes.
        if (target == "version name") _app.Server.VersionNameFault = fault;
        else _app.Server.Fail(target == "lobby" ? ContentSet.ServerFileName("lobby.assetbundle", _next.Files["lobby.assetbundle"]) : target, fault);
        _app.Start();

        if (outcome == Login) _app.RunUntilLogin();
        else _app.RunUntilDialog(outcome);

        var expectedList = outcome == Login ? _next.PatchList() : _app.Package.PatchList();
        Assert.Equal(expectedList, _app.LocalText("MD5File.bytes"));
        // The package's own copy is not in the data folder, so a file here could only come from
        // the unfinished update.
        if (outcome != Login) Assert.False(File.Exists(_app.LocalPath("lobby.assetbundle")), "a file was taken as good before the update finished");
        // No answer reaches the log whole.
        Assert.DoesNotContain(_app.Log!.Messages, m => m.Text.Length > 4096);
    }

    [Fact]
    public void A_list_with_more_rows_than_allowed_is_refused_as_a_whole()
    {
        // The extra rows alone reach the limit of 50, and the package's own rows push the list
        // over it. They are well formed, so only their number can cause the refusal.
        for (var i = 0; i < Tight.MaxPatchListRows; i++) _next.ExtraRows.Add($"extra/file{i}.bytes|{ContentSet.Md5([(byte)i])}|1");
        _app.PublishOnServer(_next);
        _app.Start();

        _app.RunUntilDialog(ListFail);

        Assert.Contains(_app.Log!.Errors, e => e.StartsWith("refused patch list:"));
        Assert.DoesNotContain(_app.Server.Requests, p => p.Contains("extra/"));
    }

    [Fact]
    public async Task Sizes_add_up_in_64_bits_and_a_download_larger_than_the_free_space_asks_first()
    {
        // The per-file limit is raised so that the huge rows get as far as the total.
        await using var roomy = new BootFixture(update: new UpdateSettings { MaxFileKilobytes = int.MaxValue });
        var next = roomy.Package.Clone();
        next.ExtraRows.Add($"huge/a.bytes|{ContentSet.Md5([1])}|{int.MaxValue}");
        next.ExtraRows.Add($"huge/b.bytes|{ContentSet.Md5([2])}|{int.MaxValue}");
        roomy.PublishOnServer(next);
        roomy.Start(NetworkReachability.ReachableViaCarrierDataNetwork);

        // Two rows of 2,147,483,647 KB make 4,294,967,294 KB, or 4,194,303 whole MB; a 32-bit sum
        // would wrap to -2. The second sentence appears for the mobile network passed to Start.
        roomy.RunUntilDialog("本次更新文件约为4,194,303.00MB,点击确定即可进行下载更新，点击取消退出游戏。\n当前为非Wifi网络环境，建议使用Wifi下载。");
        roomy.Click("ButtonThree");

        roomy.RunUntilDialog("磁盘空间不足：" + roomy.DataPath);
        Assert.DoesNotContain(roomy.Server.Requests, p => p.Contains("huge/"));
    }
}

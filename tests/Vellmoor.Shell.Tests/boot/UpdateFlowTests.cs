/*
 * Follows the boot when nothing goes wrong: a first run, a run with nothing new and an update,
 * checking which folder each bundle is loaded from and what the state files hold. Bundles are read
 * from the package in place, and the data folder gets the version record, the file list and
 * whatever an update replaced. Apart from the first-run test, each test starts the same fixture
 * more than once, so a later start finds the data folder as the earlier one left it. Updates are
 * published only after a first login, so they meet a finished install.
 */
using Vellmoor.Engine;

namespace Vellmoor.Shell.Tests.boot;

public sealed class UpdateFlowTests : IAsyncLifetime
{
    private readonly BootFixture _app = new();

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync() => await _app.DisposeAsync();

    /// <summary>
    /// Single throws when the bundle is missing or loaded twice, so each use also checks that it is
    /// loaded exactly once.
    /// </summary>
    private static string BundleFolderOf(string name) =>
        Path.GetDirectoryName(ResourceBundle.GetAllLoadedAssetBundles().Single(b => b.Name == name).FilePath)!;

    [Fact]
    public void First_run_seeds_the_two_state_files_reads_every_bundle_from_the_package_and_reaches_the_login_scene()
    {
        _app.Start();
        // Attached before the boot runs on, so that the last values shown can still be compared
        // after the login is reached.
        var screen = _app.WatchLoadingScreen();
        _app.RunUntilLogin();

        Assert.True(_app.Logged("isExistAssetBundle = False"));
        Assert.Equal(File.ReadAllText(Path.Combine(_app.PackagePath, "AssetBundles", "version.txt")), _app.LocalText("version.txt"));
        Assert.Equal(_app.Package.PatchList(), _app.LocalText("MD5File.bytes"));
        // GetFiles promises no order, hence the sort. It looks at the top level only, so a bundle
        // copied into a subfolder would not show here.
        Assert.Equal(["MD5File.bytes", "version.txt"], Directory.GetFiles(Path.Combine(_app.DataPath, "AssetBundles")).Select(Path.GetFileName).Order());
        // Covers file requests only; the server keeps version-name requests in a separate queue.
        Assert.Empty(_app.Server.Requests);
        var packageFolder = Path.Combine(_app.PackagePath, "AssetBundles");
        Assert.Equal(Path.Combine(packageFolder, "ui"), BundleFolderOf("ui/patch.assetbundle"));
        Assert.Equal(packageFolder, BundleFolderOf("lobby.assetbundle"));
        Assert.Equal(["EnterPatch", "GetVerNameSucc", "LoadAseetSucc"], _app.EventIds);
        Assert.Equal(("加载资源文件", "100%", 1f), (screen.Desc.Value, screen.Percent.Value, screen.Bar.Value));
        var record = Vellmoor.Engine.JsonRecord.FromJson<Vento_Framework.AppVersion>(_app.LocalText("version.txt")!)!;
        // The numbers are compared as boxed values, so they must be long: a boxed int 1 does not
        // equal a boxed long 1.
        Assert.Equal((1L, true, record.version, -1L), (_app.LuaGlobal("HOTFIX_STARTS"), _app.LuaGlobal("BY_PATCH_ENTER"), _app.LuaGlobal("CUR_APP_VERSION"), _app.LuaGlobal("PERMISSION_VERSION")));
    }

    [Fact]
    public void Second_run_copies_nothing()
    {
        _app.Start();
        _app.RunUntilLogin();
        // Marks the package's file between the runs. If the second run copied it again, this text
        // would turn up in the data folder.
        File.WriteAllText(Path.Combine(_app.PackagePath, "AssetBundles", "version.txt"), "a newer package");

        _app.Start();
        _app.RunUntilLogin();

        Assert.True(_app.Logged("isExistAssetBundle = True"));
        Assert.NotEqual("a newer package", _app.LocalText("version.txt"));
    }

    [Fact]
    public void A_changed_bundle_is_downloaded_alone_read_from_the_data_folder_and_recorded_with_the_new_list()
    {
        _app.Start();
        _app.RunUntilLogin();
        var next = _app.Package.Clone().Bundle("lobby.assetbundle", w => w.Add("Assets/Resources/Lobby/label.txt", AssetKind.Text, ContentSet.Utf8("content version 2")));
        _app.PublishOnServer(next);

        _app.Start();
        _app.RunUntilLogin();

        // Leaves out the version file and the list, which an update also fetches, so that just the
        // content files remain: the one changed bundle.
        var fetchedFiles = _app.Server.Requests.Where(p => !p.EndsWith("version.txt") && !p.EndsWith("MD5File.bytes")).ToList();
        Assert.Equal([ "tavo/AssetsBundle/Windows/" + ContentSet.ServerFileName("lobby.assetbundle", next.Files["lobby.assetbundle"])], fetchedFiles);
        Assert.Equal(next.PatchList(), _app.LocalText("MD5File.bytes"));
        Assert.Equal(ContentSet.VersionText(next.Record(_app.Server.BaseAddress)), _app.LocalText("version.txt"));
        // The replaced bundle must come from the data folder while an untouched one still comes
        // from the package, so both places are in use in one run.
        Assert.Equal(Path.Combine(_app.DataPath, "AssetBundles"), BundleFolderOf("lobby.assetbundle"));
        Assert.Equal(Path.Combine(_app.PackagePath, "AssetBundles"), BundleFolderOf("luascripts.assetbundle"));
        var label = ResourceBundle.GetAllLoadedAssetBundles().Single(b => b.Name == "lobby.assetbundle").LoadAsset<TextAsset>("Assets/Resources/Lobby/label.txt")!;
        Assert.Equal("content version 2", label.Text);
        Assert.Contains("UpdateFinish", _app.EventIds);

        // Once the new version is recorded, a further start must not fetch any file, not even the
        // version file or the list.
        var before = _app.Server.Requests.Count;
        _app.Start();
        _app.RunUntilLogin();
        Assert.Empty(_app.Server.Requests.Skip(before));
    }

    [Fact]
    public void The_new_list_is_read_the_frame_after_the_last_file_when_the_disk_has_moved_the_files_by_then()
    {
        _app.Start();
        _app.RunUntilLogin();
        var next = _app.Package.Clone().Bundle("lobby.assetbundle", w => w.Add("Assets/Resources/Lobby/label.txt", AssetKind.Text, ContentSet.Utf8("content version 2")));
        _app.PublishOnServer(next);
        // A downloaded file waits under this staging folder before it is moved to its final place;
        // the loop below watches both paths.
        var staged = Path.Combine(_app.DataPath, Vento_Framework.UpdateStaging.FolderName, "lobby.assetbundle");

        _app.Start();
        var screen = _app.WatchLoadingScreen();
        // Stops at the frame that logs the zero, before the app takes another step.
        Assert.True(_app.RunUntil(() => _app.Logged("Update resource count = 0")), _app.LogText);
        // The last file's frame: the step still waits, and the old state stands.
        Assert.Equal("更新资源文件", screen.Desc.Value);
        Assert.Equal(_app.Package.PatchList(), _app.LocalText("MD5File.bytes"));
        // Waits on the wall clock without stepping the app, so no frame is used up while the file
        // moves. Running out of the 20 seconds fails nothing here; the checks after the step would
        // show it.
        var moved = System.Diagnostics.Stopwatch.StartNew();
        while ((File.Exists(staged) || !File.Exists(_app.LocalPath("lobby.assetbundle"))) && moved.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(5);
        // The bundle being in place does not show that the list and the record are written too, so
        // this allows a little more time before the single frame.
        Thread.Sleep(100);
        // Exactly one frame, since the test is about the list being read in the very next one;
        // RunUntil could hide a delay of several.
        _app.Host!.Step();

        // One frame later the step has read the new list, which stood, with the record, before it was read.
        Assert.Equal("加载资源文件", screen.Desc.Value);
        Assert.Equal(next.PatchList(), _app.LocalText("MD5File.bytes"));
        Assert.Equal(ContentSet.VersionText(next.Record(_app.Server.BaseAddress)), _app.LocalText("version.txt"));
        _app.RunUntilLogin();
        Assert.Equal("content version 2", ResourceBundle.GetAllLoadedAssetBundles().Single(b => b.Name == "lobby.assetbundle").LoadAsset<TextAsset>("Assets/Resources/Lobby/label.txt")!.Text);
    }
}

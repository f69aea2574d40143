using Vellmoor.Engine;

namespace Vellmoor.Shell.Tests.boot;

public sealed class HotUpdateOffTests : IAsyncLifetime
{
    private readonly BootFixture _app = new(enablePatch: false);

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync() => await _app.DisposeAsync();

    [Fact]
    public void With_hot_update_off_the_boot_builds_from_the_built_in_resources_and_hands_over_at_once()
    {
        _app.Start();
        var screen = _app.WatchLoadingScreen();
        _app.RunUntilLogin();

        Assert.False(Directory.Exists(Path.Combine(_app.DataPath, "AssetBundles")));
        Assert.Empty(_app.Server.VersionRequests);
        Assert.Empty(_app.Analytics!.Calls);
        Assert.Empty(ResourceBundle.GetAllLoadedAssetBundles());
        // No step description is shown with hot update off, so the label stays as the template made it.
        Assert.Equal("", screen.Percent.Value);
        // The environment was made anew at the hand-over: its hotfix entry ran once.
        Assert.Equal((1L, null, 0L, null), (_app.LuaGlobal("HOTFIX_STARTS"), _app.LuaGlobal("BY_PATCH_ENTER"), _app.LuaGlobal("PERMISSION_VERSION"), _app.LuaGlobal("CUR_APP_VERSION")));
        Assert.True(_app.Logged("进入启动界面"));
    }

    [Fact]
    public void A_missing_dialog_template_is_told_in_a_dialog_built_in_code_whose_button_quits()
    {
        File.Delete(Path.Combine(_app.ResourcesPath, "UI", "UINoticeTip", "UINoticeTip.prefab"));
        _app.Start();

        _app.RunUntilDialog("启动资源缺失：UI/UINoticeTip/UINoticeTip.prefab，请重新安装游戏。");
        _app.Click("ButtonTwo");

        Assert.True(_app.Host!.Runtime.App.QuitRequested);
        Assert.False(_app.InLoginScene);
    }
}

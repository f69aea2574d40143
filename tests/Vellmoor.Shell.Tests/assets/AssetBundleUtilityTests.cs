using Vellmoor.Engine;
using Vento_Framework;

namespace Vellmoor.Shell.Tests.assets;

public sealed class AssetBundleUtilityTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    [Theory]
    [InlineData("Assets/Resources/LuaScripts", null, "luascripts.assetbundle")]
    [InlineData("Assets/Resources/AssetsMap.bytes", null, "assetsmap_bytes.assetbundle")]
    [InlineData("UI/Patch", null, "ui/patch.assetbundle")]
    [InlineData("Assets/Resources/UI/My Panel.big", null, "ui/mypanel_big.assetbundle")]
    [InlineData("UI/Shop/Icons/coin", "UI/Shop", "ui/shop.assetbundle")]
    [InlineData("Assets/Resources/ UI / Big Hall /bg.PNG", null, "ui/bighall/bg_png.assetbundle")]
    [InlineData("Assets/Resources/UI/Shop/Shop/x", "Shop", "ui/shop/shop.assetbundle")]
    [InlineData("UI/Hall", "UI/Shop", "ui/hall.assetbundle")]
    [InlineData("Assets/Resources/MAHJONG/Tiles.Atlas", "", "mahjong/tiles_atlas.assetbundle")]
    public void A_path_names_its_bundle(string assetPath, string? assetBundleName, string expected)
    {
        Assert.Equal(expected, AssetBundleUtility.AssetBundlePathToAssetBundleName(assetPath, assetBundleName));
        Assert.Empty(_log.Errors);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void An_empty_path_names_no_bundle(string? assetPath) =>
        Assert.Null(AssetBundleUtility.AssetBundlePathToAssetBundleName(assetPath));

    [Fact]
    public void An_assets_path_outside_resources_is_logged_and_named_as_it_stands()
    {
        Assert.Equal("assets/other/x_png.assetbundle", AssetBundleUtility.AssetBundlePathToAssetBundleName("Assets/Other/x.png"));
        Assert.Equal(["Asset path is not a package path!"], _log.Errors);
    }

    [Fact]
    public void Package_and_assets_paths_convert_both_ways()
    {
        Assert.Equal("Assets/Resources/UI/a", AssetBundleUtility.PackagePathToAssetsPath("UI/a"));
        Assert.Equal("UI/a", AssetBundleUtility.AssetsPathToPackagePath("Assets/Resources/UI/a"));
        Assert.True(AssetBundleUtility.IsPackagePath("Assets/Resources/UI/a"));
        Assert.False(AssetBundleUtility.IsPackagePath("UI/a"));
    }

    [Theory]
    [InlineData(RuntimePlatform.WindowsDesktop)]
    [InlineData(RuntimePlatform.LinuxDesktop)]
    [InlineData(RuntimePlatform.MacDesktop)]
    public void Every_desktop_build_uses_the_Windows_content_set(RuntimePlatform platform) =>
        Assert.Equal("Windows", AssetBundleUtility.GetPlatformName(platform));

    [Fact]
    public void An_unknown_platform_has_no_folder_and_is_logged()
    {
        Assert.Null(AssetBundleUtility.GetPlatformName((RuntimePlatform)99));
        Assert.Equal(["Error platform!!!"], _log.Errors);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void The_bundle_directory_itself_answers_for_no_path(string? assetPath)
    {
        Assert.Equal(Path.Combine(App.DataPath, "AssetBundles"), AssetBundleUtility.GetPersistentDataPath(assetPath));
        Assert.Equal(Path.Combine(App.PackagePath, "AssetBundles"), AssetBundleUtility.GetStreamingAssetsDataPath(assetPath));
    }

    [Fact]
    public void A_downloaded_bundle_wins_over_the_package_copy()
    {
        var url = AssetBundleUtility.GetAssetBundleFileUrl("ui/patch.assetbundle");
        Assert.Equal(Path.Combine(App.PackagePath, "AssetBundles", "ui/patch.assetbundle"), url);

        GameUtility.SafeWriteAllBytes(AssetBundleUtility.GetPersistentDataPath("ui/patch.assetbundle"), [1]);

        Assert.True(AssetBundleUtility.CheckPersistentFileExsits("ui/patch.assetbundle"));
        Assert.Equal("file://" + Path.Combine(App.DataPath, "AssetBundles", "ui/patch.assetbundle"),
            AssetBundleUtility.GetAssetBundleFileUrl("ui/patch.assetbundle"));
    }
}

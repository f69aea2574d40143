/*
 * Builds the sample content, points a headless host at the package and loads the login view
 * through the resource manager. The bundles are found through the patch list and registered first,
 * then the asset map is read, and only after that are assets asked for by their path below
 * Resources.
 */
using Vellmoor.Engine;
using Vento_Framework;

namespace Vellmoor.Content.Tests.Build;

/// <summary>The built package folder, used by the client the way the boot uses it with hot update on.</summary>
public sealed class PackageFolderTests : IDisposable
{
    private readonly ContentFolder _content = new();
    /// <summary>
    /// EnablePatch is static and outlives the test, so its value is kept here and put back in
    /// Dispose.
    /// </summary>
    private readonly bool _enablePatch = GameConfig.EnablePatch;

    public PackageFolderTests() => Log.EchoToConsole = false;

    public void Dispose()
    {
        GameConfig.EnablePatch = _enablePatch;
        _content.Dispose();
    }

    [Fact]
    public void TheResourceManagerLoadsTheLoginViewFromTheBuiltBundlesThroughTheAssetMap()
    {
        Assert.Equal(0, _content.Run("build", _content.Content, _content.Out()).Code);
        using var host = new HeadlessHost(packagePath: Path.Combine(_content.Out(), "package"), dataPath: Path.Combine(_content.Root, "data"));
        GameConfig.EnablePatch = true;
        var manager = ResourceManager.Instance;

        foreach (var row in File.ReadAllLines(AssetBundleUtility.GetStreamingAssetsDataPath(GameConfig.MD5FileName)))
        {
            var name = row.Split('|')[0];
            // Skips rows that are not bundles by suffix, such as Config/servers.json and the
            // manifest file AssetBundles.
            if (name.EndsWith(".assetbundle", StringComparison.Ordinal))
                manager.AddAssetBundle(ResourceBundle.LoadFromFile(AssetBundleUtility.GetStreamingAssetsDataPath(name))!);
        }
        // The map is itself in one of the bundles just added, so this has to follow the loop.
        manager.InitAssetsMap();

        var login = SceneObject.Instantiate((SceneAsset)manager.LoadAsset("UI/Login/Login.prefab")!);
        var script = (TextAsset)manager.LoadAsset("LuaScripts/UI/Login/LoginView.lua.txt")!;

        // Same, not Equal: the prefab's reference and a direct load must give one shared sprite
        // object.
        Assert.Same(manager.LoadSprite("UI/Common/icon.png"), login.GetComponent<IconHolder>()!.Icon);
        Assert.Equal(4, login.GetComponent<IconHolder>()!.Icon!.Texture.Width);
        Assert.Equal("return { name = '登录' }\n", script.Text);
    }
}

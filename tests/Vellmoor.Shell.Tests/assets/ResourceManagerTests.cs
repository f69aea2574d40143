using System.Collections;
using System.Text;
using Vellmoor.Engine;
using Vellmoor.Engine.Tests.Resources;
using Vento_Framework;

namespace Vellmoor.Shell.Tests.assets;

public sealed class ResourceManagerTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("vellmoor-rm").FullName;
    private readonly string _resources;
    private readonly HeadlessHost _host;
    private readonly LogCapture _log = new();
    private readonly ResourceManager _manager;

    private static readonly byte[] Png = TestPng.Encode(2, 2, (x, y) => (10, 20, 30, 255));

    public ResourceManagerTests()
    {
        Log.EchoToConsole = false;
        _resources = Directory.CreateDirectory(Path.Combine(_folder, "resources")).FullName;
        _host = new HeadlessHost(resourcesPath: _resources);
        GameConfig.EnablePatch = true;
        _manager = ResourceManager.Instance;
    }

    public void Dispose()
    {
        GameConfig.Initialise(DeploymentSettings.ShippedDefaults());
        _log.Dispose();
        _host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private ResourceBundle Bundle(string name, params (string PackagePath, byte[] Bytes)[] assets)
    {
        var writer = new BundleWriter(name);
        foreach (var (path, bytes) in assets) writer.Add("Assets/Resources/" + path, AssetCodec.KindOf(path), bytes);
        var file = Path.Combine(_folder, name.Replace('/', '_'));
        File.WriteAllBytes(file, writer.ToBytes());
        return ResourceBundle.LoadFromFile(file)!;
    }

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    private void AddMap(string text) => _manager.AddAssetBundle(Bundle("assetsmap_bytes.assetbundle", ("AssetsMap.bytes", Utf8(text))));

    private void AddCommon() => _manager.AddAssetBundle(Bundle("ui/common.assetbundle", ("UI/Common/icon.png", Png), ("UI/Common/notes.txt", Utf8("notes"))));

    [Fact]
    public void TheInstanceLivesOnANamedObjectThatSurvivesSceneChanges()
    {
        Assert.Same(_manager, ResourceManager.Instance);
        Assert.Equal("_ResourceManager", _manager.SceneObject.Name);
        Assert.True(_manager.SceneObject.SurvivesSceneChange);
    }

    public static TheoryData<string, string[], string[]> Maps => new()
    {
        { "x|y|z", ["y=x"], [] },
        { "x", [], ["assetmap item length < 2 : x"] },
        { "x|", ["=x"], [] },
        { "a|p\nb|p", ["p=b"], [] },
        { "a|p\r\nb|q\r\n\r\n", ["p=a", "q=b"], [] },
        { " a | p ", [" p = a "], [] },
    };

    [Theory]
    [MemberData(nameof(Maps))]
    public void TheAssetMapReadsOneAssetALine(string text, string[] entries, string[] errors)
    {
        AddMap(text);

        _manager.InitAssetsMap();

        Assert.Equal(entries, _manager.AssetsMap.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key}={p.Value}"));
        Assert.Equal(errors, _log.Errors);
        Assert.Contains(("init assetsMap over!", LogKind.Plain), _log.Messages);
    }

    [Fact]
    public void CarriageReturnLineEndsGiveTheSameMapAsLineFeeds()
    {
        AddMap("ui/a.assetbundle|UI/A/x.png\r\nui/b.assetbundle|UI/B/y.png\r\n");
        _manager.InitAssetsMap();
        var withCrLf = _manager.AssetsMap.ToDictionary();

        _manager.DeleteAssetBundle("assetsmap_bytes.assetbundle");
        AddMap("ui/a.assetbundle|UI/A/x.png\nui/b.assetbundle|UI/B/y.png\n");
        _manager.InitAssetsMap();

        Assert.Equal(withCrLf, _manager.AssetsMap.ToDictionary());
        Assert.Equal(2, withCrLf.Count);
    }

    [Fact]
    public void AMissingMapBundleIsReportedAndTheMapStaysAsItWas()
    {
        AddMap("ui/common.assetbundle|UI/Common/icon.png");
        _manager.InitAssetsMap();
        _manager.DeleteAssetBundle("assetsmap_bytes.assetbundle");

        _manager.InitAssetsMap();

        Assert.Equal(["get assetsMap assetBundle error!"], _log.Errors);
        Assert.Equal("ui/common.assetbundle", _manager.AssetsMap["UI/Common/icon.png"]);
    }

    [Fact]
    public void AnEmptyMapIsReported()
    {
        AddMap("");

        _manager.InitAssetsMap();

        Assert.Equal(["assetsMap empty!"], _log.Errors);
        Assert.Empty(_manager.AssetsMap);
    }

    [Fact]
    public void AMapBundleWithoutTheMapFailsToItsCaller()
    {
        _manager.AddAssetBundle(Bundle("assetsmap_bytes.assetbundle", ("Other.bytes", Utf8("a|b"))));

        Assert.Throws<InvalidOperationException>(_manager.InitAssetsMap);
        Assert.Empty(_manager.AssetsMap);
    }

    [Fact]
    public void ALaterReadingAddsToTheMapWithoutEmptyingIt()
    {
        AddMap("a|one\nb|two");
        _manager.InitAssetsMap();
        _manager.DeleteAssetBundle("assetsmap_bytes.assetbundle");
        AddMap("c|two\nd|three");

        _manager.InitAssetsMap();

        Assert.Equal(["one=a", "three=d", "two=c"], _manager.AssetsMap.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key}={p.Value}"));
    }

    [Fact]
    public void MappedAssetsLoadFromTheirBundle()
    {
        AddCommon();
        AddMap("ui/common.assetbundle|UI/Common/icon.png\nui/common.assetbundle|UI/Common/notes.txt\nui/gone.assetbundle|UI/Gone/x.png\nui/common.assetbundle|UI/Common/ghost.png");
        _manager.InitAssetsMap();

        var texture = Assert.IsType<Texture2D>(_manager.LoadAsset("UI/Common/icon.png"));
        var sprite = _manager.LoadSprite("UI/Common/icon.png")!;
        var all = _manager.LoadAssetWithSubAssets("UI/Common/icon.png")!;

        Assert.Same(texture, sprite.Texture);
        Assert.Equal<Asset>([texture, sprite], all);
        Assert.Equal("notes", Assert.IsType<TextAsset>(_manager.LoadAsset("UI/Common/notes.txt")).Text);
        Assert.Null(_manager.LoadAsset("UI/Common/unmapped.png"));
        Assert.Null(_manager.LoadAsset("UI/Gone/x.png"));
        Assert.Null(_manager.LoadSprite("UI/Gone/x.png"));
        Assert.Null(_manager.LoadAssetWithSubAssets("UI/Gone/x.png"));
        Assert.Null(_manager.LoadAssetWithSubAssets("UI/Common/ghost.png"));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void ClearingTheBundlesDestroysTheirAssetsAndLeavesTheMap()
    {
        AddCommon();
        AddMap("ui/common.assetbundle|UI/Common/notes.txt");
        _manager.InitAssetsMap();
        var notes = _manager.LoadAsset("UI/Common/notes.txt")!;

        _manager.ClearAllAssetBundle();

        Assert.True(notes.IsDestroyed);
        Assert.Null(_manager.LoadAsset("UI/Common/notes.txt"));
        Assert.Null(_manager.GetAssetBundle("ui/common.assetbundle"));
        Assert.Equal("ui/common.assetbundle", _manager.AssetsMap["UI/Common/notes.txt"]);
        Assert.Empty(ResourceBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void DeletingABundleUnloadsItAndAnUnknownNameChangesNothing()
    {
        AddCommon();
        var common = _manager.GetAssetBundle("ui/common.assetbundle")!;

        _manager.DeleteAssetBundle("ui/nothing.assetbundle");
        Assert.Same(common, _manager.GetAssetBundle("ui/common.assetbundle"));

        _manager.DeleteAssetBundle("ui/common.assetbundle");
        Assert.True(common.IsUnloaded);
        Assert.Null(_manager.GetAssetBundle("ui/common.assetbundle"));
    }

    [Fact]
    public void AddingANameTwiceIsRefusedAndTheRegistryStaysAsItWas()
    {
        AddCommon();
        var first = _manager.GetAssetBundle("ui/common.assetbundle")!;
        first.Unload(false);
        var second = Bundle("ui/common.assetbundle", ("UI/Common/other.txt", Utf8("other")));

        Assert.Throws<ArgumentException>(() => _manager.AddAssetBundle(second));
        Assert.Same(first, _manager.GetAssetBundle("ui/common.assetbundle"));
    }

    [Theory]
    [InlineData("a.b/c", "a.txt", "cut at the last dot")]
    [InlineData("UI/noext", "UI/noext", "no dot")]
    [InlineData("UI/Common/notes.txt", "UI/Common/notes.txt", "with extension")]
    public void WithoutHotUpdateAssetsComeFromTheBuiltInResources(string assetName, string file, string text)
    {
        GameConfig.EnablePatch = false;
        var path = Path.Combine(_resources, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);

        Assert.Equal(text, Assert.IsType<TextAsset>(_manager.LoadAsset(assetName)).Text);
    }

    [Fact]
    public void WithoutHotUpdateATextureComesWithItsSprite()
    {
        GameConfig.EnablePatch = false;
        Directory.CreateDirectory(Path.Combine(_resources, "UI"));
        File.WriteAllBytes(Path.Combine(_resources, "UI", "icon.png"), Png);

        var all = _manager.LoadAssetWithSubAssets("UI/icon.png")!;

        Assert.IsType<Texture2D>(all[0]);
        Assert.Same(all[0], Assert.IsType<Sprite>(all[1]).Texture);
        Assert.Same(all[0], _manager.LoadSprite("UI/icon.png")!.Texture);
        // Nothing there is none, as in bundle mode.
        Assert.Null(_manager.LoadAssetWithSubAssets("UI/missing.png"));
    }

    private sealed class Starter : Behaviour;

    private (Routine Routine, List<Asset?> Calls) StartAsync(string assetName)
    {
        var calls = new List<Asset?>();
        var starter = new SceneObject("starter").AddComponent<Starter>();
        var routine = starter.StartRoutine(_manager.LoadAssetAsync(assetName, calls.Add));
        return (routine, calls);
    }

    [Fact]
    public void AnAsynchronousLoadOfAnUnmappedPathCallsBackWithNoneInItsFirstStep()
    {
        var (routine, calls) = StartAsync("UI/Common/unmapped.png");

        Assert.Equal([null], calls);
        Assert.True(routine.IsDone);
        Assert.Contains(_log.Messages, m => m.Kind == LogKind.Plain && m.Text.Contains("UI/Common/unmapped.png"));
    }

    [Fact]
    public void AnAsynchronousLoadCallsBackOnceWithTheMappedAsset()
    {
        AddCommon();
        AddMap("ui/common.assetbundle|UI/Common/notes.txt");
        _manager.InitAssetsMap();

        var (routine, calls) = StartAsync("UI/Common/notes.txt");
        Assert.True(_host.StepUntilReal(() => routine.IsDone, TimeSpan.FromSeconds(10)));
        _host.Step(3);

        Assert.Same(_manager.LoadAsset("UI/Common/notes.txt"), Assert.Single(calls));
    }

    [Fact]
    public void WithoutHotUpdateAnAsynchronousLoadReadsTheBuiltInResources()
    {
        GameConfig.EnablePatch = false;
        File.WriteAllText(Path.Combine(_resources, "hello.txt"), "hello");

        var (routine, calls) = StartAsync("hello.txt");
        Assert.True(_host.StepUntilReal(() => routine.IsDone, TimeSpan.FromSeconds(10)));

        Assert.Equal("hello", Assert.IsType<TextAsset>(Assert.Single(calls)).Text);
    }

    [Fact]
    public void AStoppedAsynchronousLoadNeverCallsBack()
    {
        AddCommon();
        AddMap("ui/common.assetbundle|UI/Common/notes.txt");
        _manager.InitAssetsMap();

        var (routine, calls) = StartAsync("UI/Common/notes.txt");
        routine.Stop();
        _host.StepUntilReal(() => false, TimeSpan.FromMilliseconds(200));

        Assert.Empty(calls);
    }

    [Fact]
    public void TemplatesInABundleFindAssetsOfOtherBundlesThroughTheMap()
    {
        AddCommon();
        _manager.AddAssetBundle(Bundle("ui/login.assetbundle", ("UI/Login/Login.prefab", Utf8("""
            { "format": "vellmoor-scene/1", "objects": [ { "name": "Login", "components": [
                { "type": "Vellmoor.Shell.Tests.assets.IconHolder", "fields": { "Icon": { "asset": "UI/Common/icon.png" } } } ] } ] }
            """))));
        AddMap("ui/common.assetbundle|UI/Common/icon.png\nui/login.assetbundle|UI/Login/Login.prefab");
        _manager.InitAssetsMap();

        var login = SceneObject.Instantiate((SceneAsset)_manager.LoadAsset("UI/Login/Login.prefab")!);

        Assert.Same(_manager.LoadSprite("UI/Common/icon.png"), login.GetComponent<IconHolder>()!.Icon);
    }
}

public sealed class IconHolder : Behaviour
{
    public Sprite? Icon;
}

using Vellmoor.Engine;
using Vento_Framework;

namespace Vellmoor.Shell.Tests.assets;

public sealed class ManifestTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    private static int _written;

    /// <summary>A manifest read from a real manifest bundle; the bundle is unloaded again, the manifest stays usable.</summary>
    private static Manifest Loaded(params (string Name, ulong Hash)[] bundles)
    {
        var writer = new BundleWriter("AssetBundles");
        writer.AddManifest("AssetBundleManifest", new BundleManifest(bundles.Select(b => new BundleManifestEntry(b.Name, b.Hash, []))));
        var file = Path.Combine(App.DataPath, $"manifest-{++_written}");
        File.WriteAllBytes(file, writer.ToBytes());
        var bundle = ResourceBundle.LoadFromFile(file)!;
        var manifest = new Manifest();
        manifest.LoadFromAssetbundle(bundle);
        bundle.Unload(unloadAllLoadedObjects: false);
        return manifest;
    }

    public static TheoryData<(string, ulong)[], (string, ulong)[], string[]> Comparisons => new()
    {
        { [("a", 1), ("b", 2)], [("a", 1), ("b", 2)], [] },
        { [("a", 1)], [("a", 1), ("new", 5)], ["new"] },
        { [("a", 1), ("b", 2)], [("b", 3), ("a", 1)], ["b"] },
        { [("a", 1), ("gone", 2)], [("a", 1)], [] },
        { [("ui", 1)], [("UI", 1)], ["UI"] },
        { [], [("x", 1), ("y", 2)], ["x", "y"] },
    };

    [Theory]
    [MemberData(nameof(Comparisons))]
    public void CompareTo_lists_added_and_changed_bundles_of_the_newer_manifest_in_its_order(
        (string, ulong)[] older, (string, ulong)[] newer, string[] expected) =>
        Assert.Equal(expected, Loaded(older).CompareTo(Loaded(newer)));

    [Fact]
    public void A_manifest_never_loaded_answers_neutrally()
    {
        var empty = new Manifest();

        Assert.Equal(0, empty.Length);
        Assert.Equal(UInt128.Zero, empty.GetAssetBundleHash("a"));
        Assert.Empty(empty.GetAllAssetBundleNames());
        Assert.Empty(empty.GetDirectDependencies("a"));
        Assert.Empty(Loaded(("a", 1)).CompareTo(empty));
        Assert.Equal(["a"], empty.CompareTo(Loaded(("a", 1))));
    }

    [Fact]
    public void Loading_from_no_bundle_is_logged_and_keeps_the_manifest()
    {
        var manifest = Loaded(("a", 1));

        manifest.LoadFromAssetbundle(null);

        Assert.Equal(["Manifest LoadFromAssetbundle assetbundle null!"], _log.Errors);
        Assert.Equal(1, manifest.Length);
    }

    [Fact]
    public void SaveToDiskCahce_writes_the_saved_bytes_to_the_data_folders_bundle_directory()
    {
        var manifest = new Manifest();
        manifest.SaveToDiskCahce();
        var target = Path.Combine(App.DataPath, "AssetBundles", "AssetBundles");
        Assert.False(File.Exists(target));

        manifest.SaveBytes([7, 8, 9]);
        manifest.SaveToDiskCahce();

        Assert.Equal([7, 8, 9], File.ReadAllBytes(target));
    }
}

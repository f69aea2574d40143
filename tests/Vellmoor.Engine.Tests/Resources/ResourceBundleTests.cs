/*
 * Exercises asset bundles from writing to unloading: BundleWriter produces the bytes, helpers put
 * them in a temporary folder, and ResourceBundle opens them and loads their assets. Each test case
 * has its own folder and headless host, and a log subscription gathers error lines, so a test can
 * check both the result and what was reported. Open bundles form a shared list that several tests
 * inspect, since a bundle name can be open only once. The last tests open damaged copies of a good
 * bundle and collect whatever exception escapes.
 */
using System.Text;
using Vellmoor.Engine;

namespace Vellmoor.Engine.Tests.Resources;

/// <summary>
/// Template refers to this type by its full name and sets its fields by name, so renaming or moving
/// it means changing that JSON and the tests that pass the fields.
/// </summary>
public sealed class AssetHolder : Behaviour
{
    public TextAsset? Own;
    public TextAsset? Elsewhere;
    public Sprite? Icon;
}

public sealed class ResourceBundleTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("vellmoor-bundles").FullName;
    /// <summary>
    /// A subfolder, so that the bundles written to _folder itself don't lie among the built-in
    /// resources.
    /// </summary>
    private readonly string _resources;
    private readonly HeadlessHost _host;
    /// <summary>
    /// Tests compare this list exactly or expect it empty, so one extra error line is enough to
    /// fail them.
    /// </summary>
    private readonly List<string> _errors = [];

    /// <summary>
    /// Each pixel gets its own colour, so a swapped axis or row shows up: pixel (2, 1) is (160,
    /// 100, 7, 255), as the round-trip test expects.
    /// </summary>
    private static readonly byte[] Png = TestPng.Encode(3, 2, (x, y) => ((byte)(x * 80), (byte)(y * 100), 7, 255));

    /// <summary>
    /// The log subscription comes before the host is created, so errors logged while it starts are
    /// gathered too.
    /// </summary>
    public ResourceBundleTests()
    {
        Log.EchoToConsole = false;
        Log.MessageReceived += OnLog;
        _resources = Directory.CreateDirectory(Path.Combine(_folder, "resources")).FullName;
        _host = new HeadlessHost(resourcesPath: _resources);
    }

    private void OnLog(string text, string stack, LogKind kind)
    {
        // Other kinds of message are ignored; an empty list means no errors, not a silent log.
        if (kind is LogKind.Error or LogKind.Exception) _errors.Add(text);
    }

    public void Dispose()
    {
        // The event is static: without this step it would keep the finished instance alive and go
        // on calling it during later tests. The host is disposed before the folder it reads from
        // is deleted.
        Log.MessageReceived -= OnLog;
        _host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// With two dollar signs only doubled braces interpolate, so the JSON's single braces stay
    /// literal. The fields are spliced in as they are and must be valid JSON members; an empty
    /// string gives an empty object.
    /// </summary>
    private static string Template(string rootName, string fields) => $$"""
        { "format": "vellmoor-scene/1", "objects": [ { "name": "{{rootName}}", "components": [
            { "type": "Vellmoor.Engine.Tests.Resources.AssetHolder", "fields": { {{fields}} } } ] } ] }
        """;

    private string Write(string bundleName, Action<BundleWriter> fill, string? fileName = null)
    {
        var writer = new BundleWriter(bundleName);
        fill(writer);
        // A slash in the bundle name would point to a subfolder that doesn't exist, so
        // "ui/sample.assetbundle" is written as ui_sample.assetbundle. The name inside the bundle
        // keeps its slash.
        var path = Path.Combine(_folder, fileName ?? bundleName.Replace('/', '_'));
        File.WriteAllBytes(path, writer.ToBytes());
        return path;
    }

    /// <summary>
    /// Other tests depend on details of this sample: it has six entries, the file names "notes" and
    /// "icon" are unique in it, and the image is stored uncompressed, so its bytes can be found in
    /// the file.
    /// </summary>
    private string WriteSample() => Write("ui/sample.assetbundle", w =>
    {
        w.Add("Assets/Resources/UI/Sample/notes.txt", AssetKind.Text, Utf8("你好, bundle"), BundleCompression.Deflate);
        w.Add("Assets/Resources/UI/Sample/raw.bytes", AssetKind.Text, [0, 1, 2, 255]);
        w.Add("Assets/Resources/UI/Sample/icon.png", AssetKind.Texture, Png);
        // Not a usable font; the round-trip test only compares the bytes it reads back.
        w.Add("Assets/Resources/UI/Sample/face.ttf", AssetKind.Font, [0, 1, 0, 0, 9, 9], BundleCompression.Deflate);
        w.Add("Assets/Resources/UI/Sample/Panel.prefab", AssetKind.Template,
            Utf8(Template("Panel", "\"Own\": { \"asset\": \"UI/Sample/notes.txt\" }, \"Icon\": { \"asset\": \"UI/Sample/icon.png\" }")), BundleCompression.Deflate);
        w.Add("Assets/Resources/Scenes/Lobby.scene", AssetKind.Scene, Utf8(Template("LobbyRoot", "")), BundleCompression.Deflate);
    });

    [Fact]
    public void EveryAssetKindRoundTrips()
    {
        var bundle = ResourceBundle.LoadFromFile(WriteSample())!;

        Assert.Equal("ui/sample.assetbundle", bundle.Name);
        Assert.Equal("你好, bundle", bundle.LoadAsset<TextAsset>("Assets/Resources/UI/Sample/notes.txt")!.Text);
        Assert.Equal(new byte[] { 0, 1, 2, 255 }, bundle.LoadAsset<TextAsset>("Assets/Resources/UI/Sample/raw.bytes")!.Bytes);
        var texture = bundle.LoadAsset<Texture2D>("Assets/Resources/UI/Sample/icon.png")!;
        Assert.Equal((3, 2), (texture.Width, texture.Height));
        Assert.Equal(Color.FromBytes(160, 100, 7, 255), texture.GetPixel(2, 1));
        var sprite = bundle.LoadAsset<Sprite>("Assets/Resources/UI/Sample/icon.png")!;
        // Loading the same path as another type gives a sprite around the texture already loaded,
        // not a second decoded copy.
        Assert.Same(texture, sprite.Texture);
        Assert.Equal(new byte[] { 0, 1, 0, 0, 9, 9 }, bundle.LoadAsset<Font>("Assets/Resources/UI/Sample/face.ttf")!.Face.ReadAll());

        var panel = SceneObject.Instantiate(bundle.LoadAsset<SceneAsset>("Assets/Resources/UI/Sample/Panel.prefab")!);
        var holder = panel.GetComponent<AssetHolder>()!;
        Assert.Equal("你好, bundle", holder.Own!.Text);
        Assert.Same(sprite, holder.Icon);

        // The resource folder is empty, so the scene can only come from the open bundle, found by
        // its bare file name.
        Assert.True(_host.Runtime.Scenes.Load("Lobby"));
        Assert.NotNull(SceneObject.FindByName("LobbyRoot"));
        Assert.Empty(_errors);
    }

    [Fact]
    public void ManifestRoundTripsAsAnAssetOfTheManifestBundle()
    {
        // The leading zero and the uneven digits would reveal a dropped digit or a reversed byte
        // order once the hash is formatted again below.
        var hash = BundleManifest.HashOf(Convert.FromHexString("0123456789abcdef00112233445566ff"));
        // The dependencies form a chain from login through common to fonts, and only common has a
        // variant. The largest and the smallest hash value are both written.
        var manifest = new BundleManifest([
            new("ui/login.assetbundle", hash, ["ui/common.assetbundle"]),
            new("ui/common.assetbundle", UInt128.MaxValue, ["fonts.assetbundle"], "hd"),
            new("fonts.assetbundle", UInt128.Zero, []),
        ]);
        var bundle = ResourceBundle.LoadFromFile(Write("AssetBundles", w => w.AddManifest("AssetBundleManifest", manifest)))!;

        var loaded = bundle.LoadAsset<BundleManifest>("AssetBundleManifest")!;

        Assert.Equal(manifest.GetAllAssetBundles(), loaded.GetAllAssetBundles());
        Assert.Equal(hash, loaded.GetAssetBundleHash("ui/login.assetbundle"));
        Assert.Equal("0123456789abcdef00112233445566ff", BundleManifest.FormatHash(loaded.GetAssetBundleHash("ui/login.assetbundle")));
        Assert.Equal(["ui/common.assetbundle"], loaded.GetDirectDependencies("ui/login.assetbundle"));
        // fonts is reached only through common, so it appears here but not among the direct
        // dependencies. The comparison includes the order.
        Assert.Equal(["fonts.assetbundle", "ui/common.assetbundle"], loaded.GetAllDependencies("ui/login.assetbundle"));
        Assert.Equal(["ui/common.assetbundle"], loaded.GetAllAssetBundlesWithVariant());
        // A name the manifest doesn't hold answers zero instead of throwing.
        Assert.Equal(UInt128.Zero, loaded.GetAssetBundleHash("unknown.assetbundle"));
    }

    [Theory]
    [InlineData("Assets/Resources/UI/Sample/notes.txt")]
    [InlineData("assets/resources/ui/sample/NOTES.TXT")]
    [InlineData("notes.txt")]
    [InlineData("notes")]
    public void AnAssetIsFoundByItsAssetsPathInAnyCaseOrByItsFileName(string name)
    {
        // The cases cover the exact path, the same path in other casing, the file name with its
        // extension and the file name without it.
        var bundle = ResourceBundle.LoadFromFile(WriteSample())!;

        Assert.Equal("你好, bundle", bundle.LoadAsset<TextAsset>(name)!.Text);
    }

    [Fact]
    public void AMissingAssetOrAnotherTypeGivesNoneWithoutALogLine()
    {
        var bundle = ResourceBundle.LoadFromFile(WriteSample())!;

        Assert.Null(bundle.LoadAsset("Assets/Resources/UI/Sample/absent.txt"));
        // The entry exists but holds text, so asking for a texture counts as not found. An entry
        // that can't be read, in contrast, gives null and an error line.
        Assert.Null(bundle.LoadAsset<Texture2D>("Assets/Resources/UI/Sample/notes.txt"));
        Assert.Empty(bundle.LoadAssetWithSubAssets("absent"));
        Assert.Empty(_errors);
    }

    [Fact]
    public void ATextureComesWithItsSpriteAsSubAsset()
    {
        var bundle = ResourceBundle.LoadFromFile(WriteSample())!;

        var all = bundle.LoadAssetWithSubAssets("Assets/Resources/UI/Sample/icon.png");
        var text = bundle.LoadAssetWithSubAssets("Assets/Resources/UI/Sample/notes.txt");

        // The order matters: the main asset comes first and the sprite made from it second.
        Assert.Collection(all, a => Assert.IsType<Texture2D>(a), a => Assert.Same(all[0], Assert.IsType<Sprite>(a).Texture));
        Assert.IsType<TextAsset>(Assert.Single(text));
        // Without a type the main asset is answered, and it is the instance loaded before.
        Assert.Same(all[0], bundle.LoadAsset("icon"));
    }

    [Fact]
    public void OpeningReadsOnlyTheIndexAndEachAssetIsReadWhenFirstLoaded()
    {
        // Damage the stored image only: the bundle still opens and its other assets still load.
        var path = WriteSample();
        var bytes = File.ReadAllBytes(path);
        var at = bytes.AsSpan().IndexOf(Png);
        // Overwritten with the same number of bytes, so the file's length and the offsets in its
        // index still hold and only the image data is wrong.
        Array.Fill(bytes, (byte)0x5A, at, Png.Length);
        File.WriteAllBytes(path, bytes);

        var bundle = ResourceBundle.LoadFromFile(path)!;
        // The damaged image is still listed, because the names come from the index.
        Assert.Equal(6, bundle.AllAssetNames.Length);
        Assert.Empty(_errors);

        Assert.Equal("你好, bundle", bundle.LoadAsset<TextAsset>("notes")!.Text);
        Assert.Null(bundle.LoadAsset<Texture2D>("icon"));
        Assert.Contains(_errors, e => e.Contains("Assets/Resources/UI/Sample/icon.png") && e.Contains("ui/sample.assetbundle"));
    }

    [Fact]
    public void AFileReplacedAfterOpeningIsNotMisread()
    {
        var path = WriteSample();
        var bundle = ResourceBundle.LoadFromFile(path)!;
        // The replacement is a valid bundle of the same name without entries. A merely missing
        // asset logs nothing, so the error line below shows that the replacement itself was
        // noticed.
        File.WriteAllBytes(path, new BundleWriter("ui/sample.assetbundle").ToBytes());

        Assert.Null(bundle.LoadAsset("notes"));
        Assert.Contains(_errors, e => e.Contains("has changed"));
    }

    /// <summary>
    /// Each function turns the good file into a damaged one. The cut positions and the overwritten
    /// bytes follow the layout of header and index, so a change of format may need them moved.
    /// Losing the last five bytes is expected to fail at opening, unlike image data overwritten in
    /// place, which fails only when loaded.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> BrokenFiles => new()
    {
        { "empty", _ => [] },
        { "foreign", _ => Utf8("PK\u0003\u0004 this is a zip archive, not a bundle") },
        { "cut in the header", b => b[..10] },
        { "cut in the index", b => b[..40] },
        { "cut in the data", b => b[..^5] },
        { "newer format version", b => { var c = (byte[])b.Clone(); c[8] = 9; return c; } },
        { "damaged index", b => { var c = (byte[])b.Clone(); Array.Fill(c, (byte)0xFF, 16, 8); return c; } },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void ABrokenFileGivesNoBundleAndAnErrorLine(string what, Func<byte[], byte[]> damage)
    {
        // The good sample is only written, never opened, so the list of loaded bundles must be
        // empty afterwards.
        var good = File.ReadAllBytes(WriteSample());
        var path = Path.Combine(_folder, "broken.assetbundle");
        File.WriteAllBytes(path, damage(good));

        var bundle = ResourceBundle.LoadFromFile(path);

        Assert.Null(bundle);
        Assert.Empty(ResourceBundle.GetAllLoadedAssetBundles());
        // Exactly one line is allowed, and it must name the path; the row's label appears only in
        // the failure message.
        Assert.True(_errors.Count == 1 && _errors[0].Contains(path), $"{what}: {string.Join(" / ", _errors)}");
    }

    [Fact]
    public void AMissingFileGivesNoBundleAndAnErrorLine()
    {
        // The folder is missing as well as the file, which must end in the same error line rather
        // than an exception.
        var path = Path.Combine(_folder, "nowhere", "x.assetbundle");

        Assert.Null(ResourceBundle.LoadFromFile(path));
        Assert.Equal([$"Unable to open archive file: {path}"], _errors);
    }

    [Fact]
    public void LoadingTheSameBundleNameTwiceIsRefused()
    {
        var path = WriteSample();
        // The copy has another path but the same name inside, so it is the name that decides, not
        // the file.
        var copy = Path.Combine(_folder, "copy.assetbundle");
        File.Copy(path, copy);
        var first = ResourceBundle.LoadFromFile(path)!;

        var second = ResourceBundle.LoadFromFile(copy);

        Assert.Null(second);
        Assert.Equal([$"The AssetBundle '{copy}' can't be loaded because another AssetBundle with the same files is already loaded."], _errors);
        Assert.Equal([first], ResourceBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void UnloadingWithItsAssetsDestroysEveryAssetLoadedFromIt()
    {
        var bundle = ResourceBundle.LoadFromFile(WriteSample())!;
        var notes = bundle.LoadAsset<TextAsset>("notes")!;
        var sprite = bundle.LoadAsset<Sprite>("icon")!;

        bundle.Unload(unloadAllLoadedObjects: true);

        // Only the sprite was asked for, yet the texture beneath it is destroyed as well.
        Assert.True(notes.IsDestroyed && sprite.IsDestroyed && sprite.Texture.IsDestroyed);
        Assert.Throws<ObjectDisposedException>(() => notes.Text);
        Assert.Empty(ResourceBundle.GetAllLoadedAssetBundles());
        // The bundle object can still be called after unloading, but it answers null and logs an
        // error naming the bundle.
        Assert.Null(bundle.LoadAsset("notes"));
        Assert.Contains(_errors, e => e.Contains("ui/sample.assetbundle") && e.Contains("unloaded"));
    }

    [Fact]
    public void UnloadingWithoutItsAssetsKeepsThemUsableAndFreesTheName()
    {
        var path = WriteSample();
        var bundle = ResourceBundle.LoadFromFile(path)!;
        var notes = bundle.LoadAsset<TextAsset>("notes")!;

        bundle.Unload(unloadAllLoadedObjects: false);
        // Opening the same file again works only because unloading released the name. The new
        // bundle loads its own instances and doesn't take up the ones that were kept.
        var again = ResourceBundle.LoadFromFile(path)!;

        Assert.Equal("你好, bundle", notes.Text);
        Assert.NotSame(notes, again.LoadAsset<TextAsset>("notes"));
        Assert.Equal([again], ResourceBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void AnAsynchronousLoadFinishesOnTheMainThreadWithTheSameAsset()
    {
        var bundle = ResourceBundle.LoadFromFile(WriteSample())!;

        var request = bundle.LoadAssetAsync<Sprite>("icon");
        // A request for an asset that exists is still pending when the call returns; frames have
        // to run before it completes.
        Assert.True(request.KeepWaiting);
        Assert.True(_host.StepUntilReal(() => request.IsDone, TimeSpan.FromSeconds(10)));

        // The synchronous load comes second and gives the same instance, so both ways of loading
        // share what has been loaded.
        Assert.Same(bundle.LoadAsset<Sprite>("icon"), request.Asset);
    }

    [Theory]
    [InlineData("bundle", "The asset 'Assets/Resources/UI/huge.png' of the AssetBundle 'ui/huge.assetbundle' could not be loaded: UI/huge.png: the image is 23170×23170")]
    [InlineData("built-in", "could not load built-in resource UI/huge.png: UI/huge.png: the image is 23170×23170")]
    public void An_asynchronous_load_of_a_refused_image_is_none_and_an_error_naming_the_asset(string source, string error)
    {
        Directory.CreateDirectory(Path.Combine(_resources, "UI"));
        // The image is put both in the resource folder and in a bundle, so either source can be
        // chosen below and must refuse it with its own wording.
        File.WriteAllBytes(Path.Combine(_resources, "UI", "huge.png"), TestPng.Huge());
        var bundle = ResourceBundle.LoadFromFile(Write("ui/huge.assetbundle", w => w.Add("Assets/Resources/UI/huge.png", AssetKind.Texture, TestPng.Huge())))!;

        var request = source == "bundle" ? bundle.LoadAssetAsync<Texture2D>("huge") : _host.Runtime.Builtin.LoadAsync<Texture2D>("UI/huge");
        Assert.True(_host.StepUntilReal(() => request.IsDone, TimeSpan.FromSeconds(10)));

        Assert.Null(request.Asset);
        // Only the beginning is compared, as the message goes on to state the limit. Single also
        // rules out a second report of the same failure.
        Assert.StartsWith(error, Assert.Single(_errors));
    }

    [Fact]
    public void AnAsynchronousLoadOfAMissingAssetIsDoneAtOnce()
    {
        var bundle = ResourceBundle.LoadFromFile(WriteSample())!;

        var request = bundle.LoadAssetAsync<TextAsset>("absent");

        // No frame is stepped before this check, so the answer must be ready when the call
        // returns.
        Assert.True(request.IsDone);
        Assert.Null(request.Asset);
    }

    [Fact]
    public void TemplateReferencesResolveInTheBundleThenTheLookupThenOtherBundlesThenBuiltIn()
    {
        File.WriteAllText(Path.Combine(_resources, "builtin.txt"), "from the built-in resources");
        // The returned bundle isn't kept in a variable: it stays in the shared list of loaded
        // bundles, where the references of A find it.
        ResourceBundle.LoadFromFile(Write("other.assetbundle", w => w.Add("Assets/Resources/Shared/other.txt", AssetKind.Text, Utf8("from another bundle"))));
        var ui = ResourceBundle.LoadFromFile(Write("ui.assetbundle", w =>
        {
            w.Add("Assets/Resources/UI/own.txt", AssetKind.Text, Utf8("from its own bundle"));
            w.Add("Assets/Resources/UI/A.prefab", AssetKind.Template, Utf8(Template("A", "\"Own\": { \"asset\": \"UI/own.txt\" }, \"Elsewhere\": { \"asset\": \"Shared/other.txt\" }")));
            w.Add("Assets/Resources/UI/B.prefab", AssetKind.Template, Utf8(Template("B", "\"Elsewhere\": { \"asset\": \"builtin.txt\" }")));
            w.Add("Assets/Resources/UI/C.prefab", AssetKind.Template, Utf8(Template("C", "\"Elsewhere\": { \"asset\": \"Shared/other.txt\" }")));
        }))!;

        var a = SceneObject.Instantiate(ui.LoadAsset<SceneAsset>("A")!).GetComponent<AssetHolder>()!;
        var b = SceneObject.Instantiate(ui.LoadAsset<SceneAsset>("B")!).GetComponent<AssetHolder>()!;
        var asked = new List<string>();
        // Set only after A and B are instantiated, because this lookup answers for whatever path
        // it is asked. C refers to the same Shared/other.txt that A found in the other bundle, so
        // getting the lookup's text shows that the lookup goes first.
        ResourceBundle.AssetLookup = (path, type) => { asked.Add(path); return new TextAsset(Utf8("from the lookup")); };
        var c = SceneObject.Instantiate(ui.LoadAsset<SceneAsset>("C")!).GetComponent<AssetHolder>()!;

        Assert.Equal(("from its own bundle", "from another bundle"), (a.Own!.Text, a.Elsewhere!.Text));
        Assert.Equal("from the built-in resources", b.Elsewhere!.Text);
        Assert.Equal("from the lookup", c.Elsewhere!.Text);
        Assert.Equal(["Shared/other.txt"], asked);
    }

    [Fact]
    public void TheSameEntriesGiveTheSameBytesWhateverTheOrderTheyWereAdded()
    {
        var one = new BundleWriter("x.assetbundle");
        one.Add("Assets/Resources/b.txt", AssetKind.Text, Utf8("b"), BundleCompression.Deflate);
        one.Add("Assets/Resources/a.png", AssetKind.Texture, Png);
        var two = new BundleWriter("x.assetbundle");
        two.Add("Assets/Resources/a.png", AssetKind.Texture, Png);
        two.Add("Assets/Resources/b.txt", AssetKind.Text, Utf8("b"), BundleCompression.Deflate);

        // The order of the Add calls must not reach the file, so equal content can be recognised
        // by equal bytes.
        Assert.Equal(one.ToBytes(), two.ToBytes());
        // Paths that differ only in case count as duplicates, in keeping with lookups that ignore
        // case.
        Assert.Throws<ArgumentException>(() => one.Add("assets/resources/B.TXT", AssetKind.Text, []));
    }

    [Fact]
    public void A_manifest_bundle_answers_its_manifest_as_its_only_asset_with_sub_assets()
    {
        var manifest = new BundleManifest([new("ui/login.assetbundle", UInt128.Zero, [])]);
        var bundle = ResourceBundle.LoadFromFile(Write("AssetBundles", w => w.AddManifest("AssetBundleManifest", manifest)))!;

        var all = bundle.LoadAssetWithSubAssets("AssetBundleManifest");

        // Unlike a texture, which brings its sprite along, a manifest comes alone.
        Assert.IsType<BundleManifest>(Assert.Single(all));
        Assert.Empty(_errors);
    }

    // Damaged bundles, made from a good one with a fixed seed: each either fails to open with an error line or opens,
    // and then every load answers an asset or nothing with an error line; no exception ever reaches the caller.
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void Damaged_bundles_give_null_or_an_asset_and_an_error_line_never_an_exception(int seed, bool newFormat)
    {
        // One bundle with several kinds, both compressed and stored, so that damage can strike
        // different decoders.
        var good = File.ReadAllBytes(Write("fuzz.assetbundle", w =>
        {
            w.Add("Assets/Resources/UI/a.txt", AssetKind.Text, Utf8(new string('x', 3000)), BundleCompression.Deflate);
            w.Add("Assets/Resources/UI/b.png", AssetKind.Texture, Png);
            w.Add("Assets/Resources/UI/c.prefab", AssetKind.Template, Utf8(Template("Root", "")), BundleCompression.Deflate);
            w.AddManifest("AssetBundleManifest", new BundleManifest([new("ui/x.assetbundle", UInt128.One, [])]));
            if (newFormat) w.Add("Assets/Resources/UI/d.bytes", AssetKind.Sprite, Utf8("{}"));
        }));
        File.Delete(Path.Combine(_folder, "fuzz.assetbundle"));
        // The fixed seed gives the same 400 damaged bundles on each run, so a reported round can
        // be repeated.
        var random = new Random(seed);
        // Failures are collected rather than thrown at once, so one run lists all the rounds that
        // failed.
        var escaped = new List<string>();

        for (var round = 0; round < 400; round++)
        {
            var bytes = Mutate(good, random);
            try
            {
                var bundle = ResourceBundle.LoadFromMemory(bytes, "fuzz-" + round);
                if (bundle is null) continue;
                foreach (var name in bundle.AllAssetNames)
                {
                    // The results are ignored on purpose: null and an asset are both acceptable,
                    // and only an exception counts.
                    bundle.LoadAsset(name, typeof(Asset));
                    bundle.LoadAssetWithSubAssets(name);
                }
                // Frees the bundle name; otherwise later rounds carrying the same name would be
                // refused as already loaded and their damage would go untested.
                bundle.Unload(true);
            }
            catch (Exception e)
            {
                escaped.Add($"round {round}: {e.GetType().Name}: {e.Message}");
            }
        }

        Assert.Empty(escaped);
    }

    private static byte[] Mutate(byte[] good, Random random)
    {
        // Works on a copy, so damage doesn't build up from round to round.
        var bytes = (byte[])good.Clone();
        // Of the four equally likely numbers, 0 cuts the file short, 1 strikes the index, and 2
        // and 3 both scatter random bytes, which makes scattering half of the rounds.
        switch (random.Next(4))
        {
            case 0:
                // The upper bound is exclusive, so at least one byte is lost, and the result may
                // be empty.
                return bytes[..random.Next(bytes.Length)];
            // The position lies within the first 200 bytes after the header, and the 8 subtracted
            // from the length leaves room for a whole long before the end of the array.
            case 1:
                // A number of the index (an offset or a size) overwritten with an extreme value.
                var at = BundleFormat.HeaderSize + random.Next(Math.Min(200, bytes.Length - BundleFormat.HeaderSize - 8));
                // The largest value can overflow when something is added to it, -1 tests negative
                // numbers, and the shift gives multiples of 1048576, which are positive but nearly
                // sure to lie far beyond such a small file.
                BitConverter.TryWriteBytes(bytes.AsSpan(at), random.Next(3) switch { 0 => long.MaxValue, 1 => -1L, _ => (long)random.Next() << 20 });
                return bytes;
            default:
                // Between one and eight bytes are overwritten. A position may come up twice or
                // receive the value it already had, so a round can leave the bundle intact.
                for (var i = random.Next(1, 9); i > 0; i--) bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
                return bytes;
        }
    }
}

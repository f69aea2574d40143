/*
 * Runs the build command in-process on a small temporary content folder and checks the exit code,
 * the messages and the files written. A successful build makes two trees under the out folder: a
 * package tree with plain names, and a server tree whose names carry the MD5 of the file's bytes.
 * The tests recompute those hashes from the files on disk, and some load the bundles through the
 * engine to check that the parts fit together. The failing cases expect exit code 1 for bad
 * content and 2 for bad arguments, and several compare snapshots to show that the output was not
 * touched.
 */
using System.Text;
using Vellmoor.Engine;

namespace Vellmoor.Content.Tests.Build;

public sealed class BuildCommandTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so a case starts from fresh
    /// content and an out folder that does not exist yet.
    /// </summary>
    private readonly ContentFolder _content = new();

    public BuildCommandTests() => Log.EchoToConsole = false;

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Snapshot keys and patch list rows are relative to this folder, so "ui/login.assetbundle" in
    /// a test means out/package/AssetBundles/ui/login.assetbundle.
    /// </summary>
    private string Package(string name = "out") => Path.Combine(_content.Out(name), "package", "AssetBundles");
    private string Server(string name = "out") => Path.Combine(_content.Out(name), "server", "tavo", "AssetsBundle", "Windows");

    /// <summary>
    /// The extra options go after the two folder arguments. The error text is the assertion
    /// message, so a failed build shows its reason in the test result.
    /// </summary>
    private void Build(params string[] options)
    {
        var (code, output, errors) = _content.Run(["build", _content.Content, _content.Out(), .. options]);
        Assert.True(code == 0, errors);
        Assert.Contains("built ", output);
    }

    [Fact]
    public void ThePackageFolderHoldsTheBundlesTheMapTheManifestAndTheLists()
    {
        Build();

        Assert.Equal([
            "AssetBundles", "Config/servers.json", "MD5File.bytes", "assetsmap_bytes.assetbundle", "luascripts.assetbundle",
            "ui/common.assetbundle", "ui/login.assetbundle", "version.txt"], ContentFolder.Snapshot(Package()).Keys);
        var rows = File.ReadAllText(Package() + "/MD5File.bytes").Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(r => r.Split('|')).ToList();
        // Six of the eight files are listed: the patch list leaves out itself and version.txt.
        Assert.Equal(["AssetBundles", "Config/servers.json", "assetsmap_bytes.assetbundle", "luascripts.assetbundle", "ui/common.assetbundle", "ui/login.assetbundle"], rows.Select(r => r[0]));
        foreach (var row in rows)
        {
            var file = Path.Combine(Package(), row[0]);
            Assert.Equal(ContentFolder.Md5Sum(file), row[1]);
            // The third field is the size in KiB rounded up: 1 to 1024 bytes give 1, and 1025
            // bytes give (1025 + 1023) / 1024 = 2.
            Assert.Equal((new FileInfo(file).Length + 1023) / 1024, long.Parse(row[2]));
        }
    }

    [Fact]
    public void TheServerFolderNamesEveryFileByItsMd5()
    {
        // The values are picked for their edge cases: the "&" must reach the JSON unescaped, and
        // the slash at the end of the resource address must be dropped, as the expected record
        // below shows.
        Build("--version", "2026.1", "--app-version", "33", "--app-download-url", "https://example.com/app?a=1&b=2", "--res-download-url", "http://10.0.0.5:8080/");

        var patchList = Package() + "/MD5File.bytes";
        var versionFile = Package() + "/version.txt";
        // The names form a chain: current.txt names the version file, the version file names the
        // patch list, and the patch list gives the path and MD5 of the other files. A change in
        // one bundle therefore changes the names all the way up.
        var listName = ContentFolder.Md5Sum(patchList) + "!MD5File.bytes";
        Assert.Equal(
            $$"""{"version":"2026.1","app_version":"33","app_download_url":"https://example.com/app?a=1&b=2","res_download_url":"http://10.0.0.5:8080","md5file":"{{listName}}"}""",
            File.ReadAllText(versionFile));
        var versionName = ContentFolder.Md5Sum(versionFile) + "!version.txt";
        var expected = new SortedSet<string>(StringComparer.Ordinal) { listName, versionName, "current.txt" };
        foreach (var row in File.ReadAllLines(patchList))
        {
            var fields = row.Split('|');
            var slash = fields[0].LastIndexOf('/');
            // The MD5 goes before the file name, not before the folder: "ui/login.assetbundle"
            // with the MD5 abc becomes "ui/abc!login.assetbundle", and "AssetBundles", which has
            // no slash, becomes "abc!AssetBundles".
            expected.Add(slash < 0 ? $"{fields[1]}!{fields[0]}" : $"{fields[0][..slash]}/{fields[1]}!{fields[0][(slash + 1)..]}");
        }

        var server = ContentFolder.Snapshot(Server());
        Assert.Equal(expected, server.Keys);
        // current.txt has a fixed name because it is the entry point, so it is the one file left
        // out of the hash check.
        foreach (var name in server.Keys.Where(n => n != "current.txt"))
            Assert.StartsWith(ContentFolder.Md5Sum(Path.Combine(Server(), name)) + "!", Path.GetFileName(name));
        // The bytes are compared through GetString, which keeps a byte order mark, so current.txt
        // must hold the bare name with no mark and no line break.
        Assert.Equal(versionName, Encoding.UTF8.GetString(server["current.txt"]));
        Assert.Contains("ui/", server.Keys.First(k => k.EndsWith("!login.assetbundle")));
    }

    [Fact]
    public void TheAssetMapNamesTheBundleOfEveryAsset()
    {
        Build();
        using var host = new HeadlessHost();

        var map = ResourceBundle.LoadFromFile(Package() + "/assetsmap_bytes.assetbundle")!.LoadAsset<TextAsset>("AssetsMap.bytes")!.Text;

        // The raw string takes the line endings of the source, so they are turned into \n to match
        // the map. The blank line at its end stands for the line break after the last row.
        // Config/servers.json has no row, since it is in no bundle.
        Assert.Equal("""
            luascripts.assetbundle|LuaScripts/Main.lua.txt
            luascripts.assetbundle|LuaScripts/UI/Login/LoginView.lua.txt
            ui/common.assetbundle|UI/Common/icon.png
            ui/login.assetbundle|UI/Login/Login.prefab
            ui/login.assetbundle|UI/Login/notes.txt

            """.ReplaceLineEndings("\n"), map);
    }

    [Fact]
    public void BuiltBundlesLoadAndTheirTemplatesFindAssetsInOtherBundles()
    {
        Build();
        using var host = new HeadlessHost();
        // The order matters: the indexes 0, 1 and 2 used below follow it. The icon's bundle is
        // also loaded before the login template that refers to it is instantiated.
        foreach (var name in new[] { "ui/common.assetbundle", "ui/login.assetbundle", "AssetBundles" })
            Assert.NotNull(ResourceBundle.LoadFromFile(Path.Combine(Package(), name)));
        var bundles = ResourceBundle.GetAllLoadedAssetBundles();

        var login = SceneObject.Instantiate(bundles[1].LoadAsset<SceneAsset>("Assets/Resources/UI/Login/Login.prefab")!);
        var manifest = bundles[2].LoadAsset<BundleManifest>("AssetBundleManifest")!;

        // The icon lives in ui/common while the template lives in ui/login, so this holds only if
        // the reference was resolved across the two bundles.
        Assert.Equal(bundles[0].LoadAsset<Sprite>("Assets/Resources/UI/Common/icon.png"), login.GetComponent<IconHolder>()!.Icon);
        Assert.Equal(["ui/common.assetbundle"], manifest.GetDirectDependencies("ui/login.assetbundle"));
        // The manifest's hash of a bundle is the MD5 of its file, the same value that the patch
        // list and the server name use.
        Assert.Equal(ContentFolder.Md5Sum(Path.Combine(Package(), "ui/login.assetbundle")), BundleManifest.FormatHash(manifest.GetAssetBundleHash("ui/login.assetbundle")));
        // The manifest names neither its own bundle nor the asset map's, though both are in the
        // package folder.
        Assert.Equal(["luascripts.assetbundle", "ui/common.assetbundle", "ui/login.assetbundle"], manifest.GetAllAssetBundles());
    }

    [Fact]
    public void TheSameContentGivesTheSameBytesAndNames()
    {
        // The copy has the same relative paths and bytes but another root and other file times, so
        // a build that let either leak into its output would fail here.
        var copy = Path.Combine(_content.Root, "copy");
        foreach (var file in Directory.EnumerateFiles(_content.Content, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(copy, Path.GetRelativePath(_content.Content, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
            File.SetLastWriteTimeUtc(target, new DateTime(2001, 2, 3, 4, 5, 6, DateTimeKind.Utc));
        }

        Assert.Equal(0, _content.Run("build", _content.Content, _content.Out("one")).Code);
        Assert.Equal(0, _content.Run("build", copy, _content.Out("two")).Code);

        // The snapshots start at the out folder and so take in both the package and the server
        // tree. The keys are compared first, so that the lookup by key below cannot miss.
        var one = ContentFolder.Snapshot(_content.Out("one"));
        var two = ContentFolder.Snapshot(_content.Out("two"));
        Assert.Equal(one.Keys, two.Keys);
        Assert.All(one, pair => Assert.Equal(pair.Value, two[pair.Key]));
    }

    public static TheoryData<string, string, string> BadContent => new()
    {
        { "LuaScripts/Bad.lua.txt", "local a = 1\nlocal b = 2\nif a then\n  b = \n", "LuaScripts/Bad.lua.txt:5:" },
        { "UI/Login/Broken.prefab", """{ "format": "vellmoor-scene/1", "objects": [ { "name": "X", "components": [ { "type": "No.Such.Component" } ] } ] }""", "UI/Login/Broken.prefab: objects[0].components[0]" },
        { "UI/Login/Missing.prefab", """{ "format": "vellmoor-scene/1", "objects": [ { "name": "X", "components": [ { "type": "Vellmoor.Content.Tests.Build.IconHolder", "fields": { "Icon": { "asset": "UI/Common/gone.png" } } } ] } ] }""", "UI/Common/gone.png" },
        { "Scenes/Lobby.scene", "{ not json", "Scenes/Lobby.scene: line 1" },
        { "UI/Common/broken.png", "not an image", "UI/Common/broken.png" },
        { "Audio/broken.wav", "not a sound", "Audio/broken.wav: not a readable .wav sound" },
        { "AssetsMap.bytes", "x|y", "AssetsMap.bytes: the build makes this file" },
        // The runtime compiles text chunks only, so the build does too.
        { "LuaScripts/Binary.lua.txt", "\u001bLua\u0054\u0000", "LuaScripts/Binary.lua.txt: attempt to load a binary chunk" },
    };

    [Fact]
    public void ALuaFileStartingWithAByteOrderMarkBuildsAsTheRuntimeRunsIt()
    {
        // The mark is given as raw bytes because Encoding.UTF8.GetBytes does not add one.
        _content.Write("LuaScripts/Bom.lua.txt", [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes("local x = 1\nreturn x\n")]);

        var (code, _, errors) = _content.Run("build", _content.Content, _content.Out());

        Assert.True(code == 0, errors);
    }

    [Theory]
    [MemberData(nameof(BadContent))]
    public void ABadFileFailsTheBuildNamingItsPlaceAndLeavesTheOutputAsItWas(string packagePath, string text, string reported)
    {
        // A good build comes first, so that there is output which the failing build into the same
        // folder could damage.
        Build();
        var before = ContentFolder.Snapshot(_content.Out());
        _content.Write(packagePath, text);

        var (code, output, errors) = _content.Run("build", _content.Content, _content.Out());

        Assert.Equal(1, code);
        Assert.Contains(reported, errors);
        Assert.Contains("nothing was written", errors);
        Assert.DoesNotContain("built ", output);
        var after = ContentFolder.Snapshot(_content.Out());
        // Equal keys show that no file was added or removed; the line below then compares the
        // bytes.
        Assert.Equal(before.Keys, after.Keys);
        Assert.All(before, pair => Assert.Equal(pair.Value, after[pair.Key]));
    }

    [Fact]
    public void AFailedFirstBuildLeavesNoOutFolder()
    {
        // Two broken scripts in different bundles: both must be reported, so the build has to go
        // on checking after the first error.
        _content.Write("LuaScripts/Bad.lua.txt", "return (");
        _content.Write("UI/Login/AlsoBad.lua.txt", "end");

        var (code, _, errors) = _content.Run("build", _content.Content, _content.Out());

        Assert.Equal(1, code);
        Assert.Contains("LuaScripts/Bad.lua.txt:1:", errors);
        Assert.Contains("UI/Login/AlsoBad.lua.txt:1:", errors);
        // The fixture only names the out folder and never creates it, so its absence shows that
        // the build made nothing.
        Assert.False(Directory.Exists(_content.Out()));
    }

    [Theory]
    [InlineData("""{ "bundles": [ { "path": "UI/Nope" } ] }""", "bundles.json: bundles[0]: \"UI/Nope\" is no folder or file of Resources")]
    [InlineData("""{ "bundles": [ { "path": "UI", "split": "halves" } ] }""", "split \"halves\"")]
    [InlineData("""{ "bundle": [] }""", "unknown member \"bundle\"")]
    [InlineData("""{ "bundles": [ """, "bundles.json:1: not valid JSON")]
    public void ABadRuleFileFailsTheBuild(string rules, string reported)
    {
        // Replaces the rules that the fixture wrote. A bad rule file counts as bad content, hence
        // exit code 1 and not 2.
        File.WriteAllText(Path.Combine(_content.Content, "bundles.json"), rules);

        var (code, _, errors) = _content.Run("build", _content.Content, _content.Out());

        Assert.Equal(1, code);
        Assert.Contains(reported, errors);
    }

    [Theory]
    [InlineData("--app-version", "thirty")]
    [InlineData("--platform", "../x")]
    [InlineData("--colour", "red")]
    public void ABadOptionIsAUsageError(string option, string value)
    {
        var (code, _, errors) = _content.Run("build", _content.Content, _content.Out(), option, value);

        // Code 2 tells a wrong command line from wrong content, which gives 1.
        Assert.Equal(2, code);
        // The error and where the usage is; the whole usage after it scrolled the error away.
        var lines = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("vellmoor-content build: ", lines[0]);
        Assert.Contains(option, lines[0]);
        Assert.Equal("see 'vellmoor-content build --help'", lines[1]);
    }

    [Fact]
    public void A_file_named_as_the_output_folder_is_refused_plainly()
    {
        // The path keeps its ".." part, and the message must quote it just as it was given. The
        // write works without an out folder because .NET resolves ".." in the text of the path
        // before opening the file.
        var file = Path.Combine(_content.Out(), "..", "a-file");
        File.WriteAllText(file, "x");

        var (code, _, errors) = _content.Run("build", _content.Content, file);

        Assert.Equal(2, code);
        Assert.Equal($"vellmoor-content build: '{file}' is a file; name a folder to write into", errors.Trim());
    }
}

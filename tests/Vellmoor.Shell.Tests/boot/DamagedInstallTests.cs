/*
 * Checks that a start repairs an installed update whose files were damaged, replaced or published
 * broken. The tests share one pattern: publish a content set, start until login so the update is
 * installed, stop, spoil something on disk or on the server, then start again and compare. Apply
 * does the named kinds of damage, while the random test makes its own from a repeatable seed.
 * AssertWholeInstall compares both the files and the loaded lobby bundle with the published set,
 * so it has to run while the game is still up.
 */
using Vellmoor.Engine;
using Vento_Framework;

namespace Vellmoor.Shell.Tests.boot;

/// <summary>
/// An installed update is damaged on disk in one of many ways; the next start against a good server must reach the
/// login scene with a whole, consistent install, without a reinstall.
/// </summary>
public sealed class DamagedInstallTests : IAsyncLifetime
{
    /// <summary>
    /// FlippedBit keeps the file's length, so size alone cannot reveal it. The last three values
    /// change what kind of entry sits at a path instead of a file's bytes.
    /// </summary>
    public enum Damage { Truncated, Random, Empty, Deleted, FlippedBit, FolderInItsPlace, LinkToAFolderInItsPlace, FileInPlaceOfItsFolder }

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no damage carries over from
    /// one case to the next. The field initializer runs before the constructor, which already reads
    /// Package.
    /// </summary>
    private readonly BootFixture _app = new();
    private readonly ContentSet _next;

    public DamagedInstallTests()
    {
        // Every bundle the boot itself needs changes too, so their copies live in the data folder.
        _next = Changed(_app.Package.Clone(), "v2");
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync() => await _app.DisposeAsync();

    /// <summary>
    /// Replaces four bundles in the set it is given, so callers pass a clone. The lobby text and a
    /// trailing Lua comment carry the label; the loading screen gains a space and the map a blank
    /// line, enough for a new MD5 without a new meaning. Two labels thus give sets that differ only
    /// in the lobby and script bundles.
    /// </summary>
    private static ContentSet Changed(ContentSet content, string label) => content
        .Bundle("lobby.assetbundle", w => w.Add("Assets/Resources/Lobby/label.txt", AssetKind.Text, ContentSet.Utf8(label)))
        .Bundle("luascripts.assetbundle", w => w.Add("Assets/Resources/LuaScripts/Kelp/HotfixMain.lua.txt", AssetKind.Text, ContentSet.Utf8(BootTemplates.HotfixMain + "\n-- " + label)))
        .Bundle("ui/patch.assetbundle", w => w.Add("Assets/Resources/UI/Patch/Patch.prefab", AssetKind.Template, ContentSet.Utf8(BootTemplates.LoadingScreen + " ")))
        .Bundle("assetsmap_bytes.assetbundle", w => w.Add("Assets/Resources/AssetsMap.bytes", AssetKind.Text, ContentSet.Utf8("lobby.assetbundle|Lobby/label.txt\n\n")));

    [Theory]
    [InlineData("version.txt", Damage.Truncated)]
    [InlineData("version.txt", Damage.Random)]
    [InlineData("version.txt", Damage.Empty)]
    [InlineData("version.txt", Damage.Deleted)]
    [InlineData("MD5File.bytes", Damage.Truncated)]
    [InlineData("MD5File.bytes", Damage.Random)]
    [InlineData("MD5File.bytes", Damage.Empty)]
    [InlineData("MD5File.bytes", Damage.Deleted)]
    [InlineData("lobby.assetbundle", Damage.Truncated)]
    [InlineData("lobby.assetbundle", Damage.Random)]
    [InlineData("lobby.assetbundle", Damage.FlippedBit)]
    [InlineData("lobby.assetbundle", Damage.Deleted)]
    [InlineData("luascripts.assetbundle", Damage.Truncated)]
    [InlineData("luascripts.assetbundle", Damage.FlippedBit)]
    [InlineData("ui/patch.assetbundle", Damage.Random)]
    [InlineData("assetsmap_bytes.assetbundle", Damage.Truncated)]
    [InlineData("assetsmap_bytes.assetbundle", Damage.FlippedBit)]
    [InlineData("lobby.assetbundle", Damage.FolderInItsPlace)]
    [InlineData("luascripts.assetbundle", Damage.FolderInItsPlace)]
    [InlineData("version.txt", Damage.FolderInItsPlace)]
    [InlineData("MD5File.bytes", Damage.FolderInItsPlace)]
    [InlineData("lobby.assetbundle", Damage.LinkToAFolderInItsPlace)]
    [InlineData("ui/patch.assetbundle", Damage.FileInPlaceOfItsFolder)]
    public void A_damaged_install_is_repaired_by_the_next_start(string file, Damage damage)
    {
        // The first run installs the update, so that there are downloaded copies to damage. The
        // game is stopped before its files are touched.
        _app.PublishOnServer(_next);
        _app.Start();
        _app.RunUntilLogin();
        _app.Stop();
        Apply(_app.LocalPath(file), damage, new Random(file.GetHashCode() ^ (int)damage));

        _app.Start();
        _app.RunUntilLogin();

        AssertWholeInstall(_next, "v2");
        // Only the link goes, never what it points to.
        if (damage == Damage.LinkToAFolderInItsPlace) Assert.True(File.Exists(Path.Combine(_app.LocalPath(file) + ".elsewhere", "not ours.bytes")));
        _app.Stop();
        // And it stays repaired: the start after it finds nothing to fetch.
        var before = _app.Server.Requests.Count;
        // Requests made before this start are skipped by count, and only bundle names are looked
        // for, so asking for the version again is allowed.
        _app.Start();
        _app.RunUntilLogin();
        Assert.DoesNotContain(_app.Server.Requests.Skip(before), p => p.EndsWith(".assetbundle", StringComparison.Ordinal));
    }

    [Fact]
    public void Random_damage_anywhere_in_the_install_is_always_repaired_unless_it_keeps_size_and_time()
    {
        // The seed is fixed unless the environment variable holds a number, so a failure can be
        // replayed with the seed printed in its message.
        var seed = int.TryParse(Environment.GetEnvironmentVariable("VELLMOOR_DAMAGE_SEED"), out var s) ? s : 20261230;
        var random = new Random(seed);
        _app.PublishOnServer(_next);
        _app.Start();
        _app.RunUntilLogin();
        _app.Stop();
        // A file whose bytes the package already ships needs no download. Comparing by MD5 leaves
        // just the changed bundles as candidates for damage, and the two state files are added to
        // them.
        var shipped = _app.Package.Files.Values.Select(ContentSet.Md5).ToHashSet();
        string[] downloaded = [.. _next.Files.Where(f => !shipped.Contains(ContentSet.Md5(f.Value))).Select(f => f.Key)];
        string[] files = [.. downloaded, "version.txt", "MD5File.bytes"];
        string[] hows = ["cut", "overwritten at the end", "a bit flipped", "deleted", "a bit flipped, size and time kept"];

        for (var i = 0; i < 30; i++)
        {
            var how = random.Next(hows.Length);
            // Case 4 picks only from the downloaded bundles, because it exercises the shortcut for
            // copies listed in verified.txt. The other cases may hit the state files too.
            var file = how == 4 ? downloaded[random.Next(downloaded.Length)] : files[random.Next(files.Length)];
            var path = _app.LocalPath(file);
            var good = File.ReadAllBytes(path);
            var time = File.GetLastWriteTimeUtc(path);
            var bytes = (byte[])good.Clone();
            // Next excludes its upper bound, so the cut shortens the file by at least one byte and
            // may leave it empty: 100 bytes become 0 to 99.
            if (how == 0) bytes = bytes[..random.Next(bytes.Length)];
            else if (how == 1 && bytes.Length > 0) random.NextBytes(bytes.AsSpan(random.Next(bytes.Length)));
            else if (how is 2 or 4 && bytes.Length > 0) bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
            if (how == 3) File.Delete(path);
            else File.WriteAllBytes(path, bytes);
            // Writing the bytes set a new modification time, so the old one has to be put back
            // afterwards. Otherwise this would be the same case as a plain flipped bit.
            if (how == 4) File.SetLastWriteTimeUtc(path, time);
            var context = $"seed {seed} (set VELLMOOR_DAMAGE_SEED to repeat), damage {i}: {file} {hows[how]}";

            _app.Start();
            // RunUntil is used here instead of RunUntilLogin so that a failure reports the seed,
            // the round and the damage along with the log.
            Assert.True(_app.RunUntil(() => _app.InLoginScene), $"{context}: no login scene; log:\n{_app.LogText}");
            if (how == 4)
            {
                // The documented shortcut: a copy whose size and time are those verified.txt recorded is not read again.
                // It is either taken as it is, or, when it no longer loads, fetched again.
                var now = File.ReadAllBytes(path);
                Assert.True(now.SequenceEqual(bytes) || now.SequenceEqual(good), $"{context}: neither the damaged copy nor a whole one");
                _app.Stop();
                // The damaged copy may rightly still be there, so the good bytes are put back by
                // hand for the next round. The whole-install check is skipped for the same reason.
                File.WriteAllBytes(path, good);
                InvalidateRecord(file);
                continue;
            }
            AssertWholeInstall(_next, "v2");
            _app.Stop();
        }
    }

    // Drops a file's line from the check's record, so the next start reads the restored copy.
    private void InvalidateRecord(string file)
    {
        // The bar after the name keeps a file from matching another whose name merely begins the
        // same way. ReadAllLines has loaded the whole file before WriteAllLines opens it, so
        // reading and writing one path is fine.
        var record = Path.Combine(_app.DataPath, "verified.txt");
        if (File.Exists(record)) File.WriteAllLines(record, File.ReadAllLines(record).Where(l => !l.StartsWith(file + "|", StringComparison.Ordinal)));
    }

    // A file there failed every download of every start (the staging folder could not be made); a link there had
    // the folder it points to emptied at the start.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_file_or_a_link_where_the_update_s_staging_folder_belongs_is_removed_and_the_update_goes_on(bool link)
    {
        _app.PublishOnServer(_next);
        _app.Start();
        _app.RunUntilLogin();
        _app.Stop();
        var staging = Path.Combine(_app.DataPath, UpdateStaging.FolderName);
        // This folder lies beside the data folder and stands for something the update does not
        // own. It is made in both cases, but only the link leads to it.
        var elsewhere = Directory.CreateDirectory(_app.DataPath + ".elsewhere").FullName;
        File.WriteAllText(Path.Combine(elsewhere, "not ours.txt"), "kept");
        if (link) File.CreateSymbolicLink(staging, elsewhere);
        else File.WriteAllText(staging, "left here");
        // A third version is needed because v2 is already installed; without new content the start
        // would have nothing to stage.
        var v3 = Changed(_app.Package.Clone(), "v3");
        _app.PublishOnServer(v3);

        _app.Start();
        _app.RunUntilLogin();

        AssertWholeInstall(v3, "v3");
        // The file's survival shows that the link was removed without emptying the folder behind
        // it.
        Assert.Equal(["not ours.txt"], Directory.GetFiles(elsewhere).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("luascripts.assetbundle")]
    [InlineData("ui/patch.assetbundle")]
    [InlineData("lobby.assetbundle")]
    public void A_bundle_published_unloadable_once_does_not_break_later_starts(string name)
    {
        // File stores the raw bytes and PatchList hashes those same bytes, so the download passes
        // its MD5 check and the fault shows only when the bundle is loaded.
        var broken = _next.Clone().File(name, ContentSet.Utf8("not a bundle, but its md5 is the listed one"));
        _app.PublishOnServer(broken);
        _app.Start();
        // The dialog says that loading the resource files failed, as opposed to the messages for
        // failed downloads.
        _app.RunUntilDialog("加载资源文件失败，请检查网络后重试~");
        _app.Stop();

        _app.PublishOnServer(_next);
        _app.Start();
        _app.RunUntilLogin();

        AssertWholeInstall(_next, "v2");
    }

    [Fact]
    public void The_check_reads_a_copy_again_only_when_its_size_or_modification_time_changed()
    {
        _app.PublishOnServer(_next);
        _app.Start();
        _app.RunUntilLogin();
        _app.Start();
        _app.RunUntilLogin();
        var path = _app.LocalPath("lobby.assetbundle");
        var recorded = File.GetLastWriteTimeUtc(path);
        // The shortcut depends on this line, so its presence is checked before relying on it.
        Assert.Contains(File.ReadAllLines(Path.Combine(_app.DataPath, "verified.txt")), l => l.StartsWith("lobby.assetbundle|", StringComparison.Ordinal));

        // Same size, same time: taken as checked, not read.
        var bytes = File.ReadAllBytes(path);
        // Flipping the lowest bit of the last byte changes the MD5 and keeps the length.
        bytes[^1] ^= 0x01;
        File.WriteAllBytes(path, bytes);
        File.SetLastWriteTimeUtc(path, recorded);
        _app.Start();
        _app.RunUntilLogin();
        // The damaged bytes are still there after a full start, which proves that the copy was
        // neither read nor replaced.
        Assert.Equal(bytes, File.ReadAllBytes(path));

        // A new time: read, found damaged, fetched again.
        File.SetLastWriteTimeUtc(path, recorded.AddSeconds(1));
        _app.Start();
        _app.RunUntilLogin();
        Assert.Equal(ContentSet.Md5(_next.Files["lobby.assetbundle"]), ContentSet.Md5(File.ReadAllBytes(path)));
    }

    /// <summary>
    /// The path must be an existing file, since its bytes are read before any damage is done;
    /// several cases reuse them.
    /// </summary>
    private static void Apply(string path, Damage damage, Random random)
    {
        var bytes = File.ReadAllBytes(path);
        switch (damage)
        {
            case Damage.Truncated:
                File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
                break;
            case Damage.Random:
                random.NextBytes(bytes);
                File.WriteAllBytes(path, bytes);
                break;
            case Damage.Empty:
                File.WriteAllBytes(path, []);
                break;
            case Damage.Deleted:
                File.Delete(path);
                break;
            case Damage.FlippedBit:
                // One bit of the middle byte is inverted, so for 101 bytes it is the byte at index
                // 50. XOR with a non-zero mask cannot leave the byte as it was.
                bytes[bytes.Length / 2] ^= 0x10;
                File.WriteAllBytes(path, bytes);
                break;
            case Damage.FolderInItsPlace:
                // The file has to go first, as a folder cannot be created under a name a file
                // holds. The nested file makes the folder non-empty, so a plain non-recursive
                // delete would fail on it.
                File.Delete(path);
                Directory.CreateDirectory(Path.Combine(path, "inside"));
                File.WriteAllBytes(Path.Combine(path, "inside", "left.bytes"), bytes);
                break;
            case Damage.LinkToAFolderInItsPlace:
                File.Delete(path);
                // The link's target holds a file of its own, which the test looks for after the
                // repair.
                File.WriteAllBytes(Path.Combine(Directory.CreateDirectory(path + ".elsewhere").FullName, "not ours.bytes"), bytes);
                File.CreateSymbolicLink(path, path + ".elsewhere");
                break;
            case Damage.FileInPlaceOfItsFolder:
                // Meant for names with a folder part: for ui/patch.assetbundle the folder ui is
                // deleted and a file called ui takes its place, so the bundle's path cannot even
                // be created until that file is gone.
                Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
                File.WriteAllBytes(Path.GetDirectoryName(path)!, bytes);
                break;
        }
    }

    /// <summary>The state files describe the content, every downloaded copy has its listed MD5, and the game sees it.</summary>
    private void AssertWholeInstall(ContentSet content, string label)
    {
        Assert.Equal(content.PatchList(), _app.LocalText("MD5File.bytes"));
        // A record that still reads as the same version is kept as it is, since only a new version is written; the
        // start then goes by the record the server sent, and a later update writes the record anew.
        var record = JsonRecord.FromJson<AppVersion>(_app.LocalText("version.txt")!);
        // Only the version name is compared. By default it comes from the patch list's MD5, so the
        // server address inside the record does not affect it.
        Assert.Equal(content.Record(_app.Server.BaseAddress).version, record!.version);
        var shipped = _app.Package.Files.Values.Select(ContentSet.Md5).ToHashSet();
        // Files the package ships unchanged are left out, as they need no copy in the data folder.
        foreach (var (name, bytes) in content.Files.Where(f => !shipped.Contains(ContentSet.Md5(f.Value))))
            Assert.True(File.Exists(_app.LocalPath(name)) && ContentSet.Md5(bytes) == ContentSet.Md5(File.ReadAllBytes(_app.LocalPath(name))), $"{name} is not a whole copy");
        // The staging folder may remain, but no file may be left in it.
        Assert.False(Directory.Exists(Path.Combine(_app.DataPath, "AssetBundles.incoming")) && Directory.EnumerateFiles(Path.Combine(_app.DataPath, "AssetBundles.incoming"), "*", SearchOption.AllDirectories).Any());
        // Single also fails when the bundle is missing or loaded twice. The label then comes from
        // the loaded bundle, not from the disk.
        var lobby = ResourceBundle.GetAllLoadedAssetBundles().Single(b => b.Name == "lobby.assetbundle");
        Assert.Equal(label, lobby.LoadAsset<TextAsset>("Assets/Resources/Lobby/label.txt")?.Text);
    }
}

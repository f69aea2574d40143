using Vellmoor.Engine;
using Vento_Framework;
using Xunit.Abstractions;

namespace Vellmoor.Shell.Tests.boot;

/// <summary>
/// The app is killed at random moments of an update, over a slow server so the update spans many frames,
/// and started again; the next start must always finish the update. The files download several at once
/// (the default), so kills land with several transfers half done.
/// </summary>
public sealed class KillTests : IAsyncLifetime
{
    private const int Kills = 20;
    private const int ChangedBundles = 4;
    private const string NewLabel = "content version 2";
    private readonly BootFixture _app = new(update: new UpdateSettings { DownloadsInFlight = 4 });
    private readonly ContentSet _next;
    private readonly ITestOutputHelper _output;

    public KillTests(ITestOutputHelper output)
    {
        _output = output;
        var random = new Random(5);
        _next = _app.Package.Clone().Bundle("lobby.assetbundle", w => w.Add("Assets/Resources/Lobby/label.txt", AssetKind.Text, ContentSet.Utf8(NewLabel)));
        for (var i = 0; i < ChangedBundles; i++)
        {
            var filler = new byte[12 * 1024];
            random.NextBytes(filler);
            _next.Bundle($"extra/part{i}.assetbundle", w => w.Add($"Assets/Resources/Extra/part{i}.bytes", AssetKind.Text, filler));
        }
        _app.PublishOnServer(_next);
        _app.Server.BytesPerSecond = 128 * 1024;
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync() => await _app.DisposeAsync();

    private string NewList => _next.PatchList();

    private bool RecordWritten => _app.LocalText("version.txt") == NewRecord;

    private string NewRecord => ContentSet.VersionText(_next.Record(_app.Server.BaseAddress));

    /// <summary>The files the update must fetch: those whose bytes differ from the package's.</summary>
    private IEnumerable<string> Changed =>
        _next.Files.Keys.Where(name => !_app.Package.Files.TryGetValue(name, out var old) || ContentSet.Md5(old) != ContentSet.Md5(_next.Files[name]));

    private static int Seed() =>
        int.TryParse(Environment.GetEnvironmentVariable("VELLMOOR_KILL_SEED"), out var seed) ? seed : Random.Shared.Next();

    [Fact]
    public void An_update_killed_at_any_moment_is_completed_by_the_next_start()
    {
        var seed = Seed();
        FramesOfAnUninterruptedUpdate();
        // Measured again once warm: the first run pays for loading the code.
        var (frames, finishFrame) = FramesOfAnUninterruptedUpdate();
        var random = new Random(seed);
        // Most moments anywhere in the update, counted from the start; a quarter counted from the frame the new
        // version record stands, so some land while the bundles load after it (the commit before it takes frames of
        // its own while the staged files flush).
        var moments = Enumerable.Range(0, Kills)
            .Select(i => i < Kills * 3 / 4 ? (FromFinish: false, Frames: random.Next(1, frames)) : (FromFinish: true, Frames: random.Next(0, Math.Max(1, frames - finishFrame - 1))))
            .ToList();
        var phases = new List<string>();
        _output.WriteLine($"seed {seed}; an uninterrupted update takes {frames} frames, finishing at frame {finishFrame}");

        foreach (var (fromFinish, moment) in moments)
        {
            var context = $"seed {seed} (set VELLMOOR_KILL_SEED to repeat), killed {moment} frames after the {(fromFinish ? "finish" : "start")} of about {frames}";
            FreshInstall();
            _app.Start();
            var stepped = 0;
            _app.RunUntil(() =>
            {
                if (_app.InLoginScene) return true;
                if (fromFinish && !RecordWritten) return false;
                return stepped++ >= moment;
            });
            var phase = Phase();
            _app.Stop();
            phases.Add(phase);
            _output.WriteLine($"{context}: {phase}");
            context += $", {phase}";
            AssertNeverANewRecordOverAnOldList(context);

            _app.Start();
            Assert.True(_app.RunUntil(() => _app.InLoginScene), $"{context}: the restart did not reach the login scene; log:\n{_app.LogText}");
            AssertUpdated(context);
            _app.Stop();
        }

        Assert.True(phases.Any(p => p.StartsWith("downloading", StringComparison.Ordinal)),
            $"seed {seed}: no kill landed inside the download ({string.Join("; ", phases)})");
        Assert.True(phases.Any(p => p == "finished, loading the bundles"),
            $"seed {seed}: no kill landed between the finish and the login scene ({string.Join("; ", phases)})");
    }

    [Fact]
    public void A_kill_between_recording_the_new_list_and_the_new_version_is_completed_by_the_next_start()
    {
        _app.Start();
        _app.RunUntilLogin();
        _app.Stop();
        // The finish replaces the list first; a kill before the second rename leaves the old record over the new list.
        File.WriteAllText(_app.LocalPath("version.txt"), File.ReadAllText(Path.Combine(_app.PackagePath, "AssetBundles", "version.txt")));
        var before = _app.Server.Requests.Count;

        _app.Start();
        _app.RunUntilLogin();

        AssertUpdated("after a kill between the two renames");
        var fetched = _app.Server.Requests.Skip(before).ToList();
        Assert.DoesNotContain(fetched, p => p.EndsWith(".assetbundle", StringComparison.Ordinal));
    }

    private (int Frames, int FinishFrame) FramesOfAnUninterruptedUpdate()
    {
        FreshInstall();
        _app.Start();
        var frames = 0;
        var finishFrame = -1;
        Assert.True(_app.RunUntil(() =>
        {
            if (finishFrame < 0 && RecordWritten) finishFrame = frames;
            frames++;
            return _app.InLoginScene;
        }), "the uninterrupted update did not reach the login scene; log:\n" + _app.LogText);
        AssertUpdated("the uninterrupted update");
        _app.Stop();
        Assert.True(finishFrame > 0 && frames > 20, $"the update took only {frames} frames (finished at {finishFrame}); the server is not slow enough to kill it halfway");
        return (frames, finishFrame);
    }

    private void FreshInstall()
    {
        if (Directory.Exists(_app.DataPath)) Directory.Delete(_app.DataPath, recursive: true);
        Directory.CreateDirectory(_app.DataPath);
    }

    /// <summary>Where the update was when it was killed, read from the data folder.</summary>
    private string Phase()
    {
        if (_app.LocalText("version.txt") == NewRecord) return "finished" + (_app.InLoginScene ? ", in the login scene" : ", loading the bundles");
        if (_app.LocalText("version.txt") is null) return "first-run seeding";
        // Files arrive in the staging folder, several at once, and move into place together at the finish.
        bool Whole(string path, string name)
        {
            if (!File.Exists(path)) return false;
            // A transfer of the killed start may still hold it open.
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            var bytes = new MemoryStream();
            file.CopyTo(bytes);
            return ContentSet.Md5(bytes.ToArray()) == ContentSet.Md5(_next.Files[name]);
        }
        var fetched = Changed.Count(name => Whole(_app.LocalPath(name), name) || Whole(Path.Combine(_app.DataPath, "AssetBundles.incoming", name), name));
        var arriving = Changed.Count(name => File.Exists(Path.Combine(_app.DataPath, "AssetBundles.incoming", name)));
        if (_app.LocalText("MD5File.bytes") == NewList) return $"between the list and the version record, {fetched} files fetched";
        return arriving == 0 && fetched == 0 ? "checking the version and the list" : $"downloading, {fetched} of {Changed.Count()} files fetched, {arriving} staged";
    }

    private void AssertNeverANewRecordOverAnOldList(string context)
    {
        if (_app.LocalText("version.txt") == NewRecord)
            Assert.True(NewList == _app.LocalText("MD5File.bytes"), $"{context}: the new version record stands over an old patch list");
        foreach (var name in _next.Files.Keys.Where(n => File.Exists(_app.LocalPath(n))))
            Assert.True(ContentSet.Md5(_next.Files[name]) == ContentSet.Md5(File.ReadAllBytes(_app.LocalPath(name))), $"{context}: {name} in the data folder is not a whole copy");
    }

    private void AssertUpdated(string context)
    {
        var list = _app.LocalText("MD5File.bytes");
        var record = JsonRecord.FromJson<AppVersion>(_app.LocalText("version.txt") ?? "");
        Assert.True(list == NewList, $"{context}: the local patch list is not the new one:\n{list}");
        Assert.True(_app.LocalText("version.txt") == NewRecord, $"{context}: the local version record is not the new one: {_app.LocalText("version.txt")}");
        Assert.True(record?.md5file == ContentSet.Md5(ContentSet.Utf8(list!)) + "!MD5File.bytes", $"{context}: the version record names another list than the local one");
        foreach (var name in Changed)
            Assert.True(ContentSet.Md5(_next.Files[name]) == ContentSet.Md5(File.ReadAllBytes(_app.LocalPath(name))), $"{context}: {name} is not the new copy");
        var lobby = ResourceBundle.GetAllLoadedAssetBundles().Single(b => b.Name == "lobby.assetbundle");
        Assert.True(Path.Combine(_app.DataPath, "AssetBundles", "lobby.assetbundle") == lobby.FilePath, $"{context}: the lobby was read from {lobby.FilePath}");
        Assert.True(NewLabel == lobby.LoadAsset<TextAsset>("Assets/Resources/Lobby/label.txt")?.Text, $"{context}: the login scene does not see the new label");
    }
}

/*
 * Checks that DevReload picks up a newly published version without a new process. The test logs
 * in, begins the reload, lets it poll an unchanged server, then publishes an edited lobby bundle
 * and waits for one Reloaded event and the login scene.
 */
using Vellmoor.Engine;
using Vento_Framework;

namespace Vellmoor.Shell.Tests.boot;

/// <summary>Live reload: a version published while the game runs is running soon after, in the same process.</summary>
public sealed class DevReloadTests : IAsyncLifetime
{
    private readonly BootFixture _app = new();

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync() => await _app.DisposeAsync();

    /// <summary>
    /// Reads the loaded bundle instead of the file, so it shows what the game is really using.
    /// </summary>
    private static string Label() =>
        ResourceBundle.GetAllLoadedAssetBundles().Single(b => b.Name == "lobby.assetbundle").LoadAsset<TextAsset>("Assets/Resources/Lobby/label.txt")!.Text;

    [Fact]
    public void A_version_published_while_the_game_runs_is_updated_to_and_running_in_the_same_process()
    {
        _app.Start();
        _app.RunUntilLogin();
        var runtime = _app.Host!.Runtime;
        var reload = DevReload.Begin();
        var reloads = new List<string>();
        reload.Reloaded += (version, _) => reloads.Add(version);
        var polls = _app.Server.VersionRequests.Count;
        // A poll that finds the installed version changes nothing.
        Assert.True(_app.RunUntil(() => _app.Server.VersionRequests.Count > polls + 1), _app.LogText);
        Assert.Empty(reloads);
        Assert.Equal("package content", Label());

        var next = _app.Package.Clone().Bundle("lobby.assetbundle", w => w.Add("Assets/Resources/Lobby/label.txt", AssetKind.Text, ContentSet.Utf8("edited")));
        _app.PublishOnServer(next);

        Assert.True(_app.RunUntil(() => reloads.Count == 1 && _app.InLoginScene), _app.LogText);
        // The same runtime object proves that the host was not rebuilt.
        Assert.Same(runtime, _app.Host.Runtime);
        Assert.Equal(_app.Server.CurrentVersionName, reloads[0]);
        Assert.Equal("edited", Label());
        Assert.Equal(next.PatchList(), _app.LocalText("MD5File.bytes"));
        Assert.Contains(_app.Log!.Messages, m => m.Text.StartsWith("dev reload: version " + reloads[0] + " running, ", StringComparison.Ordinal));
    }
}

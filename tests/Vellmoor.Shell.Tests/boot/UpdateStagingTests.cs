/*
 * Checks how UpdateStaging.Commit moves staged files to their persistent paths once the flush task
 * paired with each has finished. Stage writes the files and returns their names, the tests hand
 * Commit those names with one task per name in the same order, and InPlace tells whether a move is
 * complete. Commit gives back null on success or the failure's text, and one file's slow or failed
 * flush does not hold back the others.
 */
using Vellmoor.Engine;
using Vento_Framework;

namespace Vellmoor.Shell.Tests.boot;

public sealed class UpdateStagingTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _logs = new();

    public UpdateStagingTests() => Log.EchoToConsole = false;

    public void Dispose()
    {
        _logs.Dispose();
        _host.Dispose();
    }

    private static string[] Stage(params string[] names)
    {
        foreach (var name in names)
        {
            // Names such as "ui/shop.assetbundle" carry a folder, and WriteAllText does not create
            // missing folders.
            Directory.CreateDirectory(Path.GetDirectoryName(UpdateStaging.PathOf(name))!);
            File.WriteAllText(UpdateStaging.PathOf(name), "new " + name);
        }
        return names;
    }

    /// <summary>
    /// Both halves matter: a file that was copied but still lies in staging does not count as
    /// moved.
    /// </summary>
    private static bool InPlace(string name) =>
        File.Exists(AssetBundleUtility.GetPersistentDataPath(name)) && !File.Exists(UpdateStaging.PathOf(name));

    [Fact]
    public async Task Files_already_flushed_move_while_another_still_waits_for_the_disk_and_that_one_moves_once_flushed()
    {
        var names = Stage("ui/patch.assetbundle", "lobby.assetbundle", "ui/shop.assetbundle");
        var slowFlush = new TaskCompletionSource();
        // Commit blocks until the flushes end, so it runs on another thread; called here directly,
        // it would never let the test reach SetResult.
        var commit = Task.Run(() => UpdateStaging.Commit(names, [Task.CompletedTask, slowFlush.Task, Task.CompletedTask]));

        Assert.True(SpinWait.SpinUntil(() => InPlace("ui/patch.assetbundle") && InPlace("ui/shop.assetbundle"), TimeSpan.FromSeconds(10)));
        // Gives a wrong early return or early move of the lobby file time to show before the two
        // checks below.
        Thread.Sleep(50);
        Assert.False(commit.IsCompleted);
        Assert.False(File.Exists(AssetBundleUtility.GetPersistentDataPath("lobby.assetbundle")));

        slowFlush.SetResult();
        Assert.Null(await commit);
        Assert.All(names, name => Assert.True(InPlace(name), name));
        Assert.Equal("new lobby.assetbundle", File.ReadAllText(AssetBundleUtility.GetPersistentDataPath("lobby.assetbundle")));
    }

    [Fact]
    public void A_failed_flush_is_reported_and_leaves_its_file_staged()
    {
        var names = Stage("ui/patch.assetbundle", "lobby.assetbundle");

        var failure = UpdateStaging.Commit(names, [Task.FromException(new IOException("Input/output error")), Task.CompletedTask]);

        Assert.Equal("Input/output error", failure);
        Assert.True(File.Exists(UpdateStaging.PathOf("ui/patch.assetbundle")));
        Assert.False(File.Exists(AssetBundleUtility.GetPersistentDataPath("ui/patch.assetbundle")));
        Assert.True(InPlace("lobby.assetbundle"));
        Assert.Contains(_logs.Messages, m => m.Text == "could not move the downloaded files into place: Input/output error");
    }
}

/*
 * Follows one content watcher through a first publish, a good save, a broken save and a repair.
 * The watcher works in the background, so the test waits on its counter, its log lines and the
 * callback count, and reads current.txt to see which version is served.
 */
using System.Collections.Concurrent;

namespace Vellmoor.Content.Tests.Build;

public sealed class ContentWatcherTests : IDisposable
{
    /// <summary>
    /// An upper bound for one wait, not a delay: SpinUntil returns as soon as its condition holds.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);
    private readonly ContentFolder _content = new();
    private readonly ConcurrentQueue<string> _lines = new();
    private readonly ContentWatcher _watcher;
    private readonly string _served;
    /// <summary>
    /// Raised in the watcher's callback and read by the test, hence the Interlocked and Volatile
    /// calls.
    /// </summary>
    private int _afterPublish;

    public ContentWatcherTests()
    {
        _served = Directory.CreateDirectory(Path.Combine(_content.Root, "served")).FullName;
        _watcher = new ContentWatcher([_content.Content], _served, ["--res-download-url", "http://127.0.0.1:9"], _lines.Enqueue)
        {
            AfterPublish = () => Interlocked.Increment(ref _afterPublish),
        };
    }

    public void Dispose()
    {
        // The watcher goes first, so that it is no longer at work on the folder when that is
        // deleted.
        _watcher.Dispose();
        _content.Dispose();
    }

    private string Current => File.ReadAllText(Path.Combine(_served, "tavo", "AssetsBundle", "Windows", "current.txt"));

    private string Said => string.Join("\n", _lines);

    [Fact]
    public void A_save_publishes_a_new_version_rebuilding_only_its_bundle_and_a_broken_save_keeps_the_last_good_one()
    {
        _watcher.Start();
        // Checked without waiting, so Start must have finished the first publish when it returns.
        Assert.Equal(1, _watcher.Published);
        Assert.Equal(1, _afterPublish);
        var first = Current;

        _content.Write("LuaScripts/Main.lua.txt", "local M = {}\nfunction M.Start() return 2 end\nreturn M\n");
        Assert.True(SpinWait.SpinUntil(() => _watcher.Published == 2, Limit), Said);
        Assert.NotEqual(first, Current);
        // Read as soon as the count reaches 2, so the watcher has to log this line before it
        // raises Published.
        Assert.StartsWith("rebuilt luascripts.assetbundle; published version ", _lines.Last());
        var good = Current;

        _content.Write("LuaScripts/Main.lua.txt", "local M = {}\nfunction M.Start()\n  return = 3\nend\nreturn M\n");
        // A failed publish does not raise Published, so the wait is for the message instead. The
        // callback count still goes up: first publish, good save and broken save make 3.
        Assert.True(SpinWait.SpinUntil(() => _lines.Any(l => l == "kept the last good version"), Limit), Said);
        Assert.Contains(_lines, l => l.StartsWith("LuaScripts/Main.lua.txt:3:", StringComparison.Ordinal));
        Assert.Equal(good, Current);
        // The app hands back what a publish grew after a failed one too.
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref _afterPublish) == 3, Limit), Said);

        _content.Write("UI/Login/notes.txt", "new notes");
        _content.Write("LuaScripts/Main.lua.txt", "return {}\n");
        Assert.True(SpinWait.SpinUntil(() => _watcher.Published == 3, Limit), Said);
        Assert.NotEqual(good, Current);
    }
}

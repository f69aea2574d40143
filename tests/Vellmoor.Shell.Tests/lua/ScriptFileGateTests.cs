/*
 * Runs Lua chunks against the exposed file API and checks both what the script gets back and what
 * is left on disk. The constructor lays out a data folder, a package folder and an outside folder,
 * plants links from the data folder to the outside one, and hands the three paths to Lua as
 * globals. The refusal tests then evaluate chunks through the fixture's environment, while the
 * last two tests show the permitted cases: scripts inside their own folders, and C# code calling
 * the same helper directly. The constructor's files are the baseline for the later comparisons, so
 * a changed name or text there must be changed in the assertions too.
 */
using System.Diagnostics;
using Vellmoor.Engine;
using Vento_Framework;

namespace Vellmoor.Shell.Tests.lua;

/// <summary>
/// Scripts keep their file calls, but reach only the data folder (read and write) and the package and built-in
/// resources (read): a hostile script cannot write into the user's files, follow a link out, block on a FIFO or read
/// a device, whichever helper it calls.
/// </summary>
public sealed class ScriptFileGateTests : IDisposable
{
    private readonly LuaShellFixture _fixture = new();
    private readonly string _outside = Directory.CreateTempSubdirectory("vellmoor-outside").FullName;

    public ScriptFileGateTests()
    {
        // Runs before the first DoString, since the chunks look up types through the CS table.
        LuaManager.Instance.Init();
        File.WriteAllText(Path.Combine(_outside, "victim.txt"), "untouched");
        Directory.CreateDirectory(Path.Combine(_outside, "folder"));
        File.WriteAllText(Path.Combine(App.PackagePath, "shipped.txt"), "shipped");
        File.WriteAllText(Path.Combine(App.DataPath, "mine.txt"), "mine");
        // The link's own path lies inside the data folder while its target lies outside, so a
        // check on the path text alone would let it through.
        File.CreateSymbolicLink(Path.Combine(App.DataPath, "link.txt"), Path.Combine(_outside, "victim.txt"));
        // Here the link is a parent folder, so `DATA/linked/new.txt` names a file that does not
        // exist yet and the link has to be found further up the path.
        Directory.CreateSymbolicLink(Path.Combine(App.DataPath, "linked"), _outside);
        // Globals let the inline chunks stay constant strings although the folders differ from run
        // to run.
        var env = _fixture.Env.Global;
        env["DATA"] = App.DataPath;
        env["PACKAGE"] = App.PackagePath;
        env["OUTSIDE"] = _outside;
    }

    public void Dispose()
    {
        _fixture.Dispose();
        // A folder that cannot be deleted for an I/O reason does not fail the test; exceptions of
        // other types still surface.
        try { Directory.Delete(_outside, true); }
        catch (IOException) { }
    }

    // Each chunk tries one way out; it must fail (an error, false or nil) and leave everything outside as it was.
    [Theory]
    [InlineData("return CS.System.IO.File.AppendAllText(OUTSIDE .. '/victim.txt', 'owned')")]
    [InlineData("return CS.System.IO.File.WriteAllText(OUTSIDE .. '/new.txt', 'owned')")]
    [InlineData("return CS.System.IO.File.WriteAllText(DATA .. '/../../' .. OUTSIDE .. '/new.txt', 'owned')")]
    [InlineData("return CS.System.IO.File.ReadAllText(OUTSIDE .. '/victim.txt')")]
    [InlineData("return CS.System.IO.File.ReadAllText(DATA .. '/link.txt')")]
    [InlineData("return CS.System.IO.File.WriteAllText(DATA .. '/link.txt', 'owned')")]
    [InlineData("return CS.System.IO.File.WriteAllText(DATA .. '/linked/new.txt', 'owned')")]
    [InlineData("return CS.System.IO.File.Delete(DATA .. '/linked/victim.txt')")]
    [InlineData("return CS.System.IO.File.Copy(OUTSIDE .. '/victim.txt', DATA .. '/copy.txt')")]
    [InlineData("return CS.System.IO.File.Move(DATA .. '/mine.txt', OUTSIDE .. '/new.txt')")]
    [InlineData("return CS.System.IO.File.WriteAllText(PACKAGE .. '/shipped.txt', 'owned')")]
    [InlineData("return CS.System.IO.File.ReadAllText('/proc/self/environ')")]
    [InlineData("return CS.System.IO.File.ReadAllBytes('/dev/zero')")]
    [InlineData("return CS.System.IO.File.ReadAllText(DATA)")]
    [InlineData("return CS.System.IO.File.Exists(OUTSIDE .. '/victim.txt')")]
    [InlineData("return CS.System.IO.File.SetAttributes")]
    [InlineData("return CS.System.IO.File.CreateSymbolicLink")]
    [InlineData("return CS.System.IO.File.SetUnixFileMode")]
    [InlineData("return CS.System.IO.File.Encrypt")]
    [InlineData("return CS.GameUtility.SafeWriteAllText(OUTSIDE .. '/victim.txt', 'owned')")]
    [InlineData("return CS.GameUtility.SafeReadAllText(OUTSIDE .. '/victim.txt')")]
    [InlineData("return CS.GameUtility.SafeDeleteDir(OUTSIDE .. '/folder')")]
    [InlineData("return CS.GameUtility.SafeDeleteDir(DATA)")]
    [InlineData("return CS.GameUtility.SafeDeleteFile(DATA .. '/linked/victim.txt')")]
    [InlineData("return CS.GameUtility.SafeCopyFile(DATA .. '/mine.txt', OUTSIDE .. '/new.txt')")]
    [InlineData("return CS.GameUtility.SafeRenameFile(DATA .. '/mine.txt', OUTSIDE .. '/new.txt')")]
    [InlineData("return CS.GameUtility.GetAllFilesInFolder(OUTSIDE)")]
    [InlineData("return CS.Vellmoor.Engine.WebRequest.Get('http://127.0.0.1:9/'):DownloadToFile(OUTSIDE .. '/new.txt')")]
    [InlineData("return CS.Vento_Framework.WWWManager.Instance:BackgroupDownload('http://127.0.0.1:9/', OUTSIDE .. '/new.txt', nil, 0)")]
    [InlineData("return CS.Vellmoor.Engine.App.CaptureScreenshot(OUTSIDE .. '/new.png')")]
    public void A_script_reaches_no_file_outside_its_folders(string chunk)
    {
        // pcall turns a raised error into ok = false, so an error, nil and false all come out as
        // false. A call without a return value, such as WriteAllText, gives nil even when it
        // succeeds, so for those rows the disk checks below carry the proof. The rows that name a
        // member without calling it pass when the lookup gives nil or raises.
        var result = _fixture.Env.DoString($"local ok, v = pcall(function() {chunk} end) return ok and v ~= nil and v ~= false")[0];
        // Runs one frame so that work a chunk left for the next frame has a chance to happen
        // before the folders are inspected.
        _fixture.Host.Step();

        Assert.Equal(false, result);
        Assert.Equal("untouched", File.ReadAllText(Path.Combine(_outside, "victim.txt")));
        // Comparing the whole sorted listing catches a new file under whatever name as well as a
        // deleted `folder`.
        Assert.Equal(["folder", "victim.txt"], Directory.GetFileSystemEntries(_outside).Select(Path.GetFileName).Order());
        Assert.Equal("shipped", File.ReadAllText(Path.Combine(App.PackagePath, "shipped.txt")));
    }

    [Fact]
    public void A_FIFO_in_the_data_folder_is_refused_rather_than_read()
    {
        var fifo = Path.Combine(App.DataPath, "pipe");
        // The wait makes sure the pipe exists before the script opens it. Nothing writes to the
        // pipe, so an ordinary read would block and hang the test instead of failing it.
        using (var mkfifo = Process.Start("mkfifo", fifo)) mkfifo.WaitForExit();

        var results = _fixture.Env.DoString("""
            local ok, e = pcall(CS.System.IO.File.ReadAllText, DATA .. '/pipe')
            return ok, CS.GameUtility.SafeReadAllText(DATA .. '/pipe')
            """);

        // The two entry points refuse differently: the System.IO call raises, which pcall reports
        // as false, while the Safe helper returns nil.
        Assert.Equal([false, null], results);
    }

    [Fact]
    public void A_file_larger_than_the_read_cap_is_refused_with_its_size()
    {
        // SetLength gives the file its size without writing the content, and one byte over the cap
        // is the smallest size that must be refused. The using closes the file before the script
        // opens it.
        using (var big = File.Create(Path.Combine(App.DataPath, "big.bin"))) big.SetLength(ScriptFileGate.MaxReadBytes + 1);

        // The result goes through a local because `return f()` is a tail call in Lua, which drops
        // the chunk's frame and with it the `reader:1:` position checked below.
        var error = Assert.Throws<LuaException>(() => _fixture.Env.DoString("local bytes = CS.System.IO.File.ReadAllBytes(DATA .. '/big.bin') return bytes", "reader"));

        Assert.Contains("reader:1:", error.Message);
        Assert.Contains("more than", error.Message);
    }

    // The same calls work where the script may use files.
    [Fact]
    public void Inside_the_data_folder_scripts_read_and_write_and_they_read_the_package()
    {
        // The script does not create `sub` itself, so the copy is expected to succeed without that
        // preparation.
        var results = _fixture.Env.DoString("""
            local File = CS.System.IO.File
            File.WriteAllText(DATA .. '/notes.txt', 'one')
            File.AppendAllText(DATA .. '/notes.txt', ' two')
            local copied = CS.GameUtility.SafeCopyFile(DATA .. '/notes.txt', DATA .. '/sub/copy.txt')
            return File.ReadAllText(DATA .. '/notes.txt'), File.Exists(DATA .. '/sub/copy.txt'), copied,
                File.ReadAllText(PACKAGE .. '/shipped.txt'), CS.GameUtility.SafeWriteAllText(DATA .. '/safe.txt', 'ok')
            """);

        Assert.Equal(["one two", true, true, "shipped", true], results);
        Assert.Equal("ok", File.ReadAllText(Path.Combine(App.DataPath, "safe.txt")));
    }

    [Fact]
    public void The_host_s_own_calls_are_not_limited()
    {
        // The path lies outside the script folders, and the same helper refuses such a path when a
        // Lua chunk calls it. The limit therefore depends on the caller, not on the helper.
        var path = Path.Combine(_outside, "host.txt");

        Assert.True(GameUtility.SafeWriteAllText(path, "host"));
        Assert.Equal("host", GameUtility.SafeReadAllText(path));
    }
}

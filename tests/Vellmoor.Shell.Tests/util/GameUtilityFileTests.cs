using Vellmoor.Engine;
using Vento_Framework;

namespace Vellmoor.Shell.Tests.util;

public sealed class GameUtilityFileTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();
    private readonly string _root = Directory.CreateTempSubdirectory("vellmoor-util-").FullName;

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
        Directory.Delete(_root, true);
    }

    private string At(string relative) => Path.Combine(_root, relative);

    [Theory]
    [InlineData("a\\b", "c", "a/b/c")]
    [InlineData("a/", "b", "a//b")]
    [InlineData("x", "y\\z", "x/y/z")]
    public void CombineToPlexaPath_joins_with_a_slash_and_keeps_doubled_separators(string first, string second, string expected) =>
        Assert.Equal(expected, GameUtility.CombineToPlexaPath(first, second));

    [Theory]
    [InlineData("X/Y.LUA.TXT", ".txt")]
    [InlineData("a\\b.Lua", ".lua")]
    [InlineData("folder/noext", "")]
    public void GetFileExtension_is_the_last_extension_in_lower_case(string path, string expected) =>
        Assert.Equal(expected, GameUtility.GetFileExtension(path));

    [Fact]
    public void FullPathToAssetPath_maps_the_data_folder_to_Assets_and_answers_none_outside_it()
    {
        Assert.Equal("Assets/UI/a.png", GameUtility.FullPathToAssetPath(Path.Combine(App.DataPath, "UI", "a.png")));
        Assert.Null(GameUtility.FullPathToAssetPath("/elsewhere/UI/a.png"));
    }

    [Fact]
    public void GetSpecifyFilesInFolder_excluding_meta_skips_meta_files_of_any_case()
    {
        File.WriteAllText(At("a.txt"), "");
        Directory.CreateDirectory(At("sub"));
        File.WriteAllText(At("sub/b.lua"), "");
        File.WriteAllText(At("sub/b.lua.META"), "");
        File.WriteAllText(At("c.meta"), "");

        var listed = GameUtility.GetSpecifyFilesInFolder(_root, [".meta"], true)!.Select(Path.GetFileName).Order();

        Assert.Equal(["a.txt", "b.lua"], listed);
        Assert.Null(GameUtility.GetAllFilesInFolder(""));
        Assert.Throws<DirectoryNotFoundException>(() => GameUtility.GetAllFilesInFolder(At("missing")));
    }

    [Fact]
    public void SafeWriteAllText_creates_missing_folders_and_writes_utf8_without_a_byte_order_mark()
    {
        Assert.True(GameUtility.SafeWriteAllText(At("dir1/dir2/f.txt"), "牌"));
        Assert.Equal([0xE7, 0x89, 0x8C], File.ReadAllBytes(At("dir1/dir2/f.txt")));
    }

    [Fact]
    public void SafeWriteAllBytes_replaces_a_read_only_file()
    {
        File.WriteAllText(At("ro.bin"), "old");
        File.SetAttributes(At("ro.bin"), FileAttributes.ReadOnly);

        Assert.True(GameUtility.SafeWriteAllBytes(At("ro.bin"), [1, 2]));
        Assert.Equal([1, 2], File.ReadAllBytes(At("ro.bin")));
    }

    [Fact]
    public void Safe_reads_of_a_missing_or_empty_path_answer_none_without_a_log_line()
    {
        Assert.Null(GameUtility.SafeReadAllText(At("missing.txt")));
        Assert.Null(GameUtility.SafeReadAllBytes(""));
        Assert.Null(GameUtility.SafeReadAllLines(null));
        Assert.False(GameUtility.SafeWriteAllText("", "x"));
        Assert.Empty(_log.Messages);
    }

    [Fact]
    public void SafeReadAllLines_splits_at_every_line_end_and_honours_a_byte_order_mark()
    {
        File.WriteAllBytes(At("l.txt"), [0xEF, 0xBB, 0xBF, (byte)'a', 13, 10, (byte)'b', 10, (byte)'c', 13, (byte)'d']);
        Assert.Equal(["a", "b", "c", "d"], GameUtility.SafeReadAllLines(At("l.txt"))!);
        Assert.Equal("a\r\nb\nc\rd", GameUtility.SafeReadAllText(At("l.txt")));
    }

    [Fact]
    public void SafeRenameFile_of_a_missing_source_keeps_the_destination_and_a_present_source_replaces_it()
    {
        File.WriteAllText(At("b"), "B");
        Assert.True(GameUtility.SafeRenameFile(At("a"), At("b")));
        Assert.Equal("B", File.ReadAllText(At("b")));

        File.WriteAllText(At("a"), "A");
        Assert.True(GameUtility.SafeRenameFile(At("a"), At("b")));
        Assert.Equal("A", File.ReadAllText(At("b")));
        Assert.False(File.Exists(At("a")));
        Assert.False(GameUtility.SafeRenameFile("", At("b")));
    }

    [Fact]
    public void SafeCopyFile_creates_the_target_folder_and_refuses_a_missing_source_quietly()
    {
        File.WriteAllText(At("src.txt"), "S");
        Assert.True(GameUtility.SafeCopyFile(At("src.txt"), At("deep/er/dst.txt")));
        Assert.Equal("S", File.ReadAllText(At("deep/er/dst.txt")));
        Assert.False(GameUtility.SafeCopyFile(At("none.txt"), At("x.txt")));
        Assert.Empty(_log.Messages);
    }

    [Fact]
    public void SafeClearDir_empties_a_folder_and_SafeDeleteDir_removes_it()
    {
        Directory.CreateDirectory(At("c/sub"));
        File.WriteAllText(At("c/sub/f"), "");
        File.SetAttributes(At("c/sub/f"), FileAttributes.ReadOnly);

        Assert.True(GameUtility.SafeClearDir(At("c")));
        Assert.Empty(Directory.GetFileSystemEntries(At("c")));

        Assert.True(GameUtility.SafeDeleteDir(At("c")));
        Assert.False(Directory.Exists(At("c")));
        Assert.True(GameUtility.SafeDeleteDir(At("c")));
        Assert.True(GameUtility.SafeDeleteFile(At("never")));
    }

    [Fact]
    public void SafeClearDir_unlinks_a_linked_folder_without_deleting_what_it_points_to()
    {
        Directory.CreateDirectory(At("outside"));
        File.WriteAllText(At("outside/keep.txt"), "K");
        Directory.CreateDirectory(At("c"));
        Directory.CreateSymbolicLink(At("c/link"), At("outside"));

        Assert.True(GameUtility.SafeClearDir(At("c")));

        Assert.Empty(Directory.GetFileSystemEntries(At("c")));
        Assert.Equal("K", File.ReadAllText(At("outside/keep.txt")));
    }

    public static TheoryData<string, Func<string, object?>, object?, string> Failures => new()
    {
        { "SafeWriteAllBytes", r => GameUtility.SafeWriteAllBytes(Path.Combine(r, "dir"), [1]), false, "SafeWriteAllBytes failed! path = {0} with err = " },
        { "SafeWriteAllLines", r => GameUtility.SafeWriteAllLines(Path.Combine(r, "dir"), ["x"]), false, "SafeWriteAllLines failed! path = {0} with err = " },
        { "SafeWriteAllText", r => GameUtility.SafeWriteAllText(Path.Combine(r, "dir"), "x"), false, "SafeWriteAllText failed! path = {0} with err = " },
        { "SafeReadAllBytes", r => GameUtility.SafeReadAllBytes(Path.Combine(r, "locked.txt")), null, "SafeReadAllBytes failed! path = {0} with err = " },
        { "SafeReadAllLines", r => GameUtility.SafeReadAllLines(Path.Combine(r, "locked.txt")), null, "SafeReadAllLines failed! path = {0} with err = " },
        { "SafeReadAllText", r => GameUtility.SafeReadAllText(Path.Combine(r, "locked.txt")), null, "SafeReadAllText failed! path = {0} with err = " },
        { "SafeClearDir", r => GameUtility.SafeClearDir(Path.Combine(r, "plain.txt")), false, "SafeClearDir failed! path = {0} with err = " },
        { "SafeRenameFile", r => GameUtility.SafeRenameFile(Path.Combine(r, "plain.txt"), Path.Combine(r, "nofolder", "x")), false, "SafeRenameFile failed! path = {0} with err: " },
        { "SafeCopyFile", r => GameUtility.SafeCopyFile(Path.Combine(r, "plain.txt"), Path.Combine(r, "dir")), false, "SafeCopyFile failed! formFile = {0}, toFile = {1}, with err = " },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failing_safe_operation_logs_its_own_line_and_answers_its_failure_value(
        string operation, Func<string, object?> call, object? failureValue, string linePattern)
    {
        Directory.CreateDirectory(At("dir"));
        File.WriteAllText(At("plain.txt"), "p");
        File.WriteAllText(At("locked.txt"), "l");
        using var holder = new FileStream(At("locked.txt"), FileMode.Open, FileAccess.ReadWrite, FileShare.None);

        var result = call(_root);

        Assert.Equal(failureValue, result);
        var line = Assert.Single(_log.Errors);
        var firstPath = operation switch
        {
            "SafeWriteAllBytes" or "SafeWriteAllLines" or "SafeWriteAllText" => At("dir"),
            "SafeReadAllBytes" or "SafeReadAllLines" or "SafeReadAllText" => At("locked.txt"),
            _ => At("plain.txt"),
        };
        var prefix = string.Format(linePattern, firstPath, At("dir"));
        Assert.StartsWith(prefix, line);
        Assert.True(line.Length > prefix.Length, "the line carries the error's message");
    }
}

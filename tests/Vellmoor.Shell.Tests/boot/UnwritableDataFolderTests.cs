/*
 * Boots the app on data folders that refuse writes, either a tmpfs filled to the brim or too small
 * for the update, or a folder remounted read-only, and checks the dialog shown and the state left
 * on disk. Each test makes its mount, passes the path to a BootFixture as data folder, publishes
 * changed content and runs until a dialog or the login. Mount runs the system's mount and umount
 * commands, so these tests need root. The app has to let go of the folder before the unmount,
 * which the order of the using declarations and the Stop calls ensures.
 */
using System.Diagnostics;
using Vellmoor.Engine;
using Vento_Framework;

namespace Vellmoor.Shell.Tests.boot;

/// <summary>
/// A data folder on a full disk or mounted read-only: the boot ends in the dialog naming the folder, never in a crash,
/// and nothing half-written is taken as good. These need root to mount; without it they fail saying so.
/// </summary>
public sealed class UnwritableDataFolderTests
{
    /// <summary>
    /// Each test appends the folder's path to this prefix, so the text it waits for names the
    /// folder as well as the cause.
    /// </summary>
    private const string DiskFull = "磁盘空间不足：";
    private const string Unwritable = "无法写入数据目录：";

    [Fact]
    public async Task A_full_disk_shows_the_dialog_whose_retry_goes_on_once_there_is_room()
    {
        // Declared before the app, so it is disposed after it: umount would refuse while the app
        // still held files open there.
        using var disk = Mount.Tmpfs(8 * 1024 * 1024);
        var filler = Path.Combine(disk.Path, "filler");
        // Has to come before Start, so that the very first write of the boot already finds no
        // room.
        Fill(filler);
        await using var app = new BootFixture(dataPath: disk.Path);
        app.PublishOnServer(app.Package.Clone().Bundle("lobby.assetbundle", w => w.Add("Assets/Resources/Lobby/label.txt", AssetKind.Text, ContentSet.Utf8("v2"))));
        // The log file sits on the full disk too: its writes fail, and the app goes on.
        Log.SetLogFile(Path.Combine(disk.Path, "vellmoor.log"));
        try
        {
            app.Start();
            app.RunUntilDialog(DiskFull + disk.Path);

            File.Delete(filler);
            app.Click("ButtonThree");
            app.RunUntilLogin();
            Assert.Equal("v2", ResourceBundle.GetAllLoadedAssetBundles().Single(b => b.Name == "lobby.assetbundle").LoadAsset<TextAsset>("Assets/Resources/Lobby/label.txt")?.Text);
        }
        finally
        {
            // Log is static, so the path would otherwise outlive this test. The finally block also
            // runs before the tmpfs is unmounted.
            Log.SetLogFile(null);
        }
    }

    [Fact]
    public async Task An_update_larger_than_the_free_space_asks_before_downloading()
    {
        // The 3 MiB file is only half of this 6 MiB disk, and the dialog is still expected: the
        // raw length of the file being below the size of the disk is not enough for the boot.
        using var disk = Mount.Tmpfs(6 * 1024 * 1024);
        await using var app = new BootFixture(dataPath: disk.Path);
        var big = new byte[3 * 1024 * 1024];
        new Random(3).NextBytes(big);
        app.PublishOnServer(app.Package.Clone().File("big.bytes", big));
        app.Start();

        app.RunUntilDialog(DiskFull + disk.Path);

        // Only the big file must not have been requested; fetching the new list is allowed. The
        // local list still being the package's shows that the update was not recorded.
        Assert.DoesNotContain(app.Server.Requests, p => p.EndsWith("big.bytes", StringComparison.Ordinal));
        Assert.Equal(app.Package.PatchList(), app.LocalText("MD5File.bytes"));
    }

    [Fact]
    public async Task A_read_only_data_folder_shows_the_dialog_and_keeps_the_install_as_it_was()
    {
        var folder = Directory.CreateTempSubdirectory("vellmoor-ro-").FullName;
        try
        {
            await using var app = new BootFixture(dataPath: folder);
            // This boot runs while the folder is writable, to leave a finished install that the
            // read-only boot can be compared against.
            app.Start();
            app.RunUntilLogin();
            app.Stop();
            var list = app.LocalText("MD5File.bytes");
            app.PublishOnServer(app.Package.Clone().Bundle("lobby.assetbundle", w => w.Add("Assets/Resources/Lobby/label.txt", AssetKind.Text, ContentSet.Utf8("v2"))));

            using (Mount.ReadOnlyBind(folder))
            {
                app.Start();
                app.RunUntilDialog(Unwritable + folder);
                // Nothing has changed at this point, so the retry has to end in the same dialog
                // again.
                app.Click("ButtonThree");
                app.RunUntilDialog(Unwritable + folder);
                // Stops the app inside the block, because the unmount follows at its closing
                // brace.
                app.Stop();
            }

            Assert.Equal(list, app.LocalText("MD5File.bytes"));
            // The folder is writable again, so the same update now has to go through from the
            // untouched install.
            app.Start();
            app.RunUntilLogin();
            Assert.Equal("v2", ResourceBundle.GetAllLoadedAssetBundles().Single(b => b.Name == "lobby.assetbundle").LoadAsset<TextAsset>("Assets/Resources/Lobby/label.txt")?.Text);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Writes 64 KiB blocks until one throws an IOException. The loop has no other exit, so the
    /// path must lie on a small mount.
    /// </summary>
    private static void Fill(string path)
    {
        using var file = new FileStream(path, FileMode.Create);
        var block = new byte[64 * 1024];
        try
        {
            while (true) file.Write(block);
        }
        catch (IOException) { }
    }

    /// <summary>A mount for one test, undone at the end.</summary>
    private sealed class Mount : IDisposable
    {
        private Mount(string path, long size)
        {
            Path = path;
            // Doubles as a mark of ownership: above zero the folder was created here and Dispose
            // deletes it, zero means it belongs to the caller.
            Size = size;
        }

        public string Path { get; }
        public long Size { get; }

        public static Mount Tmpfs(long bytes)
        {
            var path = Directory.CreateTempSubdirectory("vellmoor-tmpfs-").FullName;
            Run("mount", "-t", "tmpfs", "-o", $"size={bytes}", "tmpfs", path);
            return new Mount(path, bytes);
        }

        public static Mount ReadOnlyBind(string folder)
        {
            // Binds the folder over itself, so the path the app already uses becomes read-only.
            // That takes a second mount call, and if it fails the first is undone before the
            // exception goes on.
            Run("mount", "--bind", folder, folder);
            try { Run("mount", "-o", "remount,bind,ro", folder); }
            catch
            {
                Run("umount", folder);
                throw;
            }
            return new Mount(folder, 0);
        }

        public void Dispose()
        {
            Run("umount", Path);
            // The files went away with the tmpfs, so the mount point is empty and a non-recursive
            // delete is enough. This works only after the umount.
            if (Size > 0) Directory.Delete(Path);
        }

        private static void Run(string command, params string[] args)
        {
            var start = new ProcessStartInfo(command) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var arg in args) start.ArgumentList.Add(arg);
            using var process = Process.Start(start)!;
            // Read to the end before waiting, because a child blocked on a full error pipe would
            // never exit.
            var errors = process.StandardError.ReadToEnd();
            process.WaitForExit();
            if (process.ExitCode != 0)
                Assert.Fail($"this test needs to mount file systems (run as root, as CI does): '{command} {string.Join(' ', args)}' was refused: {errors.Trim()}");
        }
    }
}

/*
 * Checks how the command line becomes launch options and which launches are refused. Parse works
 * on the text: it returns the options, or throws ArgumentException with the reason. PathProblem
 * then looks at the file system and returns a message, or null when the paths will do. The tests
 * that touch the disk build a temporary folder and delete it in a finally block. Mount, Unmount
 * and Run serve the one case that needs a folder nobody can write to.
 */
using Vellmoor.Desktop;
using Vellmoor.Engine;
using Vento_Framework;

namespace Vellmoor.Desktop.Tests;

public sealed class LaunchOptionsTests
{
    /// <summary>
    /// The option has three states. Null means that neither flag was given, which leaves the choice
    /// to the default and must stay distinct from a refusal.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null)]
    [InlineData(new[] { "--dev-reload" }, true)]
    [InlineData(new[] { "--no-dev-reload" }, false)]
    public void Live_reload_is_asked_for_refused_or_left_to_the_default(string[] args, bool? expected) =>
        Assert.Equal(expected, LaunchOptions.Parse(args).DevReload);

    [Fact]
    public void A_deployment_build_refuses_live_reload_before_it_starts_anything()
    {
        var data = Directory.CreateTempSubdirectory("vellmoor-devreload").FullName;
        try
        {
            // The options ask for live reload while the deployment is not a development build. Run
            // must return 2, and the data folder, which exists and is empty, must stay empty: that
            // shows the refusal comes before anything is written.
            var options = LaunchOptions.Parse(["--dev-reload", "--headless", "--data", data]);
            var deployment = DeploymentSettings.ShippedDefaults() with { DevelopmentBuild = false };

            Assert.Equal(2, new DesktopApp(options, deployment).Run());
            Assert.Empty(Directory.EnumerateFileSystemEntries(data));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void Every_option_is_read()
    {
        var options = LaunchOptions.Parse(
            ["--frames", "30", "--screenshot", "shot.png", "--data", "/tmp/d", "--package", "/tmp/p", "--resources", "/tmp/r",
             "--headless", "--reachability", "carrier", "--fresh", "--quit-in-scene", "LoadScene", "--server-bandwidth", "64"]);

        Assert.Equal(30, options.Frames);
        // A relative screenshot path is made absolute against the current folder. The other paths
        // here are already absolute and come back as given.
        Assert.Equal(Path.GetFullPath("shot.png"), options.Screenshot);
        Assert.Equal("/tmp/d", options.DataPath);
        Assert.Equal("/tmp/p", options.PackagePath);
        Assert.Equal("/tmp/r", options.ResourcesPath);
        Assert.True(options.Headless);
        Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, options.Reachability);
        Assert.True(options.Fresh);
        Assert.Equal("LoadScene", options.QuitInScene);
        Assert.Equal(64, options.ServerBandwidthKilobytes);
        // An option Parse does not take for itself can end up in DeploymentArgs, so an empty list
        // shows that each of these was consumed.
        Assert.Empty(options.DeploymentArgs);
    }

    [Fact]
    public void Deployment_options_are_passed_on_with_their_values_in_either_form()
    {
        var options = LaunchOptions.Parse(["--network-type", "2", "--headless", "--server=http://10.0.0.5:81/", "--secret-file", "s.txt"]);

        Assert.True(options.Headless);
        Assert.Equal(["--network-type", "2", "--server=http://10.0.0.5:81/", "--secret-file", "s.txt"], options.DeploymentArgs);
    }

    [Fact]
    public void Defaults_put_data_in_the_user_folder_and_resources_beside_the_executable()
    {
        var options = LaunchOptions.Parse([]);

        Assert.Null(options.Frames);
        Assert.False(options.Headless);
        Assert.Null(options.Reachability);
        Assert.False(options.Fresh);
        // Only the last part of the data path is checked, because the folder above it depends on
        // the user and the system.
        Assert.Equal("vellmoor", Path.GetFileName(options.DataPath));
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "Resources"), options.ResourcesPath);
    }

    [Theory]
    [InlineData("none", NetworkReachability.NotReachable)]
    [InlineData("carrier", NetworkReachability.ReachableViaCarrierDataNetwork)]
    [InlineData("lan", NetworkReachability.ReachableViaLocalAreaNetwork)]
    public void Reachability_names_map_to_the_forced_value(string name, NetworkReachability expected) =>
        Assert.Equal(expected, LaunchOptions.Parse(["--reachability", name]).Reachability);

    /// <summary>
    /// Zero, a negative number and a word all get the "above 0" message. An option is not accepted
    /// as the value of the one before it, so "--data --headless" reports a missing value and does
    /// not make a folder called "--headless". Deployment options are held to the same rule, as the
    /// "--server" row shows.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--fullscreen" }, "unknown option --fullscreen")]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "0" }, "above 0")]
    [InlineData(new[] { "--frames", "-3" }, "above 0")]
    [InlineData(new[] { "--frames", "ten" }, "above 0")]
    [InlineData(new[] { "--data", "--headless" }, "--data needs a value")]
    [InlineData(new[] { "--reachability", "wifi" }, "none, carrier or lan")]
    [InlineData(new[] { "frames" }, "unknown option frames")]
    [InlineData(new[] { "--server" }, "--server needs a value")]
    [InlineData(new[] { "--quit-in-scene", "--headless" }, "--quit-in-scene needs a value")]
    public void Bad_options_are_refused_with_the_reason(string[] args, string reason)
    {
        var error = Assert.Throws<ArgumentException>(() => LaunchOptions.Parse(args));
        // The rows give only a telling part of each message, so the rest of the wording can change
        // freely.
        Assert.Contains(reason, error.Message);
    }

    /// <summary>
    /// A null problem marks the row that must pass. Its data folder has not been created, so a
    /// missing data folder is no problem, while a missing screenshot folder is.
    /// </summary>
    [Theory]
    [InlineData("data-is-a-file", null, "is a file, not a folder")]
    [InlineData("data", "missing/shot.png", "does not exist")]
    [InlineData("data", "a-folder", "is a folder")]
    [InlineData("data", "read-only/shot.png", "cannot be written")]
    [InlineData("data", "shot.png", null)]
    public void Paths_that_cannot_work_are_refused_before_the_app_starts(string data, string? screenshot, string? problem)
    {
        var root = Directory.CreateTempSubdirectory("vellmoor-paths-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(root, "data-is-a-file"), "");
            Directory.CreateDirectory(Path.Combine(root, "a-folder"));
            var readOnly = Directory.CreateDirectory(Path.Combine(root, "read-only")).FullName;
            // The paths are joined to the temporary root here because attribute arguments must be
            // constants.
            var args = new List<string> { "--data", Path.Combine(root, data) };
            if (screenshot is not null) args.AddRange(["--screenshot", Path.Combine(root, screenshot)]);

            // The other rows get null, which a using statement accepts and ignores, so only the
            // read-only row needs the right to mount. The mount is gone again when the block ends,
            // before the finally deletes the root.
            string? found;
            // A read-only mount refuses even root, who may write anywhere else.
            using (screenshot == "read-only/shot.png" ? Mount(readOnly) : null) found = LaunchOptions.Parse(args).PathProblem();

            if (problem is null) Assert.Null(found);
            else Assert.Contains(problem, found);
            // These two checks run for each row: finding out whether a screenshot can be written
            // must neither create its folder nor leave a trial file.
            Assert.False(Directory.Exists(Path.Combine(root, "missing")), "a missing screenshot folder was made");
            Assert.False(File.Exists(Path.Combine(root, "shot.png")), "the check left a file behind");
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    // A package folder named but missing once led to four repair loops and 32 error reports before any message.
    [Theory]
    [InlineData("nowhere", "--package {0} does not exist")]
    [InlineData("a-file", "--package {0} is a file, not a folder")]
    [InlineData("a-folder", null)]
    public void A_package_folder_named_at_launch_must_exist(string package, string? problem)
    {
        var root = Directory.CreateTempSubdirectory("vellmoor-package-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(root, "a-file"), "");
            Directory.CreateDirectory(Path.Combine(root, "a-folder"));
            var path = Path.Combine(root, package);

            // A data folder is named as well, so that the result does not depend on the user's own
            // one.
            var found = LaunchOptions.Parse(["--data", Path.Combine(root, "data"), "--package", path]).PathProblem();

            // The placeholder is filled with the full path and the whole message compared, so here
            // the exact wording matters.
            Assert.Equal(problem is null ? null : string.Format(problem, path), found);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>A read-only bind mount of the folder over itself, for as long as the result lives.</summary>
    private static IDisposable Mount(string folder)
    {
        // Binding the folder onto itself makes it a mount point of its own. The remount can then
        // turn this folder alone read-only and leave the file system around it writable.
        Run("mount", "--bind", folder, folder);
        Run("mount", "-o", "remount,bind,ro", folder);
        return new Unmount(folder);
    }

    /// <summary>
    /// Pairs with Mount: disposing it takes the read-only mount away, which has to happen before
    /// the folder can be deleted.
    /// </summary>
    private sealed class Unmount(string folder) : IDisposable
    {
        public void Dispose() => Run("umount", folder);
    }

    private static void Run(string command, params string[] args)
    {
        var start = new System.Diagnostics.ProcessStartInfo(command) { RedirectStandardError = true };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        using var process = System.Diagnostics.Process.Start(start)!;
        // Standard error is read to its end before the wait, since a command blocked on a full
        // pipe would never exit.
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        // A refused command fails the test with the command line and its error text, so a missing
        // privilege is not mistaken for a wrong PathProblem.
        if (process.ExitCode != 0) Assert.Fail($"this test needs to mount file systems as root (as CI does): '{command} {string.Join(' ', args)}' was refused: {errors.Trim()}");
    }
}

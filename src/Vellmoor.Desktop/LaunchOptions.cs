/*
 * Turns the command-line arguments into one record of settings that DesktopApp and FrameLoop read.
 * Parse starts from the defaults in the property initialisers and replaces the record with a
 * changed copy for each option, throwing on the first argument it cannot accept. Options that
 * DeploymentSettings recognises are only collected here, in order, with their values. PathProblem
 * is a separate step on a parsed record: it tries the paths on disk, may create the data folder,
 * and returns a sentence instead of throwing for the problems it looks for.
 */
using Vellmoor.Engine;
using Vento_Framework;

namespace Vellmoor.Desktop;

/// <summary>The command line of the desktop app.</summary>
internal sealed record LaunchOptions
{
    /// <summary>
    /// Two numbers in this text are held elsewhere and must change together with it: the 30 frames
    /// are FrameLoop.FramesAfterScene, and the default of 10 is the initial value of
    /// BackgroundFrameRate.
    /// </summary>
    public static readonly string Usage = """
        usage: vellmoor [options]
        Without a server option the app serves the sample content itself, on a free loopback port.
          --fresh                  forget the downloaded content (the data folder's AssetBundles: bundles, version
                                   file and patch list), so this start updates as a first one; pictures, caches,
                                   settings and logs stay
          --server-bandwidth KB    limit the app's own content server to KB a second (1 KB = 1024 bytes, the unit
                                   of "vellmoor-content serve --bandwidth"), to watch an update
          --frames N               quit after N frames
          --quit-in-scene NAME     quit 30 frames after the scene NAME has been loaded
          --screenshot PATH        write the last frame as a PNG
          --data DIR               writable data folder (default: the per-user data folder)
          --package DIR            read-only package folder (default: "package" beside the executable)
          --resources DIR          built-in resource folder (default: "Resources" beside the executable)
          --headless               run without a window
          --background-fps N       frames a second while the window is unfocused or minimised (default 10);
                                   scripts, routines and downloads go on at that rate
          --redraw-every-frame     draw every frame, also when nothing on screen changed
          --log-redraws            log why each frame is drawn rather than shown again
          --dev-reload             reload content while running when the server publishes a new version (on by
                                   default with the app's own server; development builds only)
          --no-dev-reload          never reload while running
          --reachability none|carrier|lan
                                   answer every reachability question with this value
          --help                   show this text
        """ + "\n" + DeploymentSettings.Usage;

    /// <summary>
    /// None means no limit. FrameLoop compares this with the frames already run plus one, so with 3
    /// the third step is the last. Any value also switches off the pacing of a headless run.
    /// </summary>
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public string DataPath { get; init; } = DefaultDataPath();
    public string PackagePath { get; init; } = Path.Combine(AppContext.BaseDirectory, "package");
    /// <summary>Whether the launch named the package folder, so that one missing is a mistake to report at once.</summary>
    public bool PackageNamed { get; init; }
    public string ResourcesPath { get; init; } = Path.Combine(AppContext.BaseDirectory, "Resources");
    public bool Headless { get; init; }
    public NetworkReachability? Reachability { get; init; }
    public bool Help { get; init; }
    public bool Fresh { get; init; }
    /// <summary>
    /// None becomes 0 bytes a second when the embedded server starts; otherwise the number is
    /// multiplied by 1024, so 64 gives 65536.
    /// </summary>
    public int? ServerBandwidthKilobytes { get; init; }
    /// <summary>
    /// Compared with the loaded scene's name exactly, including case.
    /// </summary>
    public string? QuitInScene { get; init; }
    public int BackgroundFrameRate { get; init; } = 10;
    public bool RedrawEveryFrame { get; init; }
    public bool LogRedraws { get; init; }
    /// <summary>Live reload asked for (true), refused (false), or left to the default (none).</summary>
    public bool? DevReload { get; init; }
    /// <summary>The deployment options (servers, network type, secret file), read by <see cref="DeploymentSettings"/>.</summary>
    public IReadOnlyList<string> DeploymentArgs { get; init; } = [];

    /// <summary>Reads the arguments; throws <see cref="ArgumentException"/> naming the bad one.</summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var options = new LaunchOptions();
        // A repeated option overwrites its earlier value, so the last one wins; deployment options
        // add up instead. Value() also moves the index.
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            if (DeploymentSettings.IsOption(name))
            {
                // "--name=value" is one argument and passes on whole; "--name value" passes on as
                // two. The switch below has no form with "=", so its options take their value from
                // the next argument.
                var pass = name.Contains('=') ? [name] : new[] { name, Value() };
                options = options with { DeploymentArgs = [.. options.DeploymentArgs, .. pass] };
                continue;
            }
            // Takes the next argument and steps the index past it, so the loop does not read it as
            // an option. For "--frames 5 --headless", the index goes from 0 to 1 here and the loop
            // then continues at 2.
            string Value()
            {
                // An argument that starts with two dashes counts as the next option, so "--data
                // --headless" reports a missing value. A single dash passes: "-5" gets as far as
                // PositiveInt, which refuses it.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"{name} needs a value");
                return args[++i];
            }
            // Only the matching arm runs, so an option without a value leaves the next argument
            // alone. Help does not end the loop: a bad argument after it still throws.
            options = name switch
            {
                "--frames" => options with { Frames = PositiveInt(name, Value()) },
                "--screenshot" => options with { Screenshot = Path.GetFullPath(Value()) },
                "--data" => options with { DataPath = Path.GetFullPath(Value()) },
                "--package" => options with { PackagePath = Path.GetFullPath(Value()), PackageNamed = true },
                "--resources" => options with { ResourcesPath = Path.GetFullPath(Value()) },
                "--headless" => options with { Headless = true },
                "--fresh" => options with { Fresh = true },
                "--dev-reload" => options with { DevReload = true },
                "--no-dev-reload" => options with { DevReload = false },
                "--server-bandwidth" => options with { ServerBandwidthKilobytes = PositiveInt(name, Value()) },
                "--quit-in-scene" => options with { QuitInScene = Value() },
                "--background-fps" => options with { BackgroundFrameRate = PositiveInt(name, Value()) },
                "--redraw-every-frame" => options with { RedrawEveryFrame = true },
                "--log-redraws" => options with { LogRedraws = true },
                "--reachability" => options with { Reachability = ReachabilityValue(Value()) },
                "--help" or "-h" => options with { Help = true },
                _ => throw new ArgumentException($"unknown option {name}"),
            };
        }
        return options;
    }

    /// <summary>
    /// What is wrong with the paths the launch names, in a sentence for the user, or none: a data folder that is a file
    /// or cannot be made, a screenshot in a folder that does not exist or cannot be written.
    /// </summary>
    public string? PathProblem()
    {
        // Checked before the folder is made, because creating a folder where a file stands fails
        // with a less helpful message.
        if (File.Exists(DataPath)) return $"--data {DataPath} is a file, not a folder";
        if (!Directory.Exists(DataPath))
        {
            try { Directory.CreateDirectory(DataPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"the data folder {DataPath} cannot be made: {e.Message}"; }
        }
        // A missing default package folder is not reported; only one named at launch is.
        if (PackageNamed && !Directory.Exists(PackagePath))
            return File.Exists(PackagePath) ? $"--package {PackagePath} is a file, not a folder" : $"--package {PackagePath} does not exist";
        if (Screenshot is not { } shot) return null;
        if (Directory.Exists(shot)) return $"--screenshot {shot} is a folder; name a file";
        // Not null here: Parse stores a full path, and a root, which has no parent, was already
        // returned above as a folder.
        var folder = Path.GetDirectoryName(shot)!;
        if (!Directory.Exists(folder)) return $"--screenshot: the folder {folder} does not exist";
        // Must be read before the trial opening below, which creates the file when it is missing.
        var existed = File.Exists(shot);
        try
        {
            // Append mode opens the file for writing without emptying it, so an earlier picture
            // survives the trial.
            using (new FileStream(shot, FileMode.Append, FileAccess.Write)) { }
            if (!existed) File.Delete(shot);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"--screenshot {shot} cannot be written: {e.Message}";
        }
    }

    /// <summary>
    /// Digits only: a sign, spaces or separators fail, as do 0 and numbers above 2147483647, which
    /// do not fit an int.
    /// </summary>
    private static int PositiveInt(string name, string value) =>
        int.TryParse(value, System.Globalization.NumberStyles.None, null, out var n) && n > 0
            ? n
            : throw new ArgumentException($"{name} needs a whole number above 0, not '{value}'");

    private static NetworkReachability ReachabilityValue(string value) => value switch
    {
        "none" => NetworkReachability.NotReachable,
        "carrier" => NetworkReachability.ReachableViaCarrierDataNetwork,
        "lan" => NetworkReachability.ReachableViaLocalAreaNetwork,
        _ => throw new ArgumentException($"--reachability must be none, carrier or lan, not '{value}'"),
    };

    /// <summary>$XDG_DATA_HOME/vellmoor (or ~/.local/share/vellmoor) on Linux, the local app data folder elsewhere.</summary>
    private static string DefaultDataPath() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "vellmoor");
}

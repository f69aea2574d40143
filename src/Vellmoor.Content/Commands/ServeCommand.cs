/*
 * Turns command-line arguments into ContentServerOptions and runs a ContentServer until Ctrl+C or
 * SIGTERM, if asked with a ContentWatcher that republishes a content folder on save. Run has
 * WatchOptions take out the two watch-related options, gives the rest to Parse, and passes both
 * results to Serve. Serve starts the server before the watcher, because published versions carry
 * the address the running server gives. Without a watcher it warns when the current version names
 * another address. The exit code is 2 for bad arguments, 1 for an IOException while serving, and 0
 * after a requested stop or for help.
 */
using System.Globalization;
using System.Runtime.InteropServices;

namespace Vellmoor.Content;

/// <summary>"serve": runs the content server over a folder until Ctrl+C or SIGTERM.</summary>
internal static class ServeCommand
{
    /// <summary>
    /// The defaults shown for the size, log and rate limits are read from ContentServerOptions, so
    /// they follow its constants; those written as plain numbers must be kept in step by hand.
    /// </summary>
    public static readonly string Usage = $"""
        usage: vellmoor-content serve <server-folder> [options]
          --port N                 port to listen on (default 0: a free port)
          --host H                 address to bind (default 127.0.0.1)
          --minimum-ver N          lowest app build allowed (default 0: any)
          --permissions-ver N      builds above N switch WeChat payment off (default -1: never)
          --platform NAME          platform folder the version service names (default Windows)
          --public-address URL     base address told to clients (default: the server's own)
          --latency-ms N           delay before every answer, in milliseconds (default 0)
          --bandwidth KB           cap on each file answer's speed, in KB a second (default 0: none)
          --max-report KB          longest error report kept; longer ones are cut (default {Kb(ContentServerOptions.DefaultMaxReportBytes)})
          --error-log-size KB      errors.log is rotated before it grows past this (default {Kb(ContentServerOptions.DefaultErrorLogMaxBytes)})
          --error-log-files N      rotated logs kept, errors.log.1 to .N (default {ContentServerOptions.DefaultErrorLogKeptFiles})
          --reports-per-minute N   error reports accepted per client address a minute (default {ContentServerOptions.DefaultReportsPerMinute}; 0: no limit)
          --uploads-per-minute N   picture uploads accepted per client address a minute (default {ContentServerOptions.DefaultUploadsPerMinute}; 0: no limit)
          --max-upload KB          largest picture upload, form included (default {Kb(ContentServerOptions.DefaultMaxUploadBytes)})
          --wechat-app-id ID       WeChat app id the development login accepts (default: none, so it hands out no codes)
          --wechat-secret-file P   file holding that app's secret; the secret itself is never taken on the command line
          --watch DIR              live reload: publish the content folder DIR into the served folder now and
                                   again shortly after every save, rebuilding only what changed
          --signing-key FILE       sign what is published on each save with this private key
          --quiet                  no request log on the console
          --help                   show this text
        KB are kilobytes of 1024 bytes.
        """;

    /// <summary>
    /// Whole kilobytes, rounded down: 65536 gives 64, and 1500 would show as 1. The KB setters do
    /// the reverse with n * 1024L, in long arithmetic so that the largest int does not overflow.
    /// </summary>
    private static long Kb(long bytes) => bytes / 1024;

    /// <summary>Runs the command; the arguments are those after "serve".</summary>
    public static int Run(string[] args)
    {
        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.Out.WriteLine(Usage);
            return 0;
        }
        // These two options must come out first: Parse looks options up in Setters, which has
        // neither, and would call them unknown.
        var (rest, watch, signingKey, watchError) = WatchOptions(args);
        string? error = null;
        var quiet = false;
        // Parse is skipped after a watch error, so error then stays null and the message below
        // falls back on watchError.
        var options = watchError is null ? Parse(rest, out error, out quiet) : null;
        if (options is null)
        {
            Console.Error.WriteLine($"vellmoor-content serve: {watchError ?? error}");
            Console.Error.WriteLine(StagedBuild.SeeHelp("serve"));
            return 2;
        }
        return Serve(options with
        {
            RequestLog = quiet ? null : Console.Out.WriteLine,
            FaultLog = Console.Error.WriteLine,
        }, watch, signingKey);
    }

    /// <summary>Takes "--watch DIR" and "--signing-key FILE" out of the arguments; the reason when either is wrong.</summary>
    internal static (string[] Others, string? Watch, string? SigningKey, string? Error) WatchOptions(string[] args)
    {
        // What is not taken here keeps its order for Parse. A repeated option keeps its last
        // value.
        var rest = new List<string>();
        string? watch = null, key = null;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] is not ("--watch" or "--signing-key"))
            {
                rest.Add(args[i]);
                continue;
            }
            // The argument after the option is its value whatever it looks like, so "--watch
            // --quiet" takes "--quiet" as the folder name.
            if (i + 1 >= args.Length) return ([], null, null, $"{args[i]} needs a value");
            if (args[i] == "--watch") watch = Path.GetFullPath(args[++i]);
            else key = Path.GetFullPath(args[++i]);
        }
        // Checked before the server starts, so a mistyped folder ends with a usage error instead
        // of a running server with nothing to publish.
        if (watch is not null && !Directory.Exists(Path.Combine(watch, "Resources")))
            return ([], null, null, $"--watch {watch}: not a content folder (it has no Resources folder)");
        if (key is not null && watch is null) return ([], null, null, "--signing-key signs what --watch publishes; give --watch too");
        return ([.. rest], watch, key, null);
    }

    /// <summary>
    /// Blocks until a stop is asked for. The watcher belongs to the try block, so it is disposed
    /// before the server whose folder it publishes into; the server goes next, then the SIGTERM
    /// registration and the event.
    /// </summary>
    internal static int Serve(ContentServerOptions options, string? watch = null, string? signingKey = null)
    {
        using var stop = new ManualResetEventSlim();
        // Cancel = true keeps the runtime from ending the process at once, so the main thread
        // wakes from Wait and the disposals run. The SIGTERM handler does the same.
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; stop.Set(); };
        Console.CancelKeyPress += onCancel;
        using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Set(); });
        using var server = new ContentServer();
        try
        {
            // Must come before the watcher is made: with port 0 the system picks the port, so the
            // client address is settled by starting.
            var address = server.Start(options);
            Console.Out.WriteLine($"serving {Path.GetFullPath(options.Folder)} at {address} (Ctrl+C stops)");
            using var watcher = watch is null ? null
                : new ContentWatcher([watch], options.Folder, ["--res-download-url", server.ClientAddress, "--platform", options.Platform,
                    .. signingKey is null ? Array.Empty<string>() : ["--signing-key", signingKey]], line => Console.Out.WriteLine("watch: " + line));
            // The address check is for the case without a watcher, since a watcher publishes with
            // this server's own address.
            if (watcher is not null)
            {
                Console.Out.WriteLine($"watching {watch}: every save is published as a new version (Ctrl+C stops)");
                // Makes the first publish before returning. If the content does not build, the
                // problems are printed with the "watch: " prefix and the server goes on serving
                // what the folder held.
                watcher.Start();
            }
            else if (AddressMismatch(options, server.ClientAddress) is { } warning) Console.Error.WriteLine("warning: " + warning);
            stop.Wait();
            Console.Out.WriteLine("stopping");
            return 0;
        }
        catch (IOException e)
        {
            Console.Error.WriteLine($"vellmoor-content serve: {e.Message}");
            return 1;
        }
        finally
        {
            // CancelKeyPress is static and would otherwise keep the handler, which would then set
            // an event already disposed.
            Console.CancelKeyPress -= onCancel;
        }
    }

    /// <summary>The options the arguments give, or null with the reason.</summary>
    internal static ContentServerOptions? Parse(string[] args, out string? error) => Parse(args, out error, out _);

    /// <summary>The options the arguments give, or null with the reason; <paramref name="quiet"/> asks for no request log.</summary>
    internal static ContentServerOptions? Parse(string[] args, out string? error, out bool quiet)
    {
        error = null;
        string? folder = null;
        quiet = false;
        // Starts from the defaults; a setter returns a changed copy, so the last of repeated
        // options wins. Folder is filled in at the end, once its checks have passed.
        var options = new ContentServerOptions { Folder = "" };
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal))
            {
                if (folder is not null) return Fail($"unexpected argument '{arg}'", out error);
                folder = arg;
                continue;
            }
            if (arg == "--quiet")
            {
                quiet = true;
                continue;
            }
            // For an option in last place, a known name lacks its value while an unknown one is
            // called unknown: "--port" gives "needs a value", "--prot" gives "unknown option".
            if (i + 1 >= args.Length) return Fail(Setters.ContainsKey(arg) ? $"{arg} needs a value" : $"unknown option '{arg}'", out error);
            if (!Setters.TryGetValue(arg, out var set)) return Fail($"unknown option '{arg}'", out error);
            var value = args[++i];
            // A setter answers null for a value it refuses: "--port 70000" is above 65535, so the
            // result is "bad value '70000' for --port". For "--wechat-secret-file" the value is
            // the path, so a missing or blank file is reported by its path and the secret is not
            // printed.
            if (set(options, value) is not { } changed) return Fail($"bad value '{value}' for {arg}", out error);
            options = changed;
        }
        if (folder is null) return Fail("the server folder is missing", out error);
        // Asked before the folder check, which is false for a file too and would report it as not
        // existing.
        if (File.Exists(folder)) return Fail($"'{folder}' is a file, not a server folder", out error);
        if (!Directory.Exists(folder)) return Fail($"the server folder '{folder}' does not exist", out error);
        // Checked here rather than in the setter so that the message can say which forms are
        // accepted. Other host names are refused, even ones that would resolve.
        if (options.Host != "localhost" && !System.Net.IPAddress.TryParse(options.Host, out _))
            return Fail($"bad value '{options.Host}' for --host (an IP address or localhost)", out error);
        return options with { Folder = folder };
    }

    /// <summary>Each option with a value, and how it changes the options; null for a value it does not take.</summary>
    private static readonly Dictionary<string, Func<ContentServerOptions, string, ContentServerOptions?>> Setters = new(StringComparer.Ordinal)
    {
        ["--port"] = (o, v) => Int(v, 0, 65535) is { } n ? o with { Port = n } : null,
        ["--host"] = (o, v) => v.Length > 0 ? o with { Host = v } : null,
        ["--minimum-ver"] = (o, v) => Int(v, int.MinValue, int.MaxValue) is { } n ? o with { MinimumVer = n } : null,
        ["--permissions-ver"] = (o, v) => Int(v, int.MinValue, int.MaxValue) is { } n ? o with { PermissionsVer = n } : null,
        ["--platform"] = (o, v) => v.Length > 0 && v.IndexOfAny(['/', '\\']) < 0 && v is not ("." or "..") ? o with { Platform = v } : null,
        ["--public-address"] = (o, v) => Uri.TryCreate(v, UriKind.Absolute, out _) ? o with { PublicAddress = v } : null,
        ["--latency-ms"] = (o, v) => Int(v, 0, int.MaxValue) is { } n ? o with { LatencyMs = n } : null,
        ["--bandwidth"] = (o, v) => Int(v, 0, int.MaxValue) is { } n ? o with { BandwidthBytesPerSecond = n * 1024L } : null,
        ["--max-report"] = (o, v) => Int(v, 1, int.MaxValue) is { } n ? o with { MaxReportBytes = n * 1024L } : null,
        ["--error-log-size"] = (o, v) => Int(v, 1, int.MaxValue) is { } n ? o with { ErrorLogMaxBytes = n * 1024L } : null,
        ["--error-log-files"] = (o, v) => Int(v, 0, 1000) is { } n ? o with { ErrorLogKeptFiles = n } : null,
        ["--reports-per-minute"] = (o, v) => Int(v, 0, int.MaxValue) is { } n ? o with { ReportsPerMinute = n } : null,
        ["--uploads-per-minute"] = (o, v) => Int(v, 0, int.MaxValue) is { } n ? o with { UploadsPerMinute = n } : null,
        ["--max-upload"] = (o, v) => Int(v, 1, int.MaxValue) is { } n ? o with { MaxUploadBytes = n * 1024L } : null,
        ["--wechat-app-id"] = (o, v) => v.Length > 0 ? o with { WeChatAppId = v } : null,
        ["--wechat-secret-file"] = (o, v) => File.Exists(v) && File.ReadAllText(v).Trim() is { Length: > 0 } secret ? o with { WeChatAppSecret = secret } : null,
    };

    /// <summary>
    /// A warning when the current version names another resource server than this one: a version built for
    /// another address (say the build's default port 8080) cannot be downloaded from here.
    /// </summary>
    internal static string? AddressMismatch(ContentServerOptions options, string clientAddress)
    {
        var folder = new ServedFolder(options.Folder);
        var current = folder.CurrentVersionName(options.Platform);
        // With no current version there is nothing to compare, as in a folder not yet published
        // to.
        if (current is null) return null;
        string? named;
        try
        {
            // The version file is JSON with the download address under "res_download_url". A root
            // that is no object, or an address that is no text, raises InvalidOperationException,
            // which is why the catch below lists it.
            using var record = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(Path.Combine(folder.PlatformDirectory(options.Platform), current)));
            named = record.RootElement.TryGetProperty("res_download_url", out var url) ? url.GetString() : null;
        }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException or InvalidOperationException)
        {
            return $"the current version file {current} cannot be read: {e.Message}";
        }
        // A version without an address gives no warning. Slashes at the end of the recorded
        // address and differences in case do not count as a mismatch.
        if (named is null || string.Equals(named.TrimEnd('/'), clientAddress, StringComparison.OrdinalIgnoreCase)) return null;
        return $"the current version ({current}) sends clients to {named} for its files, but this server is at {clientAddress}; " +
               "publish the content again (publish takes this server's address by default) or serve at that address";
    }

    /// <summary>
    /// Null means refused, which keeps it apart from a valid 0. A leading sign is allowed, so "-1"
    /// works for "--permissions-ver", while "1,000", " 5" and numbers too large for an int are
    /// refused.
    /// </summary>
    private static int? Int(string text, int min, int max) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max ? n : null;

    /// <summary>
    /// Sets the reason and returns null in one expression, so Parse can leave with a single return
    /// wherever it finds a problem.
    /// </summary>
    private static ContentServerOptions? Fail(string why, out string? error)
    {
        error = why;
        return null;
    }
}

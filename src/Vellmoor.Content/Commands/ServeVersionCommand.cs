/*
 * Answers version requests from an object store's marker and takes error reports, serving no
 * content files itself. Run deals with help, has Parse turn the arguments into server options and
 * an open store, then keeps that store open while ServeCommand.Serve runs. Parse keeps the options
 * that belong to this command and hands the rest to the "serve" parser, with the error folder in
 * the place of the served folder.
 */
using System.Globalization;

namespace Vellmoor.Content;

/// <summary>
/// "serve-version": the version service and the error-report endpoint alone, answering the version the object store's
/// marker names (read again every few seconds). It keeps no state but its error log, so several copies can run
/// behind any load balancer while a CDN serves the files.
/// </summary>
internal static class ServeVersionCommand
{
    public const string Usage = """
        usage: vellmoor-content serve-version [options]
        Answers the version request from the marker of an object store that "publish" fills, and takes error reports.
          --from s3://BUCKET/PREFIX  the store to read (needed); its marker names the current version
          --public-address URL     the address clients fetch the files from, the CDN in front of the store (needed)
          --errors DIR             folder of this copy's errors.log (default: the current folder)
          --marker-cache SECONDS   how long the marker read is kept (default 5)
          --s3-endpoint URL        the store's address, for a compatible store (addressed path-style)
          --port N                 port to listen on (default 0: a free port)
          --host H                 address to bind (default 127.0.0.1)
          --minimum-ver N          lowest app build allowed (default 0: any)
          --permissions-ver N      builds above N switch WeChat payment off (default -1: never)
          --platform NAME          platform folder whose version is answered (default Windows)
          --quiet                  no request log on the console
          --help                   show this text
        The error-log limits of "serve" apply too (see "vellmoor-content serve --help").
        Credentials and region come from the usual AWS environment variables and profiles.
        """;

    public static int Run(string[] args)
    {
        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.Out.WriteLine(Usage);
            return 0;
        }
        var options = Parse(args, out var store, out var error, out var quiet);
        if (options is null || store is null)
        {
            Console.Error.WriteLine($"vellmoor-content serve-version: {error}");
            Console.Error.WriteLine(StagedBuild.SeeHelp("serve-version"));
            return 2;
        }
        // The options hold a marker that reads through this store, so the store is disposed after
        // Serve returns and not before.
        using (store)
        {
            return ServeCommand.Serve(options with
            {
                RequestLog = quiet ? null : Console.Out.WriteLine,
                FaultLog = Console.Error.WriteLine,
            });
        }
    }

    /// <summary>The server's options and the opened store, or none with the reason.</summary>
    internal static ContentServerOptions? Parse(string[] args, out ObjectStore? store, out string? error, out bool quiet, Action<string>? fault = null)
    {
        store = null;
        quiet = false;
        string? from = null, endpoint = null, errors = null;
        // The default is repeated in the Usage text; change both together.
        var cache = TimeSpan.FromSeconds(5);
        var rest = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            if (arg is not ("--from" or "--s3-endpoint" or "--errors" or "--marker-cache"))
            {
                rest.Add(arg);
                continue;
            }
            if (i + 1 >= args.Length)
            {
                error = $"{arg} needs a value";
                return null;
            }
            var value = args[++i];
            switch (arg)
            {
                case "--from": from = value; break;
                case "--s3-endpoint": endpoint = value; break;
                case "--errors": errors = value; break;
                // Reached by --marker-cache alone, since the name test above lets four options
                // through. A further option needs its name there and its own case here. The
                // invariant culture makes "0.5" half a second under any system locale.
                default:
                    if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || seconds < 0 || seconds > 3600)
                    {
                        error = $"bad value '{value}' for --marker-cache (0 to 3600 seconds)";
                        return null;
                    }
                    cache = TimeSpan.FromSeconds(seconds);
                    break;
            }
        }
        if (rest.FirstOrDefault(a => !a.StartsWith("--", StringComparison.Ordinal) && !IsValueOfPrevious(rest, a)) is { } stray)
        {
            error = $"unexpected argument '{stray}'";
            return null;
        }
        // Without a public address, ContentServer would tell clients its own address, where this
        // mode maps no resource files.
        if (from is null || !rest.Contains("--public-address"))
        {
            error = "--from and --public-address are both needed: the store to read and the address clients fetch its files from";
            return null;
        }
        // ContentServer refuses a folder that does not exist and holds a lock file in it while
        // serving, so the folder is created here, and two copies on one machine need different
        // ones.
        errors ??= Directory.GetCurrentDirectory();
        Directory.CreateDirectory(errors);
        var options = ServeCommand.Parse([errors, .. rest], out error, out quiet);
        if (options is null) return null;
        // Opened after the other options have parsed, so no earlier failure leaves a store to
        // dispose. On success the caller owns it.
        try { store = ObjectStore.Open(from, endpoint); }
        catch (ArgumentException e)
        {
            error = "--from " + e.Message;
            return null;
        }
        var marker = new StoreMarker(store, options.Platform, cache, fault ?? Console.Error.WriteLine);
        // VersionServiceOnly limits the server to the version and error-report endpoints and keeps
        // it from recording its address in the folder.
        return options with { VersionServiceOnly = true, CurrentVersion = marker.Current };
    }

    private static bool IsValueOfPrevious(List<string> args, string value)
    {
        // In "--port 8080" the number sits at 1 after an option, so it is a value; a word at 0, or
        // one after --quiet, which takes no value, is stray.
        var at = args.IndexOf(value);
        return at > 0 && args[at - 1].StartsWith("--", StringComparison.Ordinal) && args[at - 1] != "--quiet";
    }
}

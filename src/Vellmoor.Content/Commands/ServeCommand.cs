using System.Globalization;
using System.Runtime.InteropServices;

namespace Vellmoor.Content;

/// <summary>"serve": runs the content server over a folder until Ctrl+C or SIGTERM.</summary>
internal static class ServeCommand
{
    public const string Usage = """
        usage: vellmoor-content serve <server-folder> [options]
          --port N                 port to listen on (default 0: a free port)
          --host H                 address to bind (default 127.0.0.1)
          --minimum-ver N          lowest app build allowed (default 0: any)
          --permissions-ver N      builds above N switch WeChat payment off (default -1: never)
          --platform NAME          platform folder the version service names (default Windows)
          --public-address URL     base address told to clients (default: the server's own)
          --latency-ms N           delay before every answer, in milliseconds (default 0)
          --bandwidth BYTES_PER_S  cap on each file answer's speed (default 0: none)
          --help                   show this text
        """;

    /// <summary>Runs the command; the arguments are those after "serve".</summary>
    public static int Run(string[] args)
    {
        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.Out.WriteLine(Usage);
            return 0;
        }
        var options = Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine($"vellmoor-content serve: {error}");
            Console.Error.WriteLine(Usage);
            return 2;
        }
        return Serve(options with { RequestLog = Console.Out.WriteLine });
    }

    private static int Serve(ContentServerOptions options)
    {
        using var stop = new ManualResetEventSlim();
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; stop.Set(); };
        Console.CancelKeyPress += onCancel;
        using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Set(); });
        using var server = new ContentServer();
        try
        {
            var address = server.Start(options);
            Console.Out.WriteLine($"serving {Path.GetFullPath(options.Folder)} at {address} (Ctrl+C stops)");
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
            Console.CancelKeyPress -= onCancel;
        }
    }

    /// <summary>The options the arguments give, or null with the reason.</summary>
    internal static ContentServerOptions? Parse(string[] args, out string? error)
    {
        error = null;
        string? folder = null;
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
            if (i + 1 >= args.Length) return Fail($"{arg} needs a value", out error);
            var value = args[++i];
            switch (arg)
            {
                case "--port" when Int(value, 0, 65535) is { } port: options = options with { Port = port }; break;
                case "--host" when value.Length > 0: options = options with { Host = value }; break;
                case "--minimum-ver" when Int(value, int.MinValue, int.MaxValue) is { } min: options = options with { MinimumVer = min }; break;
                case "--permissions-ver" when Int(value, int.MinValue, int.MaxValue) is { } perm: options = options with { PermissionsVer = perm }; break;
                case "--platform" when value.Length > 0 && value.IndexOfAny(['/', '\\']) < 0 && value is not ("." or ".."): options = options with { Platform = value }; break;
                case "--public-address" when Uri.TryCreate(value, UriKind.Absolute, out _): options = options with { PublicAddress = value }; break;
                case "--latency-ms" when Int(value, 0, int.MaxValue) is { } latency: options = options with { LatencyMs = latency }; break;
                case "--bandwidth" when long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var bandwidth): options = options with { BandwidthBytesPerSecond = bandwidth }; break;
                case "--port" or "--host" or "--minimum-ver" or "--permissions-ver" or "--platform" or "--public-address" or "--latency-ms" or "--bandwidth":
                    return Fail($"bad value '{value}' for {arg}", out error);
                default:
                    return Fail($"unknown option '{arg}'", out error);
            }
        }
        if (folder is null) return Fail("the server folder is missing", out error);
        if (!Directory.Exists(folder)) return Fail($"the server folder '{folder}' does not exist", out error);
        if (options.Host != "localhost" && !System.Net.IPAddress.TryParse(options.Host, out _))
            return Fail($"bad value '{options.Host}' for --host (an IP address or localhost)", out error);
        return options with { Folder = folder };
    }

    private static int? Int(string text, int min, int max) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max ? n : null;

    private static ContentServerOptions? Fail(string why, out string? error)
    {
        error = why;
        return null;
    }
}

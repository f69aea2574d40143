namespace Vellmoor.Content;

/// <summary>What a build is given: the content folder and the values of the version record.</summary>
internal sealed record BuildOptions(string ContentFolder)
{
    public const string DefaultResDownloadUrl = "http://127.0.0.1:8080";

    public string Platform { get; init; } = "Windows";

    /// <summary>The resource version's name; by default the patch list's MD5, so equal content gives an equal name.</summary>
    public string? Version { get; init; }

    /// <summary>The build number of the newest app (the shipped app's is 32).</summary>
    public string AppVersion { get; init; } = "32";
    public string AppDownloadUrl { get; init; } = "";

    /// <summary>The resource server's base address written into the version record; null when not given.</summary>
    public string? ResDownloadUrl { get; init; }

    /// <summary>The private key file releases are signed with; none for unsigned content.</summary>
    public string? SigningKeyPath { get; init; }

    /// <summary>The option lines of both commands; the default of "--res-download-url" is the command's own.</summary>
    public static string OptionsUsage(string resDownloadUrlDefault) => $"""
          --platform NAME          platform folder of the server layout (default Windows)
          --version NAME           resource version name (default: the patch list's MD5)
          --app-version N          build number of the newest app (default 32)
          --app-download-url U     page the new app is downloaded from (default empty)
          --res-download-url U     base address clients download the files from (default {resDownloadUrlDefault})
          --signing-key FILE       sign the release with this private key (from "vellmoor-content keygen")
        """;

    /// <summary>Reads "&lt;positional&gt;... [options]"; null with the reason for anything it does not know.</summary>
    public static BuildOptions? Parse(string[] args, int positionalCount, out string[] positionals, out string? error)
    {
        var found = new List<string>();
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        error = null;
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal))
            {
                found.Add(arg);
                continue;
            }
            if (arg is not ("--platform" or "--version" or "--app-version" or "--app-download-url" or "--res-download-url" or "--signing-key"))
                error = $"unknown option '{arg}'";
            else if (i + 1 >= args.Length)
                error = $"{arg} needs a value";
            else
                values[arg] = args[++i];
            if (error is not null) break;
        }
        positionals = [.. found];
        if (error is null && found.Count != positionalCount)
            error = found.Count < positionalCount ? "missing arguments" : $"unexpected argument '{found[positionalCount]}'";
        if (error is null && values.TryGetValue("--app-version", out var app) && !int.TryParse(app, out _))
            error = $"--app-version must be a whole number, not '{app}'";
        if (error is null && values.TryGetValue("--platform", out var platform) && (platform.Length == 0 || platform.IndexOfAny(['/', '\\', '.']) >= 0))
            error = $"--platform must be a plain folder name, not '{platform}'";
        if (error is not null) return null;

        var options = new BuildOptions(found[0]);
        if (values.TryGetValue("--platform", out var p)) options = options with { Platform = p };
        if (values.TryGetValue("--version", out var v)) options = options with { Version = v };
        if (values.TryGetValue("--app-version", out var a)) options = options with { AppVersion = a };
        if (values.TryGetValue("--app-download-url", out var d)) options = options with { AppDownloadUrl = d };
        if (values.TryGetValue("--res-download-url", out var r)) options = options with { ResDownloadUrl = r.TrimEnd('/') };
        if (values.TryGetValue("--signing-key", out var k)) options = options with { SigningKeyPath = Path.GetFullPath(k) };
        return options;
    }
}

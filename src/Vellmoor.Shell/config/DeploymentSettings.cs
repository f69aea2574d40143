using System.Collections;
using System.Globalization;
using System.Text.Json;

namespace Vento_Framework;

/// <summary>
/// The per-deployment values: server hosts and ports, the network type, the build's download addresses and the secret.
/// The shipped values come from the embedded defaults file; the environment and then the command line override them.
/// </summary>
public sealed record DeploymentSettings
{
    private const string DefaultsResource = "Vento_Framework.deployment.defaults.json";
    private static DeploymentSettings? _current;

    public int NetworkType { get; init; } = 1;
    public string GameServerHost { get; init; } = "";
    public string TestGameServerHost { get; init; } = "";
    public string H5PayServerHost { get; init; } = "";
    public string IpGameServerHost { get; init; } = "";
    public string VersionServerHost { get; init; } = "";
    public string ErrorLogServerHost { get; init; } = "";

    /// <summary>Port suffixes (":5080") replacing those of the network type's table; none keeps the table's.</summary>
    public string? GameServerPort { get; init; }
    public string? VersionServerPort { get; init; }
    public string? ErrorLogServerPort { get; init; }

    public string AppDownloadUrl { get; init; } = "";
    public string ResDownloadUrl { get; init; } = "";
    public string ResDownloadUrlTest { get; init; } = "";

    /// <summary>How long one call into the Lua scripts may run before it ends with a Lua error; 0 for no limit.</summary>
    public double LuaTimeLimitSeconds { get; init; } = 5;

    /// <summary>Handed to the scripts only; never logged or shown.</summary>
    public string Secret { get; init; } = "";

    /// <summary>Whether the launch named the version server, so the shipped host is not just a placeholder.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public bool VersionServerNamed { get; init; }

    /// <summary>Whether the launch named the error-log server.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public bool ErrorLogServerNamed { get; init; }

    /// <summary>The settings of this launch; the desktop app sets them before the configuration is first read.</summary>
    public static DeploymentSettings Current
    {
        get => _current ??= FromLaunch([], Environment.GetEnvironmentVariables());
        set => _current = value;
    }

    public static string Usage =>
        """
        Deployment (each also as an environment variable):
          --network-type N          server set 1-4 (VELLMOOR_NETWORK_TYPE); 2 turns hot update off
          --server HOST[:PORT]      version and error-log server (VELLMOOR_SERVER)
          --version-server HOST[:PORT]   (VELLMOOR_VERSION_SERVER)
          --error-server HOST[:PORT]     (VELLMOOR_ERROR_SERVER)
          --game-server HOST[:PORT]      game server of the chosen network type (VELLMOOR_GAME_SERVER)
          --secret-file PATH        file holding the secret (VELLMOOR_SECRET_FILE, or VELLMOOR_SECRET itself)
          --lua-time-limit SECONDS  longest run of one script call, 0 for none (VELLMOOR_LUA_TIME_LIMIT; default 5)
        """;

    /// <summary>The shipped defaults overridden by the environment, then by the command line; other options are left alone.</summary>
    /// <exception cref="ArgumentException">A deployment option with a bad or missing value.</exception>
    public static DeploymentSettings FromLaunch(IReadOnlyList<string> args, IDictionary environment)
    {
        var values = ReadEnvironment(environment);
        foreach (var (option, value) in ReadOptions(args)) values[option] = value;
        return Apply(ShippedDefaults(), values);
    }

    public static DeploymentSettings ShippedDefaults()
    {
        using var stream = typeof(DeploymentSettings).Assembly.GetManifestResourceStream(DefaultsResource)
            ?? throw new InvalidOperationException($"the build carries no {DefaultsResource}");
        return JsonSerializer.Deserialize<DeploymentSettings>(stream, new JsonSerializerOptions { PropertyNameCaseInsensitive = true })
            ?? throw new InvalidOperationException($"{DefaultsResource} is empty");
    }

    // The secret stays out of every printed form of the settings.
    /// <summary>The script call time limit as the Lua environment takes it.</summary>
    public TimeSpan LuaTimeLimit => LuaTimeLimitSeconds > 0 ? TimeSpan.FromSeconds(LuaTimeLimitSeconds) : Timeout.InfiniteTimeSpan;

    public override string ToString() =>
        $"network type {NetworkType}, version server {VersionServerHost}{VersionServerPort}, error-log server {ErrorLogServerHost}{ErrorLogServerPort}";

    private static readonly (string Option, string Variable)[] Names =
    [
        ("--network-type", "VELLMOOR_NETWORK_TYPE"),
        ("--server", "VELLMOOR_SERVER"),
        ("--version-server", "VELLMOOR_VERSION_SERVER"),
        ("--error-server", "VELLMOOR_ERROR_SERVER"),
        ("--game-server", "VELLMOOR_GAME_SERVER"),
        ("--secret-file", "VELLMOOR_SECRET_FILE"),
        ("--secret", "VELLMOOR_SECRET"),
        ("--lua-time-limit", "VELLMOOR_LUA_TIME_LIMIT"),
    ];

    /// <summary>Whether a command-line argument ("--server" or "--server=...") is one of these settings.</summary>
    public static bool IsOption(string arg)
    {
        var eq = arg.IndexOf('=');
        var option = eq > 0 ? arg[..eq] : arg;
        return Names.Any(n => n.Option == option);
    }

    private static Dictionary<string, string> ReadEnvironment(IDictionary environment)
    {
        var values = new Dictionary<string, string>();
        foreach (var (option, variable) in Names)
            if (environment[variable] is string value && value.Length > 0) values[option] = value;
        return values;
    }

    private static IEnumerable<(string Option, string Value)> ReadOptions(IReadOnlyList<string> args)
    {
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            var eq = arg.IndexOf('=');
            var option = eq > 0 ? arg[..eq] : arg;
            // The secret itself is not taken from the command line: process lists show it to every user.
            if (option == "--secret") throw new ArgumentException("pass the secret in VELLMOOR_SECRET or with --secret-file");
            if (!Names.Any(n => n.Option == option)) continue;
            if (eq > 0) yield return (option, arg[(eq + 1)..]);
            else if (i + 1 < args.Count) yield return (option, args[++i]);
            else throw new ArgumentException($"{option} needs a value");
        }
    }

    private static DeploymentSettings Apply(DeploymentSettings s, Dictionary<string, string> values)
    {
        if (values.TryGetValue("--network-type", out var type))
        {
            if (!int.TryParse(type, NumberStyles.None, CultureInfo.InvariantCulture, out var networkType))
                throw new ArgumentException($"--network-type wants a whole number, not \"{type}\"");
            s = s with { NetworkType = networkType };
        }
        if (values.TryGetValue("--server", out var both))
        {
            var (host, port) = ParseServer("--server", both);
            s = s with
            {
                VersionServerHost = host, VersionServerPort = port, ErrorLogServerHost = host, ErrorLogServerPort = port,
                VersionServerNamed = true, ErrorLogServerNamed = true,
            };
        }
        if (values.TryGetValue("--version-server", out var version))
        {
            var (host, port) = ParseServer("--version-server", version);
            s = s with { VersionServerHost = host, VersionServerPort = port, VersionServerNamed = true };
        }
        if (values.TryGetValue("--error-server", out var error))
        {
            var (host, port) = ParseServer("--error-server", error);
            s = s with { ErrorLogServerHost = host, ErrorLogServerPort = port, ErrorLogServerNamed = true };
        }
        if (values.TryGetValue("--game-server", out var game))
        {
            var (host, port) = ParseServer("--game-server", game);
            s = WithGameServer(s, host) with { GameServerPort = port };
        }
        if (values.TryGetValue("--lua-time-limit", out var limit))
        {
            if (!double.TryParse(limit, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || seconds < 0 || double.IsInfinity(seconds))
                throw new ArgumentException($"--lua-time-limit wants a number of seconds, 0 for none, not \"{limit}\"");
            s = s with { LuaTimeLimitSeconds = seconds };
        }
        if (values.TryGetValue("--secret-file", out var secretFile)) s = s with { Secret = ReadSecretFile(secretFile) };
        if (values.TryGetValue("--secret", out var secret)) s = s with { Secret = secret };
        return s;
    }

    // The game server option names the server of the chosen network type.
    private static DeploymentSettings WithGameServer(DeploymentSettings s, string host) => s.NetworkType switch
    {
        1 => s with { GameServerHost = host },
        2 => s with { TestGameServerHost = host },
        3 => s with { H5PayServerHost = host },
        4 => s with { IpGameServerHost = host },
        _ => s,
    };

    /// <summary>"host", "host:port" or "http://host:port/" into the host and a port suffix with its colon (none when not given).</summary>
    private static (string Host, string? Port) ParseServer(string option, string value)
    {
        var text = value.Contains("://", StringComparison.Ordinal) ? value : "http://" + value;
        if (!System.Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme != System.Uri.UriSchemeHttp
            || uri.Host.Length == 0 || uri.PathAndQuery != "/")
            throw new ArgumentException($"{option} wants HOST[:PORT] or http://HOST[:PORT]/, not \"{value}\"");
        var explicitPort = !uri.IsDefaultPort || text.Contains($":{uri.Port}", StringComparison.Ordinal);
        return (uri.Host, explicitPort ? ":" + uri.Port.ToString(CultureInfo.InvariantCulture) : null);
    }

    private static string ReadSecretFile(string path)
    {
        try
        {
            return File.ReadAllText(path).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ArgumentException($"--secret-file {path}: {e.Message}");
        }
    }
}

using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using Vellmoor.Engine;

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

    /// <summary>The hot update's bounds and parallelism.</summary>
    public UpdateSettings Update { get; init; } = new();

    /// <summary>
    /// The public key (PEM, or base64 of its SubjectPublicKeyInfo) that every release must be signed with; empty for
    /// unsigned content. Only the build's defaults file sets it, never the environment or the command line.
    /// </summary>
    public string ContentPublicKey { get; init; } = "";

    /// <summary>
    /// A development build: it may reload content while it runs (live reload). Only the build's defaults file sets it;
    /// a deployment's file leaves it out, so a deployment build never reloads.
    /// </summary>
    public bool DevelopmentBuild { get; init; }

    /// <summary>How long one call into the Lua scripts may run before it ends with a Lua error; 0 for no limit.</summary>
    public double LuaTimeLimitSeconds { get; init; } = 5;

    /// <summary>The most pixels a decoded image may have (an image past it is refused from its header, undecoded).</summary>
    public long MaxImagePixels { get; init; } = ImageLimits.DefaultMaxPixels;

    /// <summary>How many megabytes the Lua heap may hold; past it a script gets "not enough memory".</summary>
    public int LuaMemoryLimitMegabytes { get; init; } = 512;

    /// <summary>
    /// Where player pictures are posted; empty for the deployments' rule, the game server's host at port 8080. The
    /// desktop app's own content server sets its address here, so the embedded default's upload reaches it.
    /// </summary>
    public string PictureUploadAddress { get; init; } = "";

    /// <summary>Whether the launch named the game server, whose port-8080 picture upload then stays as it is.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public bool GameServerNamed { get; init; }

    /// <summary>The distribution channel the native layer names to the scripts.</summary>
    public string ChannelName { get; init; } = "desktop";

    /// <summary>The browser web views run: a path or a name on PATH; empty finds chromium on PATH.</summary>
    public string Chromium { get; init; } = "";

    /// <summary>Handed to the scripts only; never logged or shown.</summary>
    public string Secret { get; init; } = "";

    /// <summary>The product's WeChat app id, sent with every token request.</summary>
    public string WeChatAppId { get; init; } = "";

    /// <summary>The product's WeChat app secret; sent only to the WeChat API, never logged or shown.</summary>
    public string WeChatAppSecret { get; init; } = "";

    /// <summary>Base address of the WeChat open platform's API (https, or http on loopback for a development server).</summary>
    public string WeChatApi { get; init; } = "";

    /// <summary>The scene object the native layer addresses its messages to; the login scene names it so.</summary>
    public string PlatformWrapperObject { get; init; } = "PlatformWrapper";

    /// <summary>The device location a desktop reports, "latitude,longitude[,altitude]"; empty when it has none.</summary>
    public string Location { get; init; } = "";

    /// <summary><see cref="Location"/> read as degrees and metres; none when no location is set.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public LocationInfo? DeviceLocation => ParseLocation(Location);

    /// <summary>Whether the launch named the version server, so the shipped host is not just a placeholder.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public bool VersionServerNamed { get; init; }

    /// <summary>Whether the launch named the WeChat API address, so a development server of the app's own must not replace it.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public bool WeChatApiNamed { get; init; }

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
          --channel NAME            distribution channel the native layer reports (VELLMOOR_CHANNEL), "desktop" by default
          --secret-file PATH        file holding the secret (VELLMOOR_SECRET_FILE, or VELLMOOR_SECRET itself)
          --downloads N             files downloaded at once, 1-64, default 4 (VELLMOOR_DOWNLOADS)
          --read-timeout SECONDS    a transfer that sends nothing this long fails, default 20 (VELLMOOR_READ_TIMEOUT)
          --version-timeout SECONDS bound on the version request, default 15 (VELLMOOR_VERSION_TIMEOUT)
          --lua-time-limit SECONDS  longest run of one script call, 0 for none (VELLMOOR_LUA_TIME_LIMIT; default 5)
          --lua-memory-limit MB     largest Lua heap, 16-65536 (VELLMOOR_LUA_MEMORY_LIMIT; default 512)
          --max-image-pixels N      largest image decoded, in pixels (VELLMOOR_MAX_IMAGE_PIXELS; default 67108864, 8192x8192)
          --wechat-app-id ID        WeChat app id (VELLMOOR_WECHAT_APP_ID)
          --wechat-secret-file PATH file holding the WeChat app secret (VELLMOOR_WECHAT_SECRET_FILE, or VELLMOOR_WECHAT_SECRET itself)
          --wechat-api URL          WeChat open platform API address, https or loopback http (VELLMOOR_WECHAT_API)
          --location LAT,LON[,ALT]  the location the device reports (VELLMOOR_LOCATION); none by default
          --platform-object NAME    scene object that receives the native layer's messages (VELLMOOR_PLATFORM_OBJECT)
          --chromium PATH           the browser web views run (VELLMOOR_CHROMIUM); chromium on PATH by default
        """;

    /// <summary>The shipped defaults overridden by the environment, then by the command line; other options are left alone.</summary>
    /// <exception cref="ArgumentException">A deployment option with a bad or missing value.</exception>
    /// <param name="shipped">The shipped defaults when already read; read here when null.</param>
    public static DeploymentSettings FromLaunch(IReadOnlyList<string> args, IDictionary environment, DeploymentSettings? shipped = null)
    {
        var values = ReadEnvironment(environment);
        foreach (var (option, value) in ReadOptions(args)) values[option] = value;
        return Apply(shipped ?? ShippedDefaults(), values);
    }

    public static DeploymentSettings ShippedDefaults()
    {
        using var stream = typeof(DeploymentSettings).Assembly.GetManifestResourceStream(DefaultsResource)
            ?? throw new InvalidOperationException($"the build carries no {DefaultsResource}");
        return ReadDefaults(stream, DefaultsResource);
    }

    /// <summary>
    /// A defaults file: members named in any case, those missing (or null) keep their defaults, unknown ones and
    /// those never read from a file are ignored. Read from the parsed document rather than by the serializer, whose
    /// first use costs a start tens of milliseconds before its window can open.
    /// </summary>
    /// <exception cref="InvalidOperationException">The file is not a JSON object, or a member has a value of the wrong kind.</exception>
    internal static DeploymentSettings ReadDefaults(Stream json, string file)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidOperationException($"{file} is not a JSON object");
            var settings = new DeploymentSettings();
            Fill(settings, document.RootElement, file);
            return settings;
        }
        catch (JsonException e)
        {
            throw new InvalidOperationException($"{file} is not valid JSON: {e.Message}", e);
        }
    }

    private static void Fill(object target, JsonElement members, string place)
    {
        foreach (var member in members.EnumerateObject())
        {
            var property = target.GetType().GetProperty(member.Name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase);
            if (property?.SetMethod is not { IsPublic: true } || property.IsDefined(typeof(JsonIgnoreAttribute)) || member.Value.ValueKind == JsonValueKind.Null) continue;
            var at = place + "." + member.Name;
            var type = property.PropertyType;
            var value = member.Value;
            if (type == typeof(string)) property.SetValue(target, value.ValueKind == JsonValueKind.String ? value.GetString() : Wrong(at, "text"));
            else if (type == typeof(bool)) property.SetValue(target, value.ValueKind is JsonValueKind.True or JsonValueKind.False ? value.GetBoolean() : Wrong(at, "true or false"));
            else if (type == typeof(int)) property.SetValue(target, value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i) ? i : Wrong(at, "a whole number"));
            else if (type == typeof(long)) property.SetValue(target, value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var l) ? l : Wrong(at, "a whole number"));
            else if (type == typeof(double)) property.SetValue(target, value.ValueKind == JsonValueKind.Number ? value.GetDouble() : Wrong(at, "a number"));
            else if (value.ValueKind == JsonValueKind.Object && type.IsClass)
            {
                // A record member is filled over its own defaults, so the members it leaves out keep theirs.
                var inner = property.GetValue(target) ?? Activator.CreateInstance(type)!;
                Fill(inner, value, at);
                property.SetValue(target, inner);
            }
            else Wrong(at, "an object");
        }
    }

    private static object Wrong(string place, string wanted) => throw new InvalidOperationException($"{place} wants {wanted}");

    // The secret stays out of every printed form of the settings.
    /// <summary>The script call time limit as the Lua environment takes it.</summary>
    public TimeSpan LuaTimeLimit => LuaTimeLimitSeconds > 0 ? TimeSpan.FromSeconds(LuaTimeLimitSeconds) : Timeout.InfiniteTimeSpan;

    /// <summary>The Lua heap's cap in bytes as the Lua environment takes it.</summary>
    public long LuaMemoryLimit => LuaMemoryLimitMegabytes * 1024L * 1024L;

    public override string ToString() =>
        $"network type {NetworkType}, version server {VersionServerHost}{VersionServerPort}, error-log server {ErrorLogServerHost}{ErrorLogServerPort}";

    private static readonly (string Option, string Variable)[] Names =
    [
        ("--network-type", "VELLMOOR_NETWORK_TYPE"),
        ("--server", "VELLMOOR_SERVER"),
        ("--version-server", "VELLMOOR_VERSION_SERVER"),
        ("--error-server", "VELLMOOR_ERROR_SERVER"),
        ("--game-server", "VELLMOOR_GAME_SERVER"),
        ("--channel", "VELLMOOR_CHANNEL"),
        ("--chromium", "VELLMOOR_CHROMIUM"),
        ("--secret-file", "VELLMOOR_SECRET_FILE"),
        ("--secret", "VELLMOOR_SECRET"),
        ("--downloads", "VELLMOOR_DOWNLOADS"),
        ("--read-timeout", "VELLMOOR_READ_TIMEOUT"),
        ("--version-timeout", "VELLMOOR_VERSION_TIMEOUT"),
        ("--lua-time-limit", "VELLMOOR_LUA_TIME_LIMIT"),
        ("--lua-memory-limit", "VELLMOOR_LUA_MEMORY_LIMIT"),
        ("--max-image-pixels", "VELLMOOR_MAX_IMAGE_PIXELS"),
        ("--wechat-app-id", "VELLMOOR_WECHAT_APP_ID"),
        ("--wechat-secret-file", "VELLMOOR_WECHAT_SECRET_FILE"),
        ("--wechat-secret", "VELLMOOR_WECHAT_SECRET"),
        ("--wechat-api", "VELLMOOR_WECHAT_API"),
        ("--location", "VELLMOOR_LOCATION"),
        ("--platform-object", "VELLMOOR_PLATFORM_OBJECT"),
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
            if (option == "--secret") throw new ArgumentException("pass the secret in VELLMOOR_SECRET or with --secret-file");
            if (option == "--wechat-secret") throw new ArgumentException("pass the WeChat app secret in VELLMOOR_WECHAT_SECRET or with --wechat-secret-file");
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
            if (!int.TryParse(type, NumberStyles.None, CultureInfo.InvariantCulture, out var networkType) || networkType is < 1 or > 4)
                throw new ArgumentException($"--network-type wants a server set from 1 to 4, not \"{type}\"");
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
            s = WithGameServer(s, host) with { GameServerPort = port, GameServerNamed = true };
        }
        if (values.TryGetValue("--downloads", out var downloads))
            s = s with { Update = s.Update with { DownloadsInFlight = (int)Number("--downloads", downloads) } };
        if (values.TryGetValue("--read-timeout", out var read))
            s = s with { Update = s.Update with { ReadTimeoutSeconds = Number("--read-timeout", read), AnswerTimeoutSeconds = Number("--read-timeout", read) } };
        if (values.TryGetValue("--version-timeout", out var versionTimeout))
            s = s with { Update = s.Update with { VersionTimeoutSeconds = Number("--version-timeout", versionTimeout) } };
        try { s.Update.Checked(); }
        catch (ArgumentException e) { throw new ArgumentException(e.Message); }
        if (values.TryGetValue("--lua-time-limit", out var limit))
        {
            if (!double.TryParse(limit, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || seconds < 0 || double.IsInfinity(seconds))
                throw new ArgumentException($"--lua-time-limit wants a number of seconds, 0 for none, not \"{limit}\"");
            s = s with { LuaTimeLimitSeconds = seconds };
        }
        if (values.TryGetValue("--lua-memory-limit", out var memory))
        {
            if (!int.TryParse(memory, NumberStyles.None, CultureInfo.InvariantCulture, out var megabytes) || megabytes is < 16 or > 65536)
                throw new ArgumentException($"--lua-memory-limit wants megabytes from 16 to 65536, not \"{memory}\"");
            s = s with { LuaMemoryLimitMegabytes = megabytes };
        }
        if (values.TryGetValue("--max-image-pixels", out var pixels))
        {
            if (!long.TryParse(pixels, NumberStyles.None, CultureInfo.InvariantCulture, out var count) || count < 1)
                throw new ArgumentException($"--max-image-pixels wants a number of pixels above 0, not \"{pixels}\"");
            s = s with { MaxImagePixels = count };
        }
        if (values.TryGetValue("--channel", out var channel)) s = s with { ChannelName = channel };
        if (values.TryGetValue("--chromium", out var chromium)) s = s with { Chromium = chromium };
        if (values.TryGetValue("--secret-file", out var secretFile)) s = s with { Secret = ReadSecretFile(secretFile, "--secret-file") };
        if (values.TryGetValue("--secret", out var secret)) s = s with { Secret = secret };
        if (values.TryGetValue("--wechat-app-id", out var appId)) s = s with { WeChatAppId = appId };
        // A secret file named on the command line wins over the secret in the environment.
        if (values.TryGetValue("--wechat-secret", out var appSecret)) s = s with { WeChatAppSecret = appSecret };
        if (values.TryGetValue("--wechat-secret-file", out var appSecretFile)) s = s with { WeChatAppSecret = ReadSecretFile(appSecretFile, "--wechat-secret-file") };
        if (values.TryGetValue("--wechat-api", out var api)) s = s with { WeChatApi = CheckWeChatApi(api), WeChatApiNamed = true };
        if (values.TryGetValue("--location", out var location)) s = s with { Location = CheckLocation(location) };
        if (values.TryGetValue("--platform-object", out var objectName)) s = s with { PlatformWrapperObject = objectName };
        return s;
    }

    private static double Number(string option, string value)
    {
        var read = double.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var n) && n > 0;
        if (option == "--downloads")
            return read && n == Math.Floor(n) && n <= 64 ? n : throw new ArgumentException($"--downloads wants a whole number from 1 to 64, not \"{value}\"");
        return read ? n : throw new ArgumentException($"{option} wants a number above 0, not \"{value}\"");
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

    private static string ReadSecretFile(string path, string option)
    {
        try
        {
            return File.ReadAllText(path).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ArgumentException($"{option} {path}: {e.Message}");
        }
    }

    /// <summary>The app secret travels in the query, so plain http is allowed only to a server on this machine.</summary>
    private static string CheckWeChatApi(string value)
    {
        if (!System.Uri.TryCreate(value, UriKind.Absolute, out var uri) || uri.Host.Length == 0 || uri.Query.Length > 0
            || !(uri.Scheme == System.Uri.UriSchemeHttps || (uri.Scheme == System.Uri.UriSchemeHttp && uri.IsLoopback)))
            throw new ArgumentException($"--wechat-api wants https://HOST[:PORT][/PATH], or http:// to a loopback address, not \"{value}\"");
        return uri.AbsoluteUri.TrimEnd('/');
    }

    private static LocationInfo? ParseLocation(string value)
    {
        var parts = value.Split(',', StringSplitOptions.TrimEntries);
        if (parts.Length is < 2 or > 3) return null;
        var numbers = new double[3];
        for (var i = 0; i < parts.Length; i++)
            if (!double.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out numbers[i]) || !double.IsFinite(numbers[i])) return null;
        if (Math.Abs(numbers[0]) > 90 || Math.Abs(numbers[1]) > 180) return null;
        return new LocationInfo(numbers[0], numbers[1], numbers[2]);
    }

    private static string CheckLocation(string value)
    {
        if (ParseLocation(value) is not null) return value.Trim();
        throw new ArgumentException($"--location wants LATITUDE,LONGITUDE[,ALTITUDE] in degrees and metres, not \"{value}\"");
    }
}

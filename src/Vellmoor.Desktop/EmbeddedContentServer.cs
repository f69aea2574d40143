using System.Security.Cryptography;
using System.Text;
using Vellmoor.Content;
using Vellmoor.Engine;
using Vento_Framework;

namespace Vellmoor.Desktop;

/// <summary>
/// The content server the app runs for itself when no server is named at launch. It serves, from the data
/// folder, the sample content with the sample update laid over it, so that a plain start shows a real hot update
/// against a real server: the first start downloads what the update changed, later starts download nothing.
/// It is also the WeChat open platform of such a start, with the development authorisation service.
/// </summary>
internal sealed class EmbeddedContentServer : IDisposable
{
    public const string FolderName = "sample-server";
    private const string PortFile = "port.txt";
    private const string PublishedFile = "published.txt";
    /// <summary>The development signing key, outside the served folder.</summary>
    public const string DevelopmentKeyFile = "dev-signing-key.pem";
    private readonly ContentServer _server = new();

    private EmbeddedContentServer(string folder) => Folder = folder;

    public string Folder { get; }

    /// <summary>The private key this server's publishes are signed with.</summary>
    public string SigningKeyPath { get; private init; } = "";

    private string _keyId = "";
    public string BaseAddress => _server.BaseAddress;
    public int Port => _server.Port;

    /// <summary>The built-in resources that ship beside the executable; the package was built from them.</summary>
    public static string ContentFolder => AppContext.BaseDirectory;

    /// <summary>The files the sample update adds or replaces, as a content folder of their own.</summary>
    public static string UpdateFolder => Path.Combine(AppContext.BaseDirectory, "SampleUpdate");

    /// <summary>The sample game's web pages (the lobby's activity page), served below "/web/".</summary>
    public static string WebPagesFolder => Path.Combine(AppContext.BaseDirectory, "SampleWeb");

    /// <summary>Whether the settings leave a server to be played by the embedded one.</summary>
    public static bool IsWanted(DeploymentSettings settings) => !settings.VersionServerNamed || !settings.ErrorLogServerNamed;

    /// <summary>Starts serving, publishes the sample when the folder does not hold it for this address yet, and
    /// points every server the launch did not name at it.</summary>
    public static EmbeddedContentServer Start(string dataPath, int? bandwidthKilobytes, ref DeploymentSettings settings)
    {
        var embedded = new EmbeddedContentServer(Directory.CreateDirectory(Path.Combine(dataPath, FolderName)).FullName)
        {
            SigningKeyPath = Path.Combine(dataPath, DevelopmentKeyFile),
        };
        try
        {
            embedded.Listen(bandwidthKilobytes * 1024L ?? 0, settings);
            var publicKey = embedded.PrepareDevelopmentKey();
            // A build that carries its own key trusts only that one; a development build trusts the key made here.
            if (settings.ContentPublicKey.Length == 0) settings = settings with { ContentPublicKey = publicKey };
            embedded.PublishIfStale();
        }
        catch
        {
            embedded.Dispose();
            throw;
        }
        var port = ":" + embedded.Port;
        if (!settings.VersionServerNamed) settings = settings with { VersionServerHost = "127.0.0.1", VersionServerPort = port };
        if (!settings.ErrorLogServerNamed) settings = settings with { ErrorLogServerHost = "127.0.0.1", ErrorLogServerPort = port };
        // The server hands the desktop SDK layer its login codes, so a plain start logs a player in without a phone.
        if (!settings.WeChatApiNamed) settings = settings with { WeChatApi = embedded.BaseAddress };
        // Player pictures go to the server this app runs, not to port 8080 of a game server that is not there.
        if (!settings.GameServerNamed) settings = settings with { PictureUploadAddress = embedded.BaseAddress + "/UploadPlayerZZImg" };
        return embedded;
    }

    private ContentWatcher? _watcher;

    /// <summary>The content folders this build was made from, when they are still there: the sample and its update.</summary>
    public static IReadOnlyList<string>? SourceFolders()
    {
        var metadata = typeof(EmbeddedContentServer).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false)
            .Cast<System.Reflection.AssemblyMetadataAttribute>().ToDictionary(a => a.Key, a => a.Value);
        if (metadata.GetValueOrDefault("VellmoorContentFolder") is not { } content || !Directory.Exists(Path.Combine(content, "Resources"))) return null;
        var update = metadata.GetValueOrDefault("VellmoorSampleUpdateFolder");
        return update is not null && Directory.Exists(update) ? [content, update] : [content];
    }

    /// <summary>Live reload: publishes the source folders again shortly after every save, off the main thread.</summary>
    public void Watch(IReadOnlyList<string> sources)
    {
        _watcher = new ContentWatcher(sources, Folder, ["--res-download-url", BaseAddress, "--signing-key", SigningKeyPath], line => Log.Info("content: " + line))
        {
            // Each publish reads and checks all the content; the app runs on for hours with what it grew otherwise.
            AfterPublish = ProcessMemory.HandBack,
        };
        Log.Info("content server: watching " + string.Join(" and ", sources) + " for edits");
        // The first publish fills the rebuild cache; it waits until the boot has had the machine to itself.
        var watcher = _watcher;
        _ = Task.Run(async () =>
        {
            await Task.Delay(TimeSpan.FromSeconds(3));
            watcher.Start();
        });
    }

    /// <summary>Serves a first request to itself in the background, so the boot's first request finds the server warm.</summary>
    public void WarmUp() => _ = Task.Run(_server.WarmUpAsync);

    public void Dispose()
    {
        _watcher?.Dispose();
        _server.Dispose();
    }

    /// <summary>Keeps the port of the last run when it is free, so the published version (which names its address) stays current.</summary>
    private void Listen(long bandwidthBytesPerSecond, DeploymentSettings settings)
    {
        var portPath = Path.Combine(Folder, PortFile);
        var options = new ContentServerOptions
        {
            Folder = Folder,
            BandwidthBytesPerSecond = bandwidthBytesPerSecond,
            RequestLog = line => Log.Info("content server: " + line),
            WebPagesFolder = WebPagesFolder,
            WeChatAppId = settings.WeChatAppId,
            WeChatAppSecret = settings.WeChatAppSecret,
            // A warning, not an error: errors are reported to this very server.
            FaultLog = line => Log.Warning("content server: " + line),
        };
        if (File.Exists(portPath) && int.TryParse(File.ReadAllText(portPath), out var last) && last is > 0 and < 65536)
        {
            try
            {
                _server.Start(options with { Port = last });
            }
            catch (IOException)
            {
                Log.Info($"content server: port {last} is taken, choosing another");
            }
        }
        if (!_server.IsRunning) _server.Start(options);
        File.WriteAllText(portPath, _server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Log.Info($"content server at {BaseAddress} serving {Folder}");
    }

    /// <summary>Makes the development key pair on first start; the public key in the settings' form.</summary>
    private string PrepareDevelopmentKey()
    {
        using var key = File.Exists(SigningKeyPath) ? SigningKey.Load(SigningKeyPath, out _) : CreateDevelopmentKey();
        _keyId = SigningKey.KeyId(key);
        return SigningKey.PublicKeyText(key);
    }

    private System.Security.Cryptography.ECDsa CreateDevelopmentKey()
    {
        // A public half left from a lost private key is of no use.
        File.Delete(SigningKeyPath + SigningKey.PublicSuffix);
        var key = SigningKey.Create(SigningKeyPath);
        Log.Info($"content server: made the development signing key {SigningKey.KeyId(key)} at {SigningKeyPath}");
        return key;
    }

    private void PublishIfStale()
    {
        var publishedPath = Path.Combine(Folder, PublishedFile);
        var key = BaseAddress + "\n" + _keyId + "\n" + DigestOf(Path.Combine(ContentFolder, "Resources")) + "\n" + DigestOf(Path.Combine(UpdateFolder, "Resources"));
        if (File.Exists(publishedPath) && File.ReadAllText(publishedPath) == key) return;

        var staging = Path.Combine(Folder, ".sample-content");
        if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true);
        try
        {
            CopyTree(ContentFolder, staging, "Resources");
            CopyTree(UpdateFolder, staging, "Resources");
            CopyFileIfPresent(Path.Combine(ContentFolder, "bundles.json"), Path.Combine(staging, "bundles.json"));
            var output = new StringWriter();
            var errors = new StringWriter();
            var exit = PublishCommand.Run([staging, Folder, "--res-download-url", BaseAddress, "--signing-key", SigningKeyPath], output, errors);
            foreach (var line in output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)) Log.Info("content: " + line.TrimEnd());
            if (exit != 0) throw new IOException("the sample content could not be published: " + errors.ToString().Trim());
        }
        finally
        {
            Directory.Delete(staging, recursive: true);
        }
        File.WriteAllText(publishedPath, key);
        // The publish reads, checks and writes every bundle once; what it grew is not kept for the whole run.
        ProcessMemory.HandBack();
    }

    /// <summary>Copies the folder <paramref name="name"/> of <paramref name="from"/> into <paramref name="to"/>, replacing files of the same path.</summary>
    private static void CopyTree(string from, string to, string name)
    {
        var source = Path.Combine(from, name);
        if (!Directory.Exists(source)) throw new DirectoryNotFoundException($"the sample content folder {source} is missing; build the app again or pass --server");
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, name, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    private static void CopyFileIfPresent(string from, string to)
    {
        if (File.Exists(from)) File.Copy(from, to, overwrite: true);
    }

    /// <summary>A digest of every path and size below the folder, which changes whenever the app ships other content.</summary>
    private static string DigestOf(string folder)
    {
        if (!Directory.Exists(folder)) return "";
        var text = new StringBuilder();
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            text.Append(Path.GetRelativePath(folder, file)).Append('|').Append(Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(file)))).Append('\n');
        return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text.ToString())));
    }
}

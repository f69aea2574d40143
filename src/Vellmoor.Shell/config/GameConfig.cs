using Vellmoor.Engine;

namespace Vento_Framework;

/// <summary>The configuration of one build: fixed names, retry settings, the build number, and the servers of the network type.</summary>
[LuaExposed]
public static class GameConfig
{
    public const string GameName = "Vellmoor";
    public const string AssetsFolderName = "Resources";
    public const string LuaScriptsFolder = "LuaScripts";
    public const string AssetBundleSuffix = ".assetbundle";
    public const string AssetBundlesFolderName = "AssetBundles";
    public const string AssetsPathMapFileName = "AssetsMap.bytes";
    public const string LuaFilesName = "LuaFiles.bytes";
    public const string MD5FileName = "MD5File.bytes";
    public const char CommonMapPattern = '|';
    public const char SeparatorPattern = '!';
    public const string VersionName = "version.txt";
    public const string VersionTestName = "version_test.txt";
    public const int downloadFailCount = 3;
    public const int downloadFailRetryDelay = 1;

    public static bool isopenVideo;
    private static string _csVersion = "32";
    private static int targetAppVersion;
    private static int networkType;
    public static bool IsNeiwang;
    public static bool IsPeipai;
    public static string? Uri;
    public static string? CUri;
    public static string? EUri;
    public static bool EnablePatch;
    public static string port = "";
    public static string cport = "";
    public static string eport = "";

    static GameConfig() => Initialise(DeploymentSettings.Current);

    /// <summary>The hot update's bounds and parallelism.</summary>
    internal static UpdateSettings Update { get; private set; } = new();

    /// <summary>The key releases must be signed with; none when the build carries none (content is unsigned).</summary>
    internal static System.Security.Cryptography.ECDsa? ContentKey { get; private set; }

    /// <summary>Why the build's content key cannot be used; then every release is refused.</summary>
    internal static string? ContentKeyProblem { get; private set; }

    /// <summary>A deployment setting, handed to the scripts; the shell never logs it.</summary>
    public static string Secret { get; private set; } = "";

    /// <summary>The WeChat open platform's address, without a trailing slash, for the scripts' own calls (user info).</summary>
    public static string WeChatApi => DeploymentSettings.Current.WeChatApi.TrimEnd('/');

    public static string GetPort() => port;
    public static string GetCPort() => cport;
    public static string GetEPort() => eport;
    public static string GetCsVersion() => _csVersion;
    public static int GetNetworkType() => networkType;
    public static void SetTargetAppVersion(int value) => targetAppVersion = value;
    public static int GetTargetAppVersion() => targetAppVersion;

    /// <summary>Sets every variable as the static initialisation does, from the given deployment.</summary>
    internal static void Initialise(DeploymentSettings settings)
    {
        isopenVideo = false;
        _csVersion = "32";
        targetAppVersion = 0;
        networkType = settings.NetworkType;
        port = cport = eport = "";
        Uri = CUri = EUri = null;
        EnablePatch = false;
        IsNeiwang = IsPeipai = false;
        Secret = settings.Secret;
        SecretMask.Add(Secret);
        // The secret stays out of the log file and the console as well as the reports.
        Log.SetRedaction(SecretMask.Apply);
        Update = settings.Update;
        ContentKeyProblem = null;
        try { ContentKey = ReleaseSignature.ReadPublicKey(settings.ContentPublicKey); }
        catch (ArgumentException e)
        {
            ContentKey = null;
            ContentKeyProblem = e.Message;
        }
        BuildConfig.Initialise(settings);
        switch (networkType)
        {
            case 1:
                SelectServers(settings, settings.GameServerHost, true, ":80");
                IsNeiwang = false;
                break;
            case 2:
                SelectServers(settings, settings.TestGameServerHost, false, ":80");
                IsNeiwang = false;
                break;
            case 3:
                SelectServers(settings, settings.H5PayServerHost, true, ":8080");
                IsNeiwang = false;
                break;
            case 4:
                SelectServers(settings, settings.IpGameServerHost, true, ":80");
                IsPeipai = false;
                break;
        }
    }

    private static void SelectServers(DeploymentSettings settings, string gameHost, bool enablePatch, string errorLogPort)
    {
        Uri = gameHost;
        CUri = settings.VersionServerHost;
        EUri = settings.ErrorLogServerHost;
        EnablePatch = enablePatch;
        port = settings.GameServerPort ?? ":80";
        cport = settings.VersionServerPort ?? ":80";
        eport = settings.ErrorLogServerPort ?? errorLogPort;
    }
}

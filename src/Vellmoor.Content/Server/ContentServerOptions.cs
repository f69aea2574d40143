namespace Vellmoor.Content;

/// <summary>Settings of one content server.</summary>
public sealed record ContentServerOptions
{
    /// <summary>The served folder, laid out as the resource server expects ("tavo/AssetsBundle/&lt;Platform&gt;/...").</summary>
    public required string Folder { get; init; }

    /// <summary>0 takes a free port.</summary>
    public int Port { get; init; }

    /// <summary>An IP address or "localhost"; loopback by default so nothing is exposed by accident.</summary>
    public string Host { get; init; } = "127.0.0.1";

    /// <summary>The lowest app build still allowed; 0 or less allows every build.</summary>
    public int MinimumVer { get; init; }

    /// <summary>Builds above this number switch WeChat payment off; -1 never does.</summary>
    public int PermissionsVer { get; init; } = -1;

    /// <summary>The platform folder whose current version the version-name exchange names.</summary>
    public string Platform { get; init; } = "Windows";

    /// <summary>Base address given to clients as the home of the version file; null gives the server's own address.</summary>
    public string? PublicAddress { get; init; }

    /// <summary>Delay added before every answer, for demonstrations.</summary>
    public int LatencyMs { get; init; }

    /// <summary>Cap on the bytes per second of each file answer, for demonstrations; 0 means no cap.</summary>
    public long BandwidthBytesPerSecond { get; init; }

    /// <summary>Told one line per finished request ("GET /path 200"), from the server's threads.</summary>
    public Action<string>? RequestLog { get; init; }

    /// <summary>The WeChat app id the development authorisation service accepts; empty knows no app.</summary>
    public string WeChatAppId { get; init; } = "";

    /// <summary>The app secret the token exchange must carry; never logged.</summary>
    public string WeChatAppSecret { get; init; } = "";
}

namespace Vellmoor.Content;

/// <summary>Settings of one content server. The limits default to values far above what real clients send.</summary>
public sealed record ContentServerOptions
{
    public const long DefaultMaxReportBytes = 64 * 1024;
    public const long DefaultErrorLogMaxBytes = 10 * 1024 * 1024;
    public const int DefaultErrorLogKeptFiles = 4;
    public const int DefaultReportsPerMinute = 60;
    public const int DefaultUploadsPerMinute = 10;
    public const long DefaultMaxUploadBytes = 2 * 1024 * 1024;

    /// <summary>The served folder, laid out as the resource server expects ("tavo/AssetsBundle/&lt;Platform&gt;/...").</summary>
    public required string Folder { get; init; }

    /// <summary>Web pages served below "/web/" (activity and notice pages that the game shows in its web views); null serves none.</summary>
    public string? WebPagesFolder { get; init; }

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

    /// <summary>An error report longer than this (in UTF-8 bytes) is cut to it before it is written.</summary>
    public long MaxReportBytes { get; init; } = DefaultMaxReportBytes;

    /// <summary>"errors.log" is rotated to "errors.log.1" before a report would take it past this size.</summary>
    public long ErrorLogMaxBytes { get; init; } = DefaultErrorLogMaxBytes;

    /// <summary>How many rotated logs ("errors.log.1" ... ) are kept; the oldest beyond them is deleted.</summary>
    public int ErrorLogKeptFiles { get; init; } = DefaultErrorLogKeptFiles;

    /// <summary>Error reports accepted per client address and minute; 0 means no limit.</summary>
    public int ReportsPerMinute { get; init; } = DefaultReportsPerMinute;

    /// <summary>Picture uploads accepted per client address and minute; 0 means no limit.</summary>
    public int UploadsPerMinute { get; init; } = DefaultUploadsPerMinute;

    /// <summary>The largest upload request body (the picture and its form), refused from its announced length when it can be.</summary>
    public long MaxUploadBytes { get; init; } = DefaultMaxUploadBytes;

    /// <summary>Told one short line per finished request ("GET /path 200"), from the server's threads; null logs nothing.</summary>
    public Action<string>? RequestLog { get; init; }

    /// <summary>Told about a request that failed inside the server (answered 500), from the server's threads.</summary>
    public Action<string>? FaultLog { get; init; }

    /// <summary>
    /// The version service and the error reports alone, with the current version from <see cref="CurrentVersion"/>:
    /// a stateless front for content kept elsewhere (object storage behind a CDN), of which any number may run.
    /// </summary>
    public bool VersionServiceOnly { get; init; }

    /// <summary>Names the current version file; none reads the served folder's marker.</summary>
    public Func<string?>? CurrentVersion { get; init; }

    /// <summary>The WeChat app id the development authorisation service accepts; empty knows no app.</summary>
    public string WeChatAppId { get; init; } = "";

    /// <summary>The app secret the token exchange must carry; never logged.</summary>
    public string WeChatAppSecret { get; init; } = "";
}

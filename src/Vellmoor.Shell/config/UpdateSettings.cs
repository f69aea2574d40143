using Vellmoor.Engine;

namespace Vento_Framework;

/// <summary>
/// The hot update's bounds: how many files download at once, how long a silent server is waited for, and how large
/// the server's answers may be. The defaults lie far above real content and far below what could exhaust a phone.
/// </summary>
public sealed record UpdateSettings
{
    /// <summary>Files downloading at once; 1 fetches them one after another in list order.</summary>
    public int DownloadsInFlight { get; init; } = 4;

    /// <summary>The version-name request, from connecting to the last byte of its answer.</summary>
    public double VersionTimeoutSeconds { get; init; } = 15;

    /// <summary>Time until a file's answer starts (headers).</summary>
    public double AnswerTimeoutSeconds { get; init; } = 20;

    /// <summary>Longest silence of a transfer once its headers arrived.</summary>
    public double ReadTimeoutSeconds { get; init; } = 20;

    /// <summary>
    /// Slowest transfer accepted once its headers arrived, in bytes a second, measured over each
    /// <see cref="RateWindowSeconds"/>; and a file's whole body is due within its declared size at this rate plus one
    /// window. 0 turns both off, leaving only the silence bound.
    /// </summary>
    public long MinBytesPerSecond { get; init; } = 1024;

    public double RateWindowSeconds { get; init; } = 10;

    public long MaxVersionAnswerBytes { get; init; } = 64 * 1024;
    public long MaxVersionFileBytes { get; init; } = 64 * 1024;
    public long MaxPatchListBytes { get; init; } = 16 * 1024 * 1024;
    public int MaxPatchListRows { get; init; } = 20_000;

    /// <summary>Largest size one list row may declare, in kilobytes (the list's unit).</summary>
    public long MaxFileKilobytes { get; init; } = 1024 * 1024;

    /// <summary>Times one start removes and fetches again a bundle that would not load before it asks the user.</summary>
    public int MaxRepairs { get; init; } = 3;

    internal WebLimits VersionNameLimits => new()
    {
        AnswerTimeout = TimeSpan.FromSeconds(VersionTimeoutSeconds),
        ReadTimeout = TimeSpan.FromSeconds(VersionTimeoutSeconds),
        TotalTimeout = TimeSpan.FromSeconds(VersionTimeoutSeconds),
        MaxBodyBytes = MaxVersionAnswerBytes,
        // The version service says where content lives; it does not send the client elsewhere.
        Redirects = WebRedirects.None,
    };

    internal WebLimits FileLimits(long maxBytes) => new()
    {
        AnswerTimeout = TimeSpan.FromSeconds(AnswerTimeoutSeconds),
        ReadTimeout = TimeSpan.FromSeconds(ReadTimeoutSeconds),
        MaxBodyBytes = maxBytes,
        Redirects = WebRedirects.SameHost,
        MinBytesPerSecond = MinBytesPerSecond,
        RateWindow = TimeSpan.FromSeconds(RateWindowSeconds),
    };

    /// <summary>Throws <see cref="ArgumentException"/> for a value no update could work with.</summary>
    public UpdateSettings Checked()
    {
        if (DownloadsInFlight is < 1 or > 64) throw new ArgumentException($"downloads in flight must be 1 to 64, not {DownloadsInFlight}");
        if (VersionTimeoutSeconds <= 0 || AnswerTimeoutSeconds <= 0 || ReadTimeoutSeconds <= 0) throw new ArgumentException("time-outs must be above 0 seconds");
        if (MaxVersionAnswerBytes <= 0 || MaxVersionFileBytes <= 0 || MaxPatchListBytes <= 0 || MaxPatchListRows <= 0 || MaxFileKilobytes <= 0)
            throw new ArgumentException("size limits must be above 0");
        if (MaxRepairs < 0) throw new ArgumentException("repairs must be 0 or more");
        if (MinBytesPerSecond < 0 || RateWindowSeconds < 0 || double.IsNaN(RateWindowSeconds)) throw new ArgumentException("the minimum rate and its window must be 0 or more");
        return this;
    }
}

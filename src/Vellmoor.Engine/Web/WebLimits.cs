namespace Vellmoor.Engine;

/// <summary>Which redirects a transfer follows.</summary>
public enum WebRedirects
{
    /// <summary>A redirect answer is the answer: its status comes back as it is.</summary>
    None,
    /// <summary>Followed while scheme, host and port stay those of the request; a redirect elsewhere fails the transfer.</summary>
    SameHost,
}

/// <summary>
/// The bounds of one transfer, so that a slow, stalled or lying server costs a known time and memory:
/// a limit on the time until the answer's headers, on silence while the body streams, on the whole
/// exchange, and on the body's size, enforced while it arrives whatever Content-Length says.
/// </summary>
public sealed record WebLimits
{
    public const int MaxRedirects = 5;

    public static readonly WebLimits Default = new();

    /// <summary>From the start until the answer's headers (connecting included).</summary>
    public TimeSpan AnswerTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Longest silence once headers have arrived; no bytes for this long fails the transfer.</summary>
    public TimeSpan ReadTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>The whole exchange, body included; none leaves it to the other two.</summary>
    public TimeSpan? TotalTimeout { get; init; }

    /// <summary>Largest body accepted; a longer one (or a longer Content-Length) fails the transfer before it is read.</summary>
    public long MaxBodyBytes { get; init; } = 256L * 1024 * 1024;

    public WebRedirects Redirects { get; init; } = WebRedirects.SameHost;

    /// <summary>
    /// Slowest body accepted, in bytes a second; 0 for no bound. A server that sends a trickle (a byte a second) is
    /// never silent long enough for <see cref="ReadTimeout"/>, so progress is measured too: over each
    /// <see cref="RateWindow"/> at least this rate, and the whole body within its expected size (Content-Length, else
    /// <see cref="MaxBodyBytes"/>) at this rate plus one window.
    /// </summary>
    public long MinBytesPerSecond { get; init; }

    /// <summary>The span the minimum rate is measured over; zero keeps only the overall deadline.</summary>
    public TimeSpan RateWindow { get; init; } = TimeSpan.FromSeconds(10);
}

using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;

namespace Vellmoor.Content;

/// <summary>
/// Requests per minute and client address for the endpoints a client can flood (error reports, uploads).
/// Each address has its own window of a minute from its first request; beyond the limit the answer is 429
/// with "Retry-After". IPv6 clients count by their /64 network, which one host can fill with addresses.
/// </summary>
internal static class ClientRateLimits
{
    public const string Reports = "error-reports";
    public const string Uploads = "picture-uploads";

    public static void Add(RateLimiterOptions limiter, ContentServerOptions options)
    {
        limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        limiter.OnRejected = async (rejected, token) =>
        {
            var wait = rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter) ? (int)Math.Ceiling(retryAfter.TotalSeconds) : 60;
            rejected.HttpContext.Response.Headers.RetryAfter = wait.ToString(CultureInfo.InvariantCulture);
            await rejected.HttpContext.Response.WriteAsync($"too many requests from this address; try again in {wait} s", token);
        };
        limiter.AddPolicy(Reports, context => PerMinute(context, options.ReportsPerMinute));
        limiter.AddPolicy(Uploads, context => PerMinute(context, options.UploadsPerMinute));
    }

    private static RateLimitPartition<string> PerMinute(HttpContext context, int perMinute) =>
        perMinute <= 0
            ? RateLimitPartition.GetNoLimiter("")
            : RateLimitPartition.GetFixedWindowLimiter(ClientKey(context.Connection.RemoteIpAddress), _ => new FixedWindowRateLimiterOptions
            {
                PermitLimit = perMinute,
                Window = TimeSpan.FromMinutes(1),
                QueueLimit = 0,
            });

    /// <summary>The address an IPv4 client is counted under, or the /64 network of an IPv6 one.</summary>
    internal static string ClientKey(IPAddress? address)
    {
        if (address is null) return "";
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6) return address.ToString();
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }
}

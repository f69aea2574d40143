/*
 * Answers an error report sent in a query string by appending it to a log file, within a
 * per-client rate limit.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Vellmoor.Content;

/// <summary>The error-report endpoint "GET /error?err=&lt;report&gt;", limited per client address.</summary>
internal sealed class ErrorReports(ContentServerOptions options, ServedFolder folder) : IEndpointGroup
{
    /// <summary>
    /// Shared by all requests to this group, since its lock orders writes and rotation only among
    /// its own callers.
    /// </summary>
    private readonly ErrorLog _log = new(folder.ErrorLogPath, options.MaxReportBytes, options.ErrorLogMaxBytes, options.ErrorLogKeptFiles);

    public void Map(IEndpointRouteBuilder routes) =>
        routes.MapGet("/error", Append).RequireRateLimiting(ClientRateLimits.Reports);

    private async Task<IResult> Append(HttpRequest request)
    {
        var context = request.HttpContext;
        // Only an absent key is refused; "?err=" logs an empty report.
        if (!context.Request.Query.TryGetValue("err", out var report)) return Results.Text("missing err", statusCode: 400);
        // Repeated "err" values are joined by commas into one line.
        var whole = await _log.Append(report.ToString(), context.Connection.RemoteIpAddress, DateTime.UtcNow);
        return Results.Text(whole ? "ok" : $"ok, cut to {options.MaxReportBytes} bytes");
    }
}

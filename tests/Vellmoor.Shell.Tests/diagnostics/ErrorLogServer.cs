using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Vellmoor.Shell.Tests.diagnostics;

/// <summary>A Kestrel error-log endpoint on 127.0.0.1 with a free port; keeps each report's raw query.</summary>
public sealed class ErrorLogServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    public ErrorLogServer()
    {
        (_app, var address) = LoopbackApp.Start(
            app => app.MapGet("/error", (HttpRequest request) =>
            {
                RawQueries.Enqueue(request.QueryString.Value ?? "");
                return FailWith is { } status ? Results.StatusCode(status) : Results.Text("ok");
            }),
            // A report carries a whole stack trace in its query: far beyond Kestrel's default 8 KB request line.
            kestrel => { kestrel.Limits.MaxRequestLineSize = 256 * 1024; kestrel.Limits.MaxRequestHeadersTotalSize = 256 * 1024; });
        Port = new Uri(address).Port;
    }

    public int Port { get; }

    /// <summary>The query of each report as it came over the wire, still escaped ("?err=...").</summary>
    public ConcurrentQueue<string> RawQueries { get; } = new();

    /// <summary>Answers every report with this status when set.</summary>
    public int? FailWith { get; set; }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}

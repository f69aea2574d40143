using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Vellmoor.Shell.Tests.diagnostics;

/// <summary>A Kestrel error-log endpoint on 127.0.0.1 with a free port; keeps each report's raw query.</summary>
public sealed class ErrorLogServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    public ErrorLogServer()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // A report carries a whole stack trace in its query: far beyond Kestrel's default 8 KB request line.
        builder.WebHost.UseKestrel(o =>
        {
            o.Listen(IPAddress.Loopback, 0);
            o.Limits.MaxRequestLineSize = 256 * 1024;
            o.Limits.MaxRequestHeadersTotalSize = 256 * 1024;
        });
        _app = builder.Build();
        _app.MapGet("/error", (HttpRequest request) =>
        {
            RawQueries.Enqueue(request.QueryString.Value ?? "");
            return FailWith is { } status ? Results.StatusCode(status) : Results.Text("ok");
        });
        _app.StartAsync().GetAwaiter().GetResult();
        var address = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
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

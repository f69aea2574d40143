using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Vellmoor.Shell.Tests.Platform;

/// <summary>A Kestrel endpoint on 127.0.0.1 answering every GET with one fixed body, for replies no real server gives; keeps each request's raw path and query.</summary>
public sealed class LoopbackEndpoint : IAsyncDisposable
{
    private readonly WebApplication _app;

    public LoopbackEndpoint(string body, string contentType = "text/html")
    {
        (_app, var address) = LoopbackApp.Start(app => app.MapGet("/{**path}", (HttpRequest request) =>
        {
            Requests.Enqueue(request.Path + request.QueryString.Value);
            return Results.Text(body, contentType);
        }));
        BaseAddress = address + "/";
    }

    public string BaseAddress { get; }

    public System.Collections.Concurrent.ConcurrentQueue<string> Requests { get; } = new();

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}

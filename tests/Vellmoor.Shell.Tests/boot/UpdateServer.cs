using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Vellmoor.Shell.Tests.boot;

public enum Fault
{
    NotFound,
    ServerError,
    CutShort,
    WrongBytes,
    EmptyBody,
    Stall,
    /// <summary>Headers sent, then nothing, for ever.</summary>
    StallAfterHeaders,
    /// <summary>A Content-Length of 2,000,000,000 with the real (small) body, then the connection closed.</summary>
    LyingLength,
    /// <summary>The real body padded to 1 MB of spaces after it.</summary>
    Oversized,
    /// <summary>A 302 to the same path on "localhost", another host name for the same server.</summary>
    RedirectElsewhere,
    /// <summary>A 302 to the same path with "?again" on the same host.</summary>
    RedirectSameHost,
    /// <summary>Headers, then one byte every 200 ms: never silent, never done.</summary>
    Trickle,
}

/// <summary>
/// A Kestrel server on 127.0.0.1 that answers the version-name request and serves a content folder,
/// with faults that a test switches on for the files whose path ends in a given text.
/// </summary>
public sealed class UpdateServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ConcurrentDictionary<string, (Fault Fault, int Remaining)> _faults = new();

    public UpdateServer(string root)
    {
        Root = root;
        (_app, BaseAddress) = LoopbackApp.Start(app =>
        {
            app.MapPost("/php.action", VersionName);
            app.MapGet("/error", (string? err) => { ErrorReports.Enqueue(err ?? ""); return Results.Ok(); });
            app.MapGet("/{**path}", ServeFile);
        });
        Port = new Uri(BaseAddress).Port;
    }

    public string Root { get; }
    public string BaseAddress { get; }
    public int Port { get; }

    /// <summary>The server name of the current version file, answered as "version".</summary>
    public string CurrentVersionName { get; set; } = "";
    public int MinimumVer { get; set; }
    public int PermissionsVer { get; set; } = -1;

    /// <summary>Cap on the bytes per second of each file answer, so an update spans many frames; 0 means no cap.</summary>
    public int BytesPerSecond { get; set; }

    /// <summary>Where files missing here are fetched from and relayed, making this server a proxy in front of another.</summary>
    public string? Upstream { get; set; }

    private static readonly HttpClient Relay = new();

    /// <summary>A body sent instead of the answer, for malformed answers.</summary>
    public string? VersionNameBody { get; set; }

    /// <summary>A fault of the version-name answer: a stall after headers, a 500, or a redirect.</summary>
    public Fault? VersionNameFault { get; set; }

    public ConcurrentQueue<string> Requests { get; } = new();
    public ConcurrentQueue<string> VersionRequests { get; } = new();
    public ConcurrentQueue<string> ErrorReports { get; } = new();

    /// <summary>Released to let a stalled response send its second half.</summary>
    public TaskCompletionSource ReleaseStall { get; private set; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public void Fail(string pathEnd, Fault fault, int times = int.MaxValue) => _faults[pathEnd] = (fault, times);

    public void Heal(string pathEnd) => _faults.TryRemove(pathEnd, out _);

    public int CountRequests(string pathEnd) => Requests.Count(p => p.EndsWith(pathEnd, StringComparison.Ordinal));

    /// <summary>A loopback port where nothing listens, so connecting is refused.</summary>
    public static int RefusedPort()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    private async Task<IResult> VersionName(HttpRequest request)
    {
        using var reader = new StreamReader(request.Body, Encoding.UTF8);
        VersionRequests.Enqueue(await reader.ReadToEndAsync());
        switch (VersionNameFault)
        {
            case Fault.ServerError:
                return Results.StatusCode(500);
            case Fault.RedirectElsewhere or Fault.RedirectSameHost:
                return Results.Redirect("/php.action?again");
            case Fault.StallAfterHeaders:
                request.HttpContext.Response.ContentType = "application/json";
                await request.HttpContext.Response.Body.FlushAsync();
                await Task.Delay(Timeout.Infinite, request.HttpContext.RequestAborted).ContinueWith(_ => { });
                return Results.Empty;
        }
        if (VersionNameBody is not null) return Results.Text(VersionNameBody, "application/json");
        var answer = $$"""{"ok":true,"version":"{{CurrentVersionName}}","url":"{{BaseAddress}}","minimumVer":{{MinimumVer}},"permissionsVer":{{PermissionsVer}}}""";
        return Results.Text(answer, "application/json");
    }

    private async Task ServeFile(HttpContext context, string path)
    {
        path = Uri.UnescapeDataString(path);
        Requests.Enqueue(path);
        var full = Path.GetFullPath(Path.Combine(Root, path));
        var fault = TakeFault(path);
        if (fault is null && Upstream is not null && !File.Exists(full))
        {
            using var relayed = await Relay.GetAsync(Upstream + "/" + Uri.EscapeDataString(path).Replace("%2F", "/"));
            context.Response.StatusCode = (int)relayed.StatusCode;
            await context.Response.Body.WriteAsync(await relayed.Content.ReadAsByteArrayAsync());
            return;
        }
        if (fault == Fault.NotFound || fault is null && (!full.StartsWith(Root, StringComparison.Ordinal) || !File.Exists(full)))
        {
            context.Response.StatusCode = 404;
            return;
        }
        if (fault == Fault.ServerError)
        {
            context.Response.StatusCode = 500;
            return;
        }
        var body = File.Exists(full) ? await File.ReadAllBytesAsync(full) : [];
        switch (fault)
        {
            case Fault.StallAfterHeaders:
                context.Response.ContentLength = body.Length;
                await context.Response.Body.FlushAsync();
                await Task.Delay(Timeout.Infinite, context.RequestAborted).ContinueWith(_ => { });
                return;
            case Fault.LyingLength:
                context.Response.ContentLength = 2_000_000_000;
                await context.Response.Body.WriteAsync(body);
                await context.Response.Body.FlushAsync();
                context.Abort();
                return;
            case Fault.Oversized:
                body = [.. body, .. Enumerable.Repeat((byte)' ', 1024 * 1024)];
                break;
            case Fault.RedirectElsewhere:
                context.Response.Redirect($"http://localhost:{Port}/{path}");
                return;
            case Fault.RedirectSameHost when !context.Request.QueryString.HasValue:
                context.Response.Redirect($"/{path}?again");
                return;
            case Fault.Trickle:
                context.Response.ContentLength = body.Length;
                for (var i = 0; i < body.Length && !context.RequestAborted.IsCancellationRequested; i++)
                {
                    await context.Response.Body.WriteAsync(body.AsMemory(i, 1));
                    await context.Response.Body.FlushAsync();
                    await Task.Delay(200, context.RequestAborted).ContinueWith(_ => { });
                }
                return;
            case Fault.EmptyBody:
                context.Response.ContentLength = 0;
                return;
            case Fault.WrongBytes:
                body = body.Length == 0 ? [1] : body.Select(b => (byte)~b).ToArray();
                break;
            case Fault.CutShort:
                context.Response.ContentLength = body.Length;
                await context.Response.Body.WriteAsync(body.AsMemory(0, body.Length / 2));
                await context.Response.Body.FlushAsync();
                context.Features.Get<IHttpResponseBodyFeature>()?.Stream.Flush();
                context.Abort();
                return;
            case Fault.Stall:
                context.Response.ContentLength = body.Length;
                await context.Response.Body.WriteAsync(body.AsMemory(0, body.Length / 2));
                await context.Response.Body.FlushAsync();
                await ReleaseStall.Task;
                await context.Response.Body.WriteAsync(body.AsMemory(body.Length / 2));
                return;
        }
        context.Response.ContentLength = body.Length;
        await WriteThrottled(context, body);
    }

    private async Task WriteThrottled(HttpContext context, byte[] body)
    {
        var rate = BytesPerSecond;
        if (rate <= 0)
        {
            await context.Response.Body.WriteAsync(body);
            return;
        }
        var chunk = Math.Max(1, rate / 50);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (var sent = 0; sent < body.Length; sent += chunk)
        {
            await context.Response.Body.WriteAsync(body.AsMemory(sent, Math.Min(chunk, body.Length - sent)), context.RequestAborted);
            await context.Response.Body.FlushAsync(context.RequestAborted);
            var due = TimeSpan.FromSeconds((double)(sent + chunk) / rate) - clock.Elapsed;
            if (due > TimeSpan.Zero) await Task.Delay(due, context.RequestAborted);
        }
    }

    private Fault? TakeFault(string path)
    {
        foreach (var (end, (fault, remaining)) in _faults)
        {
            if (!path.EndsWith(end, StringComparison.Ordinal)) continue;
            if (remaining <= 1) _faults.TryRemove(end, out _);
            else _faults[end] = (fault, remaining - 1);
            return fault;
        }
        return null;
    }

    public async ValueTask DisposeAsync()
    {
        ReleaseStall.TrySetResult();
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}

/*
 * Runs a real Kestrel server inside the test process, so that web code is exercised over actual
 * HTTP. The constructor maps the routes, starts listening and reads back the address; from then on
 * a test builds its URLs with Url. Handlers leave what they received in concurrent queues, because
 * they run on server threads while the test reads from its own. Payload is the common ground for
 * bodies: the server sends it and the test computes it again to compare.
 */
using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Vellmoor.Engine.Tests.Web;

/// <summary>
/// A Kestrel server on 127.0.0.1 with a free port, with the few endpoints the web tests talk to and any that
/// <paramref name="routes"/> adds (the web view's pages).
/// </summary>
public sealed class LoopbackServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    public LoopbackServer(Action<WebApplication>? routes = null)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system choose a free port, so servers of tests that run in parallel do
        // not collide.
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        _app = builder.Build();
        _app.MapGet("/bytes/{n:int}", (int n) => Results.Bytes(Payload(n), "application/octet-stream"));
        _app.MapGet("/fail", () => Results.StatusCode(500));
        _app.MapGet("/image.png", () => Results.Bytes(Image, "image/png"));
        _app.MapGet("/huge.png", () => Results.Bytes(Resources.TestPng.Huge(), "image/png"));
        _app.MapGet("/gated/{n:int}", Gated);
        _app.MapGet("/paced/{n:int}/{perSecond:int}", Paced);
        _app.MapPost("/echo", Echo);
        _app.MapPost("/form", ReadForm);
        routes?.Invoke(_app);
        // Start must come before the address is read: until then the feature does not hold the
        // chosen port. It blocks because a constructor cannot await.
        _app.StartAsync().GetAwaiter().GetResult();
        var address = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        BaseAddress = address.TrimEnd('/');
    }

    public string BaseAddress { get; }

    /// <summary>The 3×2 PNG served at "/image.png"; its pixel (x, y) is (100x, 200y, 0).</summary>
    public static byte[] Image { get; } = Resources.TestPng.Encode(3, 2, (x, y) => ((byte)(x * 100), (byte)(y * 200), 0, 255));

    /// <summary>Bodies of the POSTs received, with their content type.</summary>
    public ConcurrentQueue<(string? ContentType, byte[] Body)> Posts { get; } = new();

    /// <summary>
    /// One entry per POST to "/form", queued before the answer goes out, so a client that has its
    /// answer finds the entry here.
    /// </summary>
    public ConcurrentQueue<ReceivedForm> Forms { get; } = new();

    /// <summary>Lets the gated endpoint send the second half of its body.</summary>
    public TaskCompletionSource ReleaseGate { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public string Url(string path) => BaseAddress + path;

    /// <summary>The same bytes for the same length, so a test can compare what arrived.</summary>
    public static byte[] Payload(int length)
    {
        var bytes = new byte[length];
        // The cast keeps the low eight bits: index 0 gives 7, index 1 gives 38, and index 9 gives
        // 286 - 256 = 30. The pattern repeats after 256 bytes.
        for (var i = 0; i < length; i++) bytes[i] = (byte)(i * 31 + 7);
        return bytes;
    }

    /// <summary>n bytes at a steady rate, in tenths of a second.</summary>
    private static async Task Paced(HttpContext context, int n, int perSecond)
    {
        var body = Payload(n);
        context.Response.ContentLength = n;
        // At 100 bytes a second a chunk is 10 bytes, so 400 bytes take 40 chunks and about four
        // seconds. The floor of 1 keeps the loop advancing for rates below 10.
        var chunk = Math.Max(1, perSecond / 10);
        for (var sent = 0; sent < n && !context.RequestAborted.IsCancellationRequested; sent += chunk)
        {
            await context.Response.Body.WriteAsync(body.AsMemory(sent, Math.Min(chunk, n - sent)));
            await context.Response.Body.FlushAsync();
            // The empty continuation completes normally even when the delay is cancelled, so an
            // aborted request leaves through the loop condition and not by an exception.
            await Task.Delay(100, context.RequestAborted).ContinueWith(_ => { });
        }
    }

    /// <summary>
    /// Declares the full length, flushes the first n / 2 bytes and then waits for ReleaseGate. For
    /// n = 5 that is 2 bytes, then 3. The gate belongs to the server instance: once set, it stays
    /// open for later requests too.
    /// </summary>
    private async Task Gated(HttpContext context, int n)
    {
        var body = Payload(n);
        context.Response.ContentLength = n;
        await context.Response.Body.WriteAsync(body.AsMemory(0, n / 2));
        await context.Response.Body.FlushAsync();
        await ReleaseGate.Task;
        await context.Response.Body.WriteAsync(body.AsMemory(n / 2));
    }

    private async Task<IResult> Echo(HttpRequest request)
    {
        using var memory = new MemoryStream();
        await request.Body.CopyToAsync(memory);
        Posts.Enqueue((request.ContentType, memory.ToArray()));
        return Results.Text("received " + memory.Length);
    }

    private async Task<IResult> ReadForm(HttpRequest request)
    {
        var form = await request.ReadFormAsync();
        var files = new List<ReceivedFile>();
        foreach (var file in form.Files)
        {
            using var memory = new MemoryStream();
            await file.CopyToAsync(memory);
            files.Add(new ReceivedFile(file.Name, file.FileName, file.ContentType, memory.ToArray()));
        }
        // A field sent several times becomes one string, its values joined with commas.
        Forms.Enqueue(new ReceivedForm(form.ToDictionary(f => f.Key, f => f.Value.ToString()), files));
        return Results.Text("ok");
    }

    public async ValueTask DisposeAsync()
    {
        // Opens the gate first, since a handler still waiting on it would hold up the stop.
        // TrySetResult accepts a gate that a test has already opened.
        ReleaseGate.TrySetResult();
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    /// <summary>
    /// Record equality compares Bytes by reference, so two records with equal contents differ
    /// unless they share the array.
    /// </summary>
    public sealed record ReceivedFile(string Name, string FileName, string ContentType, byte[] Bytes);

    public sealed record ReceivedForm(Dictionary<string, string> Fields, List<ReceivedFile> Files);
}

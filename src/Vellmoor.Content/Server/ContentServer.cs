using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Vellmoor.Engine;

namespace Vellmoor.Content;

/// <summary>
/// The content server: the version-name exchange ("php.action"), the resource files, the error-report
/// endpoint and the player-picture upload, over one served folder. It can run in-process (the desktop
/// app's embedded default) or from the command line. The version is looked up on every request, so a
/// version published into the folder is answered at once.
/// </summary>
public sealed class ContentServer : IAsyncDisposable, IDisposable
{
    private const int MaxVersionRequestBytes = 64 * 1024;
    private readonly SemaphoreSlim _errorLogLock = new(1, 1);
    private WebApplication? _app;
    private ContentServerOptions _options = null!;
    private ServedFolder _folder = null!;

    /// <summary>The address clients use, for example "http://127.0.0.1:5123" (no trailing slash).</summary>
    public string BaseAddress { get; private set; } = "";

    public int Port { get; private set; }

    public bool IsRunning => _app is not null;

    /// <summary>Starts serving and returns the base address.</summary>
    public string Start(ContentServerOptions options) => StartAsync(options).GetAwaiter().GetResult();

    public async Task<string> StartAsync(ContentServerOptions options, CancellationToken token = default)
    {
        if (_app is not null) throw new InvalidOperationException("the content server is already running");
        if (!Directory.Exists(options.Folder)) throw new DirectoryNotFoundException($"the served folder '{options.Folder}' does not exist");
        _options = options;
        _folder = new ServedFolder(options.Folder);
        var app = Build(options);
        try
        {
            await app.StartAsync(token);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        _app = app;
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var bound = new Uri(address);
        Port = bound.Port;
        BaseAddress = $"http://{HostForAddress(options.Host)}:{Port}";
        return BaseAddress;
    }

    public void Stop() => StopAsync().GetAwaiter().GetResult();

    public async Task StopAsync()
    {
        var app = _app;
        if (app is null) return;
        _app = null;
        await app.StopAsync();
        await app.DisposeAsync();
    }

    public void Dispose() => Stop();

    public async ValueTask DisposeAsync() => await StopAsync();

    private WebApplication Build(ContentServerOptions options)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = _folder.Root });
        builder.Logging.ClearProviders();
        builder.Services.AddSingleton<IHostLifetime, HostOnlyLifetime>();
        builder.WebHost.UseKestrel(kestrel =>
        {
            // Error reports travel in the query, stack traces included.
            kestrel.Limits.MaxRequestLineSize = 256 * 1024;
            kestrel.Limits.MaxRequestHeadersTotalSize = 512 * 1024;
            Listen(kestrel, options.Host, options.Port);
        });
        var app = builder.Build();
        app.Use(AroundRequest);
        app.MapPost("/php.action", VersionName);
        app.MapMethods("/" + ServedFolder.BundleFolder + "/{**path}", ["GET", "HEAD"], ServeFile);
        app.MapGet("/error", AppendError);
        app.MapPost("/UploadPlayerZZImg", StorePicture);
        new WeChatDevAuthorisation(options).Map(app);
        return app;
    }

    private static void Listen(Microsoft.AspNetCore.Server.Kestrel.Core.KestrelServerOptions kestrel, string host, int port)
    {
        if (string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase))
        {
            kestrel.Listen(IPAddress.Loopback, port);
            return;
        }
        if (!IPAddress.TryParse(host, out var ip)) throw new ArgumentException($"the host '{host}' is not an IP address or localhost");
        kestrel.Listen(ip, port);
    }

    private static string HostForAddress(string host)
    {
        if (!IPAddress.TryParse(host, out var ip)) return "127.0.0.1";
        if (ip.Equals(IPAddress.Any)) return "127.0.0.1";
        if (ip.Equals(IPAddress.IPv6Any)) return "[::1]";
        return ip.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{ip}]" : ip.ToString();
    }

    private async Task AroundRequest(HttpContext context, RequestDelegate next)
    {
        if (_options.LatencyMs > 0) await Task.Delay(_options.LatencyMs, context.RequestAborted);
        await next(context);
        _options.RequestLog?.Invoke($"{context.Request.Method} {context.Request.Path}{context.Request.QueryString} {context.Response.StatusCode}");
    }

    private async Task<IResult> VersionName(HttpRequest request)
    {
        var body = await ReadLimited(request.Body, MaxVersionRequestBytes, request.HttpContext.RequestAborted);
        if (body is null) return Results.Text("the request is too large", statusCode: 400);
        var parsed = VersionNameRequest.Parse(body, out var reason);
        if (parsed is null) return Results.Text(reason, statusCode: 400);
        var version = _folder.CurrentVersionName(_options.Platform);
        if (version is null) return Results.Text($"no content version is published for {_options.Platform}", statusCode: 503);
        var answer = new VersionNameAnswer
        {
            version = version,
            url = _options.PublicAddress?.TrimEnd('/') ?? BaseAddress,
            minimumVer = _options.MinimumVer,
            permissionsVer = _options.PermissionsVer,
        };
        return Results.Text(JsonRecord.ToJson(answer), "application/json", Encoding.UTF8);
    }

    private async Task ServeFile(HttpContext context, string path)
    {
        var file = _folder.Resolve(path);
        if (file is null)
        {
            context.Response.StatusCode = 400;
            return;
        }
        if (!File.Exists(file))
        {
            context.Response.StatusCode = 404;
            return;
        }
        await using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 64 * 1024, useAsync: true);
        context.Response.ContentType = "application/octet-stream";
        context.Response.ContentLength = stream.Length;
        if (HttpMethods.IsHead(context.Request.Method)) return;
        await ThrottledCopy.CopyAsync(stream, context.Response.Body, _options.BandwidthBytesPerSecond, context.RequestAborted);
    }

    private async Task<IResult> AppendError(HttpRequest request)
    {
        if (!request.Query.TryGetValue("err", out var report)) return Results.Text("missing err", statusCode: 400);
        await _errorLogLock.WaitAsync();
        try
        {
            await File.AppendAllTextAsync(_folder.ErrorLogPath, report.ToString() + "\n", new UTF8Encoding(false));
        }
        finally
        {
            _errorLogLock.Release();
        }
        return Results.Text("ok");
    }

    private async Task<IResult> StorePicture(HttpRequest request)
    {
        if (!request.HasFormContentType) return Results.Text("expected a multipart form", statusCode: 400);
        var form = await request.ReadFormAsync(request.HttpContext.RequestAborted);
        var part = form.Files.GetFile("user_zzimg");
        if (part is null) return Results.Text("missing the part user_zzimg", statusCode: 400);
        Directory.CreateDirectory(_folder.UploadsDirectory);
        var name = UploadName(part.FileName);
        await using (var target = new FileStream(Path.Combine(_folder.UploadsDirectory, name), FileMode.CreateNew, FileAccess.Write))
            await part.CopyToAsync(target, request.HttpContext.RequestAborted);
        return Results.Text("ok");
    }

    /// <summary>A fresh name that keeps the harmless letters of the sender's file name, so uploads stay recognisable.</summary>
    internal static string UploadName(string? senderName)
    {
        var kept = new string(Path.GetFileName(senderName ?? "").Where(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.').Take(64).ToArray()).Trim('.');
        if (kept.Length == 0) kept = "picture";
        return $"{DateTime.UtcNow:yyyyMMdd-HHmmss}-{Guid.NewGuid():N}-{kept}";
    }

    private static async Task<byte[]?> ReadLimited(Stream body, int limit, CancellationToken token)
    {
        using var memory = new MemoryStream();
        var buffer = new byte[8192];
        int read;
        while ((read = await body.ReadAsync(buffer, token)) > 0)
        {
            if (memory.Length + read > limit) return null;
            memory.Write(buffer, 0, read);
        }
        return memory.ToArray();
    }
}

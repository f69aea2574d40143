using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Vellmoor.Content;

/// <summary>
/// The content server: the version-name exchange ("php.action"), the resource files, the error-report
/// endpoint and the player-picture upload, over one served folder. It can run in-process (the desktop
/// app's embedded default) or from the command line. The version is looked up on every request, so a
/// version published into the folder is answered at once.
/// </summary>
public sealed class ContentServer : IAsyncDisposable, IDisposable
{
    /// <summary>Longest request target written to the request log; the rest is counted, not written.</summary>
    public const int MaxLoggedTargetChars = 200;
    private const long DefaultMaxRequestBodyBytes = 1024 * 1024;
    private WebApplication? _app;
    // Held while serving: one server per folder, so a second cannot take over the address record and remove it.
    private FileStream? _folderLock;
    private ContentServerOptions _options = null!;
    private ServedFolder _folder = null!;
    // Marks this server's own warm-up request, which the request log leaves out; known to this process only.
    private readonly string _warmUpToken = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));
    private const string WarmUpHeader = "X-Vellmoor-Warm-Up";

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
        var folderLock = TakeFolder(_folder);
        var app = Build(options);
        try
        {
            await app.StartAsync(token);
        }
        catch
        {
            await app.DisposeAsync();
            folderLock.Dispose();
            throw;
        }
        _folderLock = folderLock;
        _app = app;
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var bound = new Uri(address);
        Port = bound.Port;
        BaseAddress = $"http://{HostForAddress(options.Host)}:{Port}";
        // A version service alone serves no files, so no publish may take its address for theirs.
        if (!options.VersionServiceOnly) RecordAddress();
        return BaseAddress;
    }

    /// <summary>
    /// Serves one version-name request to itself over loopback, so that a client's first request does not wait for
    /// what a first request sets up (the route table, the version service, the HTTP stacks of both sides). Left out of
    /// the request log. Never throws: a failed warm-up only leaves the first request slow. True when it was answered.
    /// </summary>
    public async Task<bool> WarmUpAsync()
    {
        try
        {
            using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
            using var request = new HttpRequestMessage(HttpMethod.Post, BaseAddress + "/php.action")
            {
                Content = new ByteArrayContent("{\"cmd\":\"version\",\"args\":{\"platform\":\"windows\",\"gameid\":\"warm-up\"}}"u8.ToArray()),
            };
            request.Headers.Add(WarmUpHeader, _warmUpToken);
            using var response = await client.SendAsync(request).ConfigureAwait(false);
            await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
            return response.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or ObjectDisposedException)
        {
            return false;
        }
    }

    /// <summary>The address clients are told, as recorded in the folder for "publish" to write into new versions.</summary>
    public string ClientAddress => _options.PublicAddress?.TrimEnd('/') ?? BaseAddress;

    private void RecordAddress()
    {
        try
        {
            var temporary = _folder.AddressRecordPath + ".tmp";
            File.WriteAllText(temporary, ClientAddress + "\n");
            File.Move(temporary, _folder.AddressRecordPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _options.FaultLog?.Invoke($"could not record the server's address in {_folder.AddressRecordPath}: {e.Message}");
        }
    }

    /// <summary>Removes the record when it is still this server's, so a stopped server's address is not published.</summary>
    private void ForgetAddress()
    {
        try
        {
            if (_folder.RecordedServerAddress() == ClientAddress) File.Delete(_folder.AddressRecordPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _options.FaultLog?.Invoke($"could not remove {_folder.AddressRecordPath}: {e.Message}");
        }
    }

    public void Stop() => StopAsync().GetAwaiter().GetResult();

    public async Task StopAsync()
    {
        var app = _app;
        if (app is null) return;
        _app = null;
        if (!_options.VersionServiceOnly) ForgetAddress();
        await app.StopAsync();
        await app.DisposeAsync();
        _folderLock?.Dispose();
        _folderLock = null;
    }

    private static FileStream TakeFolder(ServedFolder folder)
    {
        try
        {
            return new FileStream(folder.LockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException)
        {
            var address = folder.RecordedServerAddress();
            throw new IOException($"the folder '{folder.Root}' is already served by another content server"
                + (address is null ? "" : $" at {address}") + "; stop it first, or serve another folder");
        }
    }

    public void Dispose() => Stop();

    public async ValueTask DisposeAsync() => await StopAsync();

    /// <summary>
    /// Every service of the server, in one place: a new service is one <see cref="IEndpointGroup"/> and one line here.
    /// </summary>
    private IEnumerable<IEndpointGroup> EndpointGroups(ContentServerOptions options, ServedFolder folder) => options.VersionServiceOnly
    ? [new VersionService(options, folder, () => ClientAddress), new ErrorReports(options, folder)]
    : [
        new VersionService(options, folder, () => ClientAddress),
        new ResourceFiles(options, folder),
        new ErrorReports(options, folder),
        new PictureUploads(options, folder),
        new WeChatDevAuthorisation(options),
        new WebPages(options),
    ];

    private WebApplication Build(ContentServerOptions options)
    {
        // Nothing but Kestrel, routing and the rate limiter: no configuration files, no logging providers, no HTTP/3,
        // which an app that hosts the server would otherwise load and keep.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = _folder.Root });
        builder.Services.AddRoutingCore();
        builder.Services.AddSingleton<IHostLifetime, HostOnlyLifetime>();
        builder.Services.AddRateLimiter(limiter => ClientRateLimits.Add(limiter, options));
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            // Error reports travel in the query, stack traces included.
            kestrel.Limits.MaxRequestLineSize = 256 * 1024;
            kestrel.Limits.MaxRequestHeadersTotalSize = 512 * 1024;
            // Endpoints that take a body set their own limit; this one holds for the rest.
            kestrel.Limits.MaxRequestBodySize = DefaultMaxRequestBodyBytes;
            Listen(kestrel, options.Host, options.Port);
        });
        var app = builder.Build();
        app.Use(AroundRequest);
        app.UseRouting();
        app.UseRateLimiter();
        foreach (var group in EndpointGroups(options, _folder)) group.Map(app);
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

    /// <summary>
    /// Demonstration latency, the request log (one short line a request, nothing a sender wrote can break it),
    /// and the mapping of a request the server cannot read to its 4xx status instead of 500.
    /// </summary>
    private async Task AroundRequest(HttpContext context, RequestDelegate next)
    {
        if (_options.LatencyMs > 0) await Task.Delay(_options.LatencyMs, context.RequestAborted);
        try
        {
            await next(context);
        }
        catch (BadHttpRequestException e) when (!context.Response.HasStarted)
        {
            context.Response.Clear();
            context.Response.StatusCode = e.StatusCode;
            context.Response.Headers.Connection = "close";
        }
        catch (Exception e) when (!context.Response.HasStarted && !context.RequestAborted.IsCancellationRequested)
        {
            _options.FaultLog?.Invoke($"{context.Request.Method} {Target(context)} failed: {LogText.Short(e.ToString(), 4000)}");
            context.Response.Clear();
            context.Response.StatusCode = 500;
        }
        if (context.Request.Headers[WarmUpHeader] == _warmUpToken) return;
        _options.RequestLog?.Invoke($"{context.Request.Method} {Target(context)} {context.Response.StatusCode}");
    }

    /// <summary>The request's target as sent (still percent-encoded), cut to a length that keeps the log readable.</summary>
    private static string Target(HttpContext context)
    {
        var raw = context.Features.Get<IHttpRequestFeature>()?.RawTarget;
        return LogText.Short(string.IsNullOrEmpty(raw) ? context.Request.Path + context.Request.QueryString : raw, MaxLoggedTargetChars);
    }
}

/*
 * Serves small HTML pages from a Kestrel server for tests that drive a browser. The constructor
 * maps the pages, starts the server and stores its address, which Url then puts in front of a
 * path. Each page is built so that a test can observe it from outside, by its colour, its status,
 * its links or its recorded keys.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Vellmoor.Engine.Tests.WebView;

/// <summary>A Kestrel server on 127.0.0.1 with the pages the web view tests open.</summary>
public sealed class PageServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    public PageServer()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        _app = builder.Build();
        // The hex digits go straight into the style, so "/colour/3366cc" paints the whole page
        // #3366cc.
        _app.MapGet("/colour/{hex}", (string hex) => Html($"<body style='margin:0;background:#{hex}'></body>"));
        _app.MapGet("/missing", () => Results.Content("<h1>not here</h1>", "text/html", statusCode: 404));
        // The link fills the page's top-left quarter, so a click there lands on it.
        _app.MapGet("/link", () => Html("""
            <body style='margin:0'>
            <a id=reward href='vellmoor://reward?id=42&amp;name=%E9%A2%86%E5%8F%96' style='display:block;width:50vw;height:50vh;background:#0a0'>领取</a>
            <button id=go style='position:fixed;right:0;bottom:0;width:40vw;height:40vh' onclick="location.href='vellmoor://moved?by=script'">go</button>
            </body>
            """));
        // The field covers the page, so a click anywhere focuses it. Each keydown is added to
        // window.keys, with "+ctrl" while Control is held, for a test to read by script.
        _app.MapGet("/input", () => Html("""
            <body style='margin:0'>
            <input id=field style='width:100vw;height:100vh;font-size:40px'>
            <script>window.keys = []; document.addEventListener('keydown', e => keys.push(e.key + (e.ctrlKey ? '+ctrl' : '')));</script>
            </body>
            """));
        // The system picks the port at start, so the address can be read only afterwards.
        _app.StartAsync().GetAwaiter().GetResult();
        BaseAddress = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single().TrimEnd('/');
    }

    public string BaseAddress { get; }

    public string Url(string path) => BaseAddress + path;

    /// <summary>
    /// The charset is stated in the header and in the page, so Chinese text decodes as UTF-8.
    /// </summary>
    private static IResult Html(string body) => Results.Content("<!doctype html><meta charset=utf-8>" + body, "text/html; charset=utf-8");

    public async ValueTask DisposeAsync() => await _app.DisposeAsync();
}

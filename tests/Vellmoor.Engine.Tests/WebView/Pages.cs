/*
 * Adds HTML pages to the shared LoopbackServer, so web view tests get them beside the server's own
 * endpoints. Serve passes Map to the constructor, which calls it before the server starts
 * listening.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Vellmoor.Engine.Tests.Web;

namespace Vellmoor.Engine.Tests.WebView;

/// <summary>The pages the web view tests open, served by the web tests' loopback server.</summary>
public static class Pages
{
    /// <summary>
    /// The server is already running when it is returned, and the caller has to dispose it.
    /// </summary>
    public static LoopbackServer Serve() => new(Map);

    private static void Map(WebApplication app)
    {
        app.MapGet("/colour/{hex}", (string hex) => Html($"<body style='margin:0;background:#{hex}'></body>"));
        app.MapGet("/missing", () => Results.Content("<h1>not here</h1>", "text/html", statusCode: 404));
        // The link fills the page's top-left quarter, so a click there lands on it.
        app.MapGet("/link", () => Html("""
            <body style='margin:0'>
            <a id=reward href='vellmoor://reward?id=42&amp;name=%E9%A2%86%E5%8F%96' style='display:block;width:50vw;height:50vh;background:#0a0'>领取</a>
            <button id=go style='position:fixed;right:0;bottom:0;width:40vw;height:40vh' onclick="location.href='vellmoor://moved?by=script'">go</button>
            </body>
            """));
        // The field fills the view, so a click at any point focuses it; window.keys collects the
        // keydowns for a test to read back.
        app.MapGet("/input", () => Html("""
            <body style='margin:0'>
            <input id=field style='width:100vw;height:100vh;font-size:40px'>
            <script>window.keys = []; document.addEventListener('keydown', e => keys.push(e.key + (e.ctrlKey ? '+ctrl' : '')));</script>
            </body>
            """));
    }

    /// <summary>
    /// Naming UTF-8 in both header and page keeps the Chinese link text intact.
    /// </summary>
    private static IResult Html(string body) => Results.Content("<!doctype html><meta charset=utf-8>" + body, "text/html; charset=utf-8");
}

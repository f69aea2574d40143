using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Vellmoor.Content;

/// <summary>The resource files: "GET" and "HEAD" below "/tavo/AssetsBundle/".</summary>
internal sealed class ResourceFiles(ContentServerOptions options, ServedFolder folder) : IEndpointGroup
{
    public void Map(IEndpointRouteBuilder routes) =>
        routes.MapMethods("/" + ServedFolder.BundleFolder + "/{**path}", ["GET", "HEAD"], Serve);

    private async Task Serve(HttpContext context, string path)
    {
        var resolved = folder.Resolve(path);
        if (resolved is null)
        {
            context.Response.StatusCode = 400;
            return;
        }
        var file = folder.ServableFile(resolved);
        if (file is null)
        {
            context.Response.StatusCode = 404;
            return;
        }
        await using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 64 * 1024, useAsync: true);
        context.Response.ContentType = "application/octet-stream";
        context.Response.ContentLength = stream.Length;
        if (HttpMethods.IsHead(context.Request.Method)) return;
        await ThrottledCopy.CopyAsync(stream, context.Response.Body, options.BandwidthBytesPerSecond, context.RequestAborted);
    }
}

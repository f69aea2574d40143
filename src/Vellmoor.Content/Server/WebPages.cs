using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;

namespace Vellmoor.Content;

/// <summary>The game's web pages: "GET" below "/web/" from the pages folder, with their content types.</summary>
internal sealed class WebPages(ContentServerOptions options) : IEndpointGroup
{
    private static readonly FileExtensionContentTypeProvider ContentTypes = new();

    public void Map(IEndpointRouteBuilder routes)
    {
        if (options.WebPagesFolder is not { } folder || !Directory.Exists(folder)) return;
        // The provider refuses paths that leave its folder and hidden or system files.
        var files = new PhysicalFileProvider(Path.GetFullPath(folder));
        routes.MapGet("/web/{**path}", (string? path) =>
        {
            var file = files.GetFileInfo(path ?? "");
            if (file.IsDirectory || !file.Exists) file = files.GetFileInfo(Path.Combine(path ?? "", "index.html"));
            if (!file.Exists || file.IsDirectory || file.PhysicalPath is null) return Results.NotFound();
            var type = ContentTypes.TryGetContentType(file.Name, out var known) ? known : "application/octet-stream";
            if (type.StartsWith("text/", StringComparison.Ordinal)) type += "; charset=utf-8";
            return Results.File(file.PhysicalPath, type);
        });
    }
}

using System.Text;
using System.Text.Unicode;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Vellmoor.Engine;

namespace Vellmoor.Content;

/// <summary>The version-name exchange: "POST /php.action" answers the current version file's server name.</summary>
internal sealed class VersionService(ContentServerOptions options, ServedFolder folder, Func<string> clientAddress) : IEndpointGroup
{
    private const int MaxRequestBytes = 64 * 1024;

    public void Map(IEndpointRouteBuilder routes) => routes.MapPost("/php.action", Answer);

    private async Task<IResult> Answer(HttpRequest request)
    {
        var context = request.HttpContext;
        if (!RequestBody.Limit(context, MaxRequestBytes)) return RequestBody.TooLarge(MaxRequestBytes);
        var body = await RequestBody.ReadAll(context.Request.Body, MaxRequestBytes, context.RequestAborted);
        if (body is null) return RequestBody.TooLarge(MaxRequestBytes);
        // The JSON reader checks the structure but leaves the bytes of texts to be decoded later.
        if (!Utf8.IsValid(body)) return Results.Text("the request is not valid UTF-8", statusCode: 400);
        var parsed = VersionNameRequest.Parse(body, out var reason);
        if (parsed is null) return Results.Text(reason, statusCode: 400);
        var version = options.CurrentVersion is { } current ? current() : folder.CurrentVersionName(options.Platform);
        if (version is null) return Results.Text($"no content version is published for {options.Platform}", statusCode: 503);
        var answer = new VersionNameAnswer
        {
            version = version,
            url = clientAddress(),
            minimumVer = options.MinimumVer,
            permissionsVer = options.PermissionsVer,
        };
        return Results.Text(JsonRecord.ToJson(answer), "application/json", Encoding.UTF8);
    }
}

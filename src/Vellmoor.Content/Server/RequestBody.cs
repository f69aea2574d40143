using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Vellmoor.Content;

/// <summary>Limits on a request body, so that no handler reads more than it is prepared to keep.</summary>
internal static class RequestBody
{
    /// <summary>
    /// Sets the body limit of this request; false when its announced length is already above it. Then the
    /// caller answers 413 without reading the body, and the connection is closed rather than drained.
    /// </summary>
    public static bool Limit(HttpContext context, long maxBytes)
    {
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } feature)
            feature.MaxRequestBodySize = maxBytes;
        if (context.Request.ContentLength is not { } length || length <= maxBytes) return true;
        context.Response.Headers.Connection = "close";
        return false;
    }

    public static IResult TooLarge(long maxBytes) => Results.Text($"the request body is larger than {maxBytes} bytes", statusCode: StatusCodes.Status413PayloadTooLarge);

    /// <summary>The whole body, or null when it is longer than <paramref name="maxBytes"/>.</summary>
    public static async Task<byte[]?> ReadAll(Stream body, long maxBytes, CancellationToken token)
    {
        using var memory = new MemoryStream();
        var buffer = new byte[8192];
        int read;
        while ((read = await body.ReadAsync(buffer, token)) > 0)
        {
            if (memory.Length + read > maxBytes) return null;
            memory.Write(buffer, 0, read);
        }
        return memory.ToArray();
    }
}

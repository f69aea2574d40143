namespace Vellmoor.Engine;

/// <summary>Reads a finished web request's body as a texture (PNG or JPEG).</summary>
public static class DownloadHandlerTexture
{
    /// <summary>
    /// The decoded texture, or null (with a log line) when the request failed or its body is not an image. The picture
    /// of a <see cref="WebRequest.GetTexture"/> request was decoded already, off the main thread; any other is decoded here.
    /// </summary>
    public static Texture2D? GetContent(WebRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (!request.IsDone || request.IsNetworkError || request.ResponseCode != 200)
        {
            Log.Warning($"texture download {request.Url}: no image ({(request.IsDone ? request.Error ?? "status " + request.ResponseCode : "not finished")})");
            return null;
        }
        try
        {
            var name = new Uri(request.Url).AbsolutePath;
            return request.DownloadedImage is { } image ? Texture2D.FromDecoded(name, image) : AssetCodec.DecodeTexture(name, request.DownloadedBytes);
        }
        catch (InvalidDataException e)
        {
            Log.Warning($"texture download {request.Url}: {e.Message}");
            return null;
        }
    }
}

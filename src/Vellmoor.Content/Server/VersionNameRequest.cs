using System.Text.Json;

namespace Vellmoor.Content;

/// <summary>The version-name request a client posts: {"cmd":"version","args":{"platform":…,"gameid":…}}.</summary>
internal sealed record VersionNameRequest(string Platform, string GameId)
{
    /// <summary>The request read from a body, or null with the reason when it is not of that form.</summary>
    public static VersionNameRequest? Parse(byte[] body, out string? reason)
    {
        reason = null;
        try
        {
            using var document = JsonDocument.Parse(body);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Refuse("the request is not a JSON object", out reason);
            if (!root.TryGetProperty("cmd", out var cmd) || cmd.ValueKind != JsonValueKind.String || cmd.GetString() != "version")
                return Refuse("cmd must be \"version\"", out reason);
            if (!root.TryGetProperty("args", out var args) || args.ValueKind != JsonValueKind.Object)
                return Refuse("args must be an object", out reason);
            var platform = Text(args, "platform");
            var gameId = Text(args, "gameid");
            if (platform is null || gameId is null) return Refuse("args needs the texts platform and gameid", out reason);
            return new VersionNameRequest(platform, gameId);
        }
        catch (JsonException e)
        {
            return Refuse("the request is not valid JSON: " + e.Message, out reason);
        }
    }

    private static string? Text(JsonElement parent, string name) =>
        parent.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    private static VersionNameRequest? Refuse(string why, out string? reason)
    {
        reason = why;
        return null;
    }
}

using System.Text.Json;
using Vellmoor.Engine;

namespace Vellmoor.Desktop;

/// <summary>
/// The room and group ids the native layer keeps for the scripts, in a small JSON file of the data folder,
/// so they survive restarts. Unset ids read as empty text.
/// </summary>
internal sealed class CachedIds(string dataPath)
{
    public const string FileName = "sdk-cache.json";

    private string FilePath => Path.Combine(dataPath, FileName);

    public string RoomId
    {
        get => Read().RoomId ?? "";
        set => Write(Read() with { RoomId = value ?? "" });
    }

    public string GroupId
    {
        get => Read().GroupId ?? "";
        set => Write(Read() with { GroupId = value ?? "" });
    }

    private Ids Read()
    {
        try
        {
            return File.Exists(FilePath) ? JsonSerializer.Deserialize<Ids>(File.ReadAllText(FilePath)) ?? new Ids() : new Ids();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning($"desktop SDK: {FileName} cannot be read, the cached ids start empty: {e.Message}");
            return new Ids();
        }
    }

    private void Write(Ids ids)
    {
        // Written beside and moved into place, so a crash leaves the old file or the new one, never half of one.
        var temporary = FilePath + ".tmp";
        try
        {
            File.WriteAllText(temporary, JsonSerializer.Serialize(ids));
            File.Move(temporary, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"desktop SDK: the cached ids could not be written to {FileName}: {e.Message}");
        }
    }

    private sealed record Ids(string? RoomId = null, string? GroupId = null);
}

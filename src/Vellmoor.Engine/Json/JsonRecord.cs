using System.Text.Encodings.Web;
using System.Text.Json;

namespace Vellmoor.Engine;

/// <summary>
/// JSON of plain records: public fields (and public properties) in declaration order, written compactly.
/// Chinese and other text of the basic plane is written as it is; quotes, backslashes and control characters are
/// escaped as JSON requires, and characters beyond the basic plane as \u escape pairs.
/// </summary>
public static class JsonRecord
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static string ToJson(object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        return JsonSerializer.Serialize(record, record.GetType(), Options);
    }

    /// <summary>
    /// Reads a record. Members missing from the text keep their defaults and unknown members are ignored.
    /// Empty text (or the literal null) gives the default of <typeparamref name="T"/>; malformed text throws
    /// <see cref="FormatException"/> naming the type and the place.
    /// </summary>
    public static T? FromJson<T>(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        if (string.IsNullOrWhiteSpace(json)) return default;
        try
        {
            return JsonSerializer.Deserialize<T>(json, Options);
        }
        catch (JsonException e)
        {
            throw new FormatException($"not valid JSON for {typeof(T).Name}: {e.Message}", e);
        }
    }
}

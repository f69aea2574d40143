/*
 * Records analytics calls locally. Each public method passes its own name and arguments to Record,
 * which writes a readable form to the log through Show, then a JSON form to the file through Line.
 * Record is static and keeps no state, so DesktopSdkTool's login and payment reports use it
 * without an instance and land in the same file.
 */
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Vellmoor.Engine;

namespace Vellmoor.Desktop;

/// <summary>
/// The desktop's analytics class: no SDK to send to, so each event is logged and appended to
/// "analytics.log" in the data folder, one JSON object a line, for whoever checks what the scripts report.
/// </summary>
internal sealed class DesktopUmengApi
{
    public const string FileName = "analytics.log";

    private static readonly JsonWriterOptions LineFormat = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public void onEvent(string? eventId, string? label) => Record("onEvent", eventId, label);
    /// <summary>
    /// The arr text is stored as one JSON string, so any JSON inside it appears escaped, not
    /// nested.
    /// </summary>
    public void onEventObject(string? eventId, string? arr) => Record("onEventObject", eventId, arr);
    public void setFirstLaunchEvent(string? eventIdList) => Record("setFirstLaunchEvent", eventIdList);
    public void startLevel(string? level) => Record("startLevel", level);
    public void failLevel(string? level) => Record("failLevel", level);
    public void finishLevel(string? level) => Record("finishLevel", level);
    public void buy(string? item, int number, double price) => Record("buy", item, number, price);
    public void use(string? item, int number, double price) => Record("use", item, number, price);
    public void pay(double money, double coin, int source) => Record("pay", money, coin, source);
    public void bonus(double coin, int trigger) => Record("bonus", coin, trigger);

    /// <summary>
    /// Arguments are stored by position without names, so their order at each call is part of the
    /// file's format.
    /// </summary>
    internal static void Record(string method, params object?[] arguments)
    {
        Log.Info($"analytics {method}({string.Join(", ", arguments.Select(Show))})");
        var line = Line(DateTimeOffset.UtcNow, method, arguments);
        try
        {
            // Opens and closes the file for each event and creates it when missing; a missing
            // folder raises an IOException and ends in the warning below.
            File.AppendAllText(Path.Combine(App.DataPath, FileName), line + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Analytics must never stop the game; the log line above still holds the event.
            Log.Warning($"analytics event not written to {FileName}: {e.Message}");
        }
    }

    /// <summary>
    /// Invariant culture keeps 1.5 as "1.5" on systems that write a decimal comma. A bool is not
    /// IFormattable, so it falls to the last case and shows as "True" or "False".
    /// </summary>
    private static string Show(object? argument) => argument switch
    {
        null => "null",
        string text => $"\"{text}\"",
        IFormattable number => number.ToString(null, CultureInfo.InvariantCulture),
        _ => argument.ToString() ?? "",
    };

    // {"time": ..., "method": ..., "arguments": [...]}, written directly: the serializer's reflection would cost the
    // boot's first event tens of milliseconds.
    private static string Line(DateTimeOffset time, string method, object?[] arguments)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        // The block must end before the buffer is read, since disposing the writer flushes its
        // last bytes there. Output is not indented and line breaks inside strings are escaped, so
        // one event stays on one line.
        using (var json = new Utf8JsonWriter(buffer, LineFormat))
        {
            json.WriteStartObject();
            json.WriteString("time", time);
            json.WriteString("method", method);
            json.WriteStartArray("arguments");
            foreach (var argument in arguments)
            {
                // Numbers and bools keep their JSON type: buy("gem", 2, 1.5) gives ["gem",2,1.5].
                // Strings, and types without a case here, are written as text.
                switch (argument)
                {
                    case null: json.WriteNullValue(); break;
                    case bool flag: json.WriteBooleanValue(flag); break;
                    case int number: json.WriteNumberValue(number); break;
                    case long number: json.WriteNumberValue(number); break;
                    case float number: json.WriteNumberValue(number); break;
                    case double number: json.WriteNumberValue(number); break;
                    case decimal number: json.WriteNumberValue(number); break;
                    default: json.WriteStringValue(argument.ToString()); break;
                }
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}

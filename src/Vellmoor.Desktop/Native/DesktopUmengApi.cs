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

    private static readonly JsonSerializerOptions LineFormat = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
    };

    public void onEvent(string? eventId, string? label) => Record("onEvent", eventId, label);
    public void onEventObject(string? eventId, string? arr) => Record("onEventObject", eventId, arr);
    public void setFirstLaunchEvent(string? eventIdList) => Record("setFirstLaunchEvent", eventIdList);
    public void startLevel(string? level) => Record("startLevel", level);
    public void failLevel(string? level) => Record("failLevel", level);
    public void finishLevel(string? level) => Record("finishLevel", level);
    public void buy(string? item, int number, double price) => Record("buy", item, number, price);
    public void use(string? item, int number, double price) => Record("use", item, number, price);
    public void pay(double money, double coin, int source) => Record("pay", money, coin, source);
    public void bonus(double coin, int trigger) => Record("bonus", coin, trigger);

    internal static void Record(string method, params object?[] arguments)
    {
        Log.Info($"analytics {method}({string.Join(", ", arguments.Select(Show))})");
        var line = JsonSerializer.Serialize(new AnalyticsLine(DateTimeOffset.UtcNow, method, arguments), LineFormat);
        try
        {
            File.AppendAllText(Path.Combine(App.DataPath, FileName), line + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Analytics must never stop the game; the log line above still holds the event.
            Log.Warning($"analytics event not written to {FileName}: {e.Message}");
        }
    }

    private static string Show(object? argument) => argument switch
    {
        null => "null",
        string text => $"\"{text}\"",
        IFormattable number => number.ToString(null, CultureInfo.InvariantCulture),
        _ => argument.ToString() ?? "",
    };

    private sealed record AnalyticsLine(DateTimeOffset Time, string Method, object?[] Arguments);
}

using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Vellmoor.Desktop;

/// <summary>
/// A provider's payment screen: what is bought, the price and the channel, "确认支付" and "取消". An order that is a
/// JSON object is read for its item and price; any other order text is shown as the item. Nothing is charged.
/// </summary>
internal sealed class PaymentSheet(string provider, string? order, Action<bool> answer) : Sheet
{
    public const int OrderLength = 40;

    protected override void Build(SheetPanel panel)
    {
        panel.AddTitle(provider);
        var (item, price) = Read(order);
        var y = 80f;
        AddRow(panel, "Item", "商品", item, y);
        if (price is not null) AddRow(panel, "Price", "金额", price, y -= 56);
        AddRow(panel, "Channel", "支付方式", provider, y -= 56);
        panel.AddText("Note", "桌面版不会扣款，确认后游戏收到支付成功的结果", new Vector2(0, y - 66), new Vector2(640, 30), 18, SheetPanel.QuietColor);
        panel.AddAnswerButtons("取消", Cancel, "确认支付", Confirm);
    }

    private static void AddRow(SheetPanel panel, string name, string label, string value, float y)
    {
        panel.AddText(name + "Label", label, new Vector2(-200, y), new Vector2(160, 44), 24, SheetPanel.QuietColor, Vellmoor.Engine.TextAnchor.MiddleLeft);
        panel.AddText(name, value, new Vector2(70, y), new Vector2(380, 44), 26, SheetPanel.BodyColor, Vellmoor.Engine.TextAnchor.MiddleLeft);
    }

    public override void Cancel() => Answer(false);

    private void Confirm() => Answer(true);

    private void Answer(bool paid)
    {
        if (!IsOpen) return;
        Close();
        answer(paid);
    }

    /// <summary>
    /// What the player is asked to pay for: the item ("item", "body" or "subject") and the price in yuan ("price",
    /// or "total_fee" in fen) of a JSON order; otherwise the order's text as the item and no price.
    /// </summary>
    public static (string Item, string? Price) Read(string? order)
    {
        if (string.IsNullOrWhiteSpace(order) || order.TrimStart()[0] != '{') return (Shorten(order), null);
        try
        {
            using var json = JsonDocument.Parse(order);
            var root = json.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return (Shorten(order), null);
            var item = Text(root, "item") ?? Text(root, "body") ?? Text(root, "subject");
            var price = Number(root, "price") ?? Number(root, "total_fee") / 100;
            return (item is null ? "（未写明商品）" : Shorten(item), price is { } p ? "¥" + p.ToString("0.00", CultureInfo.InvariantCulture) : null);
        }
        catch (JsonException)
        {
            return (Shorten(order), null);
        }
    }

    private static string? Text(JsonElement root, string name) =>
        root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String && value.GetString() is { Length: > 0 } text ? text : null;

    private static decimal? Number(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var value)) return null;
        if (value.ValueKind == JsonValueKind.Number && value.TryGetDecimal(out var number)) return number;
        if (value.ValueKind == JsonValueKind.String && decimal.TryParse(value.GetString(), NumberStyles.Number, CultureInfo.InvariantCulture, out var parsed)) return parsed;
        return null;
    }

    /// <summary>A text on one line, cut to fit the sheet.</summary>
    public static string Shorten(string? order)
    {
        if (string.IsNullOrEmpty(order)) return "（无订单内容）";
        var line = string.Join(' ', order.Split(['\r', '\n', '\t'], StringSplitOptions.RemoveEmptyEntries));
        return line.Length <= OrderLength ? line : line[..(OrderLength - 1)] + "…";
    }
}

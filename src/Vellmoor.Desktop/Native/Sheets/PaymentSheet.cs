using System.Numerics;

namespace Vellmoor.Desktop;

/// <summary>A provider's payment screen: the order, "确认支付" and "取消". Nothing is charged on the desktop.</summary>
internal sealed class PaymentSheet(string provider, string? order, Action<bool> answer) : Sheet
{
    public const int OrderLength = 40;

    protected override void Build(SheetPanel panel)
    {
        panel.AddTitle(provider);
        panel.AddText("Order", "订单：" + Shorten(order), new Vector2(0, 60), new Vector2(680, 90), 26, SheetPanel.BodyColor);
        panel.AddText("Note", "桌面版不会扣款，确认后游戏收到支付成功的结果", new Vector2(0, -20), new Vector2(680, 40), 22, SheetPanel.BodyColor);
        panel.AddAnswerButtons("取消", Cancel, "确认支付", Confirm);
    }

    public override void Cancel() => Answer(false);

    private void Confirm() => Answer(true);

    private void Answer(bool paid)
    {
        if (!IsOpen) return;
        Close();
        answer(paid);
    }

    /// <summary>The order text on one line, cut to fit the sheet.</summary>
    public static string Shorten(string? order)
    {
        if (string.IsNullOrEmpty(order)) return "（无订单内容）";
        var line = string.Join(' ', order.Split(['\r', '\n', '\t'], StringSplitOptions.RemoveEmptyEntries));
        return line.Length <= OrderLength ? line : line[..(OrderLength - 1)] + "…";
    }
}

using System.Numerics;
using Vellmoor.Engine;

namespace Vellmoor.Desktop;

/// <summary>
/// The share screen: what will be shared (a text or link, or a picture) and where it goes on the desktop,
/// "分享" and "取消".
/// </summary>
internal sealed class ShareSheet(string title, string? text, Texture2D? picture, string destination, Action<bool> answer) : Sheet
{
    protected override void Build(SheetPanel panel)
    {
        panel.AddTitle(title);
        if (picture is not null) panel.AddPicture("Picture", picture, new Vector2(0, 40), new Vector2(320, 180));
        else panel.AddText("Content", PaymentSheet.Shorten(text), new Vector2(0, 50), new Vector2(680, 120), 26, SheetPanel.BodyColor);
        panel.AddText("Destination", destination, new Vector2(0, -75), new Vector2(680, 36), 22, SheetPanel.BodyColor);
        panel.AddAnswerButtons("取消", Cancel, "分享", Share);
    }

    public override void Cancel() => Answer(false);

    private void Share() => Answer(true);

    private void Answer(bool shared)
    {
        if (!IsOpen) return;
        Close();
        answer(shared);
    }
}

using System.Numerics;
using Vellmoor.Engine;

namespace Vellmoor.Desktop;

/// <summary>
/// Where a rewarded video would play: a placeholder that counts down five seconds and then reports the advert
/// watched, or reports it skipped when "跳过" (or Escape) is pressed first.
/// </summary>
internal sealed class AdvertSheet(Action<bool> answer) : Sheet
{
    public const float Seconds = 5;
    private float _left = Seconds;
    private Text? _countdown;

    protected override void Build(SheetPanel panel)
    {
        panel.AddTitle("广告");
        panel.AddText("Placeholder", "广告位（桌面占位）\n手机上这里播放激励视频", new Vector2(0, 60), new Vector2(680, 100), 28, SheetPanel.BodyColor);
        _countdown = panel.AddText("Countdown", CountdownText(), new Vector2(0, -30), new Vector2(680, 40), 26, SheetPanel.TitleColor);
        panel.AddButton("跳过", new Vector2(0, -panel.Height / 2 + 60), Cancel);
    }

    public override void Tick(float seconds)
    {
        _left -= seconds;
        if (_left > 0)
        {
            _countdown!.Value = CountdownText();
            return;
        }
        Answer(true);
    }

    public override void Cancel() => Answer(false);

    private string CountdownText() => $"{(int)MathF.Ceiling(_left)} 秒后获得奖励";

    private void Answer(bool completed)
    {
        if (!IsOpen) return;
        Close();
        answer(completed);
    }
}

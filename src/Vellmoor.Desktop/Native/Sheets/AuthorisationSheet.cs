using System.Collections;
using System.Numerics;
using System.Text.Json;
using Vellmoor.Engine;

namespace Vellmoor.Desktop;

/// <summary>
/// WeChat's authorisation screen: the app asks to use the player's identity. Agreeing fetches a one-time code
/// from the development authorisation service and answers with it; refusing (or Escape) answers "cancel".
/// While the code is fetched the buttons rest; a failure is shown on the sheet, which stays open to retry or refuse.
/// </summary>
internal sealed class AuthorisationSheet(string appName, string appId, string apiAddress, Action<string> answer) : Sheet
{
    public const string Cancelled = "cancel";
    private Text? _status;
    private Button? _agree;
    private Button? _refuse;

    protected override void Build(SheetPanel panel)
    {
        panel.AddTitle("微信授权登录");
        panel.AddText("Body", $"「{appName}」申请使用你的微信身份登录\n获得你的公开信息（昵称、头像）", new Vector2(0, 50), new Vector2(680, 120), 28, SheetPanel.BodyColor);
        _status = panel.AddText("Status", "", new Vector2(0, -45), new Vector2(680, 40), 22, SheetPanel.ErrorColor);
        (_refuse, _agree) = panel.AddAnswerButtons("拒绝", Cancel, "同意", Agree);
    }

    public override void Cancel()
    {
        if (!IsOpen) return;
        Close();
        answer(Cancelled);
    }

    private void Agree()
    {
        if (string.IsNullOrEmpty(apiAddress))
        {
            ShowFailure("没有设置开放平台的地址，无法授权");
            return;
        }
        SetBusy(true);
        _status!.Color = SheetPanel.BodyColor;
        _status.Value = "正在授权…";
        Host.Run(RequestCode());
    }

    private IEnumerator RequestCode()
    {
        var address = apiAddress.TrimEnd('/') + "/sns/dev/authorize?appid=" + Uri.EscapeDataString(appId);
        using var request = WebRequest.Get(address);
        yield return request.Send();
        if (!IsOpen) yield break;
        var (code, problem) = ReadCode(request);
        if (code is null)
        {
            Log.Error($"desktop login: the authorisation service gave no code: {problem}");
            ShowFailure("授权失败：" + problem);
            yield break;
        }
        Close();
        answer(code);
    }

    private static (string? Code, string Problem) ReadCode(WebRequest request)
    {
        string? errmsg = null;
        try
        {
            using var reply = JsonDocument.Parse(request.DownloadedText);
            if (reply.RootElement.ValueKind == JsonValueKind.Object)
            {
                if (request.Error is null && reply.RootElement.TryGetProperty("code", out var code) && code.ValueKind == JsonValueKind.String && code.GetString() is { Length: > 0 } text)
                    return (text, "");
                if (reply.RootElement.TryGetProperty("errmsg", out var message)) errmsg = message.ToString();
            }
        }
        catch (JsonException)
        {
            // Not JSON: the status line or the transfer error says what went wrong.
        }
        return (null, errmsg ?? request.Error ?? "the reply holds no code");
    }

    private void ShowFailure(string message)
    {
        SetBusy(false);
        _status!.Color = SheetPanel.ErrorColor;
        _status.Value = message;
    }

    private void SetBusy(bool busy)
    {
        _agree!.Interactable = !busy;
        _refuse!.Interactable = !busy;
    }
}

/*
 * Turns share requests into a ShareSheet whose callback does the copying or saving, so a shared
 * text or picture goes nowhere until the player confirms. Text requests meet in ShareText; picture
 * requests meet in SharePicture, which must decode the bytes before it opens a sheet. Input that
 * cannot be read is answered with Failed at once, without a sheet.
 */
using System.Globalization;
using Vellmoor.Engine;

namespace Vellmoor.Desktop;

// Sharing: texts and links go to the system clipboard, pictures into the "shared" folder of the data folder;
// ShareSuccCallBack then says "success", "cancel" or "fail".
internal sealed partial class DesktopSdkTool
{
    public const string SharedFolder = "shared";

    public void weChatShare(string? msg, string? roomID) => ShareText("分享房间", $"{msg}\n房间号：{roomID}");

    /// <summary>
    /// The type is not used; without a game link the text is the app name alone.
    /// </summary>
    public void shareGame(int type) => ShareText("分享游戏", string.IsNullOrEmpty(options.GameLink) ? options.AppName : $"{options.AppName} {options.GameLink}");

    /// <summary>
    /// Empty parts are dropped so they leave no blank lines: title "A", no desc and url "U" give
    /// "A", a line break, "U".
    /// </summary>
    public void ShareWebUrl(string? url, string? title, string? desc, int type) =>
        ShareText("分享链接", string.Join('\n', new[] { title, desc, url }.Where(s => !string.IsNullOrEmpty(s))));

    public void shareGameScreen(string? path, int type)
    {
        byte[] bytes;
        try
        {
            // A null path becomes "", which makes the read throw ArgumentException, so it ends in
            // the same Failed answer as a missing file.
            bytes = File.ReadAllBytes(path ?? "");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"desktop SDK: shareGameScreen cannot read {Quote(path)}: {e.Message}");
            Send("ShareSuccCallBack", Failed);
            return;
        }
        SharePicture("分享截图", bytes);
    }

    public void ShareTextureBytes(byte[]? text, int type)
    {
        if (text is null || text.Length == 0)
        {
            Send("ShareSuccCallBack", Failed);
            return;
        }
        SharePicture("分享图片", text);
    }

    /// <summary>Straight to the clipboard, no sheet and no message, as on the phone.</summary>
    public void CopyToClipBoard(string? content, int type)
    {
        options.Clipboard.SetText(content ?? "");
        Log.Info("desktop SDK: text copied to the clipboard");
    }

    private void ShareText(string title, string text) =>
        Sheets.Show(new ShareSheet(title, text, null, "分享后内容复制到剪贴板", shared =>
        {
            if (shared) options.Clipboard.SetText(text);
            Send("ShareSuccCallBack", shared ? Success : Cancelled);
        }));

    private void SharePicture(string title, byte[] bytes)
    {
        // Decoded only for the preview and as a check; the bytes saved later are the ones passed
        // in, not re-encoded.
        var preview = PictureFiles.Decode(bytes);
        if (preview is null)
        {
            Log.Error("desktop SDK: the picture to share cannot be read as a picture");
            Send("ShareSuccCallBack", Failed);
            return;
        }
        Sheets.Show(new ShareSheet(title, null, preview, $"分享后图片保存到数据文件夹的 {SharedFolder} 里", shared =>
        {
            // The texture was made for this sheet, so it is released on either answer, before the
            // branches part.
            preview.Destroy();
            if (!shared)
            {
                Send("ShareSuccCallBack", Cancelled);
                return;
            }
            Send("ShareSuccCallBack", SaveShared(bytes) ? Success : Failed);
        }));
    }

    /// <summary>
    /// Reports a failed write as false instead of throwing, so the caller can still send the
    /// scripts a result.
    /// </summary>
    private static bool SaveShared(byte[] bytes)
    {
        try
        {
            var folder = Directory.CreateDirectory(Path.Combine(App.DataPath, SharedFolder)).FullName;
            // The extension comes from the bytes, not from a source path, because
            // ShareTextureBytes has none.
            var name = "share-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + PictureFiles.ExtensionOf(bytes);
            File.WriteAllBytes(Path.Combine(folder, name), bytes);
            Log.Info($"desktop SDK: shared picture saved as {SharedFolder}/{name}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"desktop SDK: the shared picture could not be saved: {e.Message}");
            return false;
        }
    }
}

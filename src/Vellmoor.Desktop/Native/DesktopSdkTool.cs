using Vellmoor.Engine;

namespace Vellmoor.Desktop;

/// <summary>
/// The desktop's "com.lumr.tavo.SDKTool": every method the shell calls on the phone's SDK class, by the same
/// names and argument types, done the desktop way. Where the phone shows a vendor's screen this shows a sheet in
/// the window; results that come later arrive as native messages to <see cref="DesktopSdkOptions.MessageTarget"/>,
/// on the main thread, never blocking the frame. One instance serves the running app and keeps the sheets' state.
/// </summary>
/// <remarks>The result texts each method sends are listed in docs/desktop-sdk.md.</remarks>
internal sealed partial class DesktopSdkTool(DesktopSdkOptions options)
{
    public const string Success = "success";
    public const string Cancelled = "cancel";
    public const string Failed = "fail";
    public const string Unsupported = "unsupported";

    private SheetHost? _sheets;

    public DesktopSdkOptions Options => options;

    /// <summary>The sheet host of the running app, made on first use.</summary>
    internal SheetHost Sheets
    {
        get
        {
            if (_sheets is not { IsAlive: true })
            {
                _sheets = SheetHost.Find();
                _sheets.DroppedFiles = options.DroppedFiles;
            }
            return _sheets;
        }
    }

    /// <summary>
    /// Escape is the phone's back key: it cancels the open sheet, else the game hears BackKeyDown (when its receiver
    /// exists; before the scripts run there is nobody to tell).
    /// </summary>
    internal void BackKey(Runtime runtime)
    {
        if (runtime.Backend?.Input.State is not { } input || !PressedEscape(input)) return;
        // A web view under the pointer hears Escape itself.
        if (InputFocus.Of(runtime).KeyboardOwner is not null) return;
        if (_sheets is { IsAlive: true } sheets && sheets.CancelOpenSheet()) return;
        // As on a phone, the back key asks an open web view to close before the game hears it.
        if (WebViews.Of(runtime).OfferBackKey()) return;
        if (SceneObject.FindByName(options.MessageTarget) is null) return;
        Send("BackKeyDown", null);
    }

    private static bool PressedEscape(InputState input)
    {
        foreach (var e in input.KeyEvents)
            if (e is { Kind: KeyEventKind.Down, Key: KeyCode.Escape, IsRepeat: false }) return true;
        return false;
    }

    /// <param name="credential">The text is a login code: the log says that one was sent, not which.</param>
    private void Send(string message, string? text, bool credential = false)
    {
        Log.Info($"desktop SDK: {message}({(credential ? "a one-time code" : Quote(text))})");
        NativeMessages.Send(options.MessageTarget, message, text);
    }

    private static string Quote(string? text) => text is null ? "null" : $"\"{text}\"";
}

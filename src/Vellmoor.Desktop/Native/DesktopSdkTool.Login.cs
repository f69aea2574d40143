using Vellmoor.Engine;

namespace Vellmoor.Desktop;

// WeChat login: the authorisation sheet, then the one-time code (or "cancel") as GetTokenFromServer.
internal sealed partial class DesktopSdkTool
{
    public void weChatLogin()
    {
        Log.Info("desktop SDK: weChatLogin opens the authorisation sheet");
        Sheets.Show(new AuthorisationSheet(options.AppName, options.AppId, options.WeChatApiAddress,
            code => Send("GetTokenFromServer", code, credential: code != AuthorisationSheet.Cancelled)));
    }
}

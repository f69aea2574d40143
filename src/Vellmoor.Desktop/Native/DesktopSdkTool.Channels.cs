using Vellmoor.Engine;

namespace Vellmoor.Desktop;

// Channel SDKs that a desktop does not have: their logins and room functions answer "unsupported" through the
// message the scripts wait for; the calls that report nothing are logged and do nothing.
internal sealed partial class DesktopSdkTool
{
    /// <summary>Split at "#" by the bridge into ("unsupported", ""), the shape of a failed login.</summary>
    public const string KuaishouUnsupported = Unsupported + "#";

    public void KuaishouLogin() => Send("GetKuaishouToken", KuaishouUnsupported);
    public void BindAccountInfo() => Send("ReadyBindAccount_ks", Unsupported);
    public void CreateRoomInfo() => Send("GetUserIdAndRoomId_ks", Unsupported);
    public void JoinRoomInfo() => Send("GetUserIdAndRoomId_ks", Unsupported);
    public void ChnnelLogin() => Send("GetChaaelLoginData", Unsupported);

    /// <summary>Tencent's YSDK logins (QQ and WeChat through YSDK) are channel logins: they answer as the channel login does.</summary>
    public void qqLogin(string? result) => Send("GetChaaelLoginData", Unsupported);
    public void weChatLogin(string? result) => Send("GetChaaelLoginData", Unsupported);

    public void KuaishouLogout() => Ignored(nameof(KuaishouLogout));
    public void SetupAntiAddictAndroid(bool info) => Ignored($"{nameof(SetupAntiAddictAndroid)}({info})");
    public void CallBundleResult_KS(string? userID, string? gameID) => Ignored(nameof(CallBundleResult_KS));
    public void logout() => Ignored(nameof(logout));
    public void ysdkGameStart() => Ignored(nameof(ysdkGameStart));

    private static void Ignored(string call) => Log.Info($"desktop SDK: {call} has no desktop counterpart; nothing done");
}

using Vellmoor.Engine;

// Adverts, the channels' own SDKs and the PC game launcher.
public sealed partial class PlatformWrapper
{
    public void ShowPlexaAds() => NativeClass.CallStatic(sdkToolName, "ShowPlexaAdsAndroid");

    public void PlayPangoinAD(string? result) => NativeClass.CallStatic(sdkToolName, "LoadPangoAndroidAD", result);

    public void PlayKuaihouAndroidAD() => NativeClass.CallStatic(sdkToolName, "PlayKuaihouAD");

    public void AndroidChnnelPlayAD() => NativeClass.CallStatic(sdkToolName, "ChnnlePlayAD");

    public void KuaishouAndroidLogin() => NativeClass.CallStatic(sdkToolName, "KuaishouLogin");

    public void KuaishouAndroidLogout() => NativeClass.CallStatic(sdkToolName, "KuaishouLogout");

    public void KuaishouAndroidSetupAntiAddict(bool info) => NativeClass.CallStatic(sdkToolName, "SetupAntiAddictAndroid", info);

    public void GetBindAccount_ks() => NativeClass.CallStatic(sdkToolName, "BindAccountInfo");

    public void GetCreateRoom_ks() => NativeClass.CallStatic(sdkToolName, "CreateRoomInfo");

    public void GetJoinRoom_ks() => NativeClass.CallStatic(sdkToolName, "JoinRoomInfo");

    public void CallBundleResult_ks(string? userID, string? gameID) => NativeClass.CallStatic(sdkToolName, "CallBundleResult_KS", userID, gameID);

    public void YSDKQQLogin(string? result) => NativeClass.CallStatic(sdkToolName, "qqLogin", result);

    public void YSDKWeChatLogin(string? result) => NativeClass.CallStatic(sdkToolName, "weChatLogin", result);

    public void YSDKlogout() => NativeClass.CallStatic(sdkToolName, "logout");

    public void YSDKGameStart() => NativeClass.CallStatic(sdkToolName, "ysdkGameStart");

    public void AndroidChnnelLogin() => NativeClass.CallStatic(sdkToolName, "ChnnelLogin");

    public void PlexaAdsCallBackAndroid(string? result) => AdvertOutcome(result);

    public void PlexaAdsCallBackIOS(string? result) => AdvertOutcome(result);

    /// <summary>Only the four outcome words, in capitals exactly, reach the script.</summary>
    private void AdvertOutcome(string? result)
    {
        var line = result switch
        {
            "UNKNOWN" => "未知结果...",
            "ERROR" => "加载出错...",
            "SKIPPED" => "跳过广告...",
            "COMPLETED" => "播放完成...",
            _ => null,
        };
        if (line is null) return;
        Log.Info(line);
        _plexaAdsCallback!(result);
    }

    public void GetKuaishouInfo(string? info) => _playKuaihouADCallback!(info);

    public void GetChannlePlayADData(string? data) => _getChannlePlayADDataCallback!(data);

    /// <summary>Kuaishou's login result, two values joined by "#", goes to the WeChat login's callback; a text without "#" is rejected.</summary>
    public void GetKuaishouToken(string? token)
    {
        var parts = (token ?? "").Split('#');
        _tokenInfoCallBack!(parts[0], parts[1], "");
    }

    public void ReadyBindAccount_ks(string? info)
    {
        Log.Info("准备绑定账号====" + info);
        _readyBindAccount_KsCallback!(info);
    }

    public void GetUserIdAndRoomId_ks(string? info) => _getUserIdAndRoomId_KsCallback!(info);

    public void GetChaaelLoginData(string? data) => _getChaaelLoginDataCallback!(data);

    public void GetIsAppleLogin(string? info) => _getIsAppleLoginoCallback!(info);

    public void QihooPCLaunchGame() => _qH360SDKHelper.Launch360Game();

    public int QihooPCUserAuthentic() => _qH360SDKHelper.UserAuthentic();

    public void QihooPCPay(string? strUrl)
    {
        Log.Info("QihooPC   360游戏大厅 支付=============>>" + strUrl);
        _qH360SDKHelper.Pay(strUrl);
    }

    /// <summary>Whole seconds from the given moment, taken as UTC, to now; an invalid date or one before 1601 is an error to the caller.</summary>
    public string GetQihooPCLogTime(int year, int moth, int day, int hour, int min, int sec) =>
        ElapsedSeconds(new DateTime(year, moth, day, hour, min, sec), DateTime.Now);

    internal static string ElapsedSeconds(DateTime start, DateTime now)
    {
        // A moment without a zone counts as UTC; the local clock is converted to UTC.
        var endTicks = now.ToFileTimeUtc();
        var startTicks = start.ToFileTimeUtc();
        Log.Info("dateEnd :" + endTicks / 10_000_000);
        Log.Info("dateStart :" + startTicks / 10_000_000);
        var seconds = (endTicks - startTicks) / 10_000_000;
        var text = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Log.Info("time :" + text);
        return text;
    }
}

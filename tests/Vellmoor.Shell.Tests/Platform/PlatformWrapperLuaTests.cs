/*
 * Calls the bridge's operations from Lua and checks three effects of each: the native calls made,
 * the Lua callbacks reached and the value answered. The constructor sets the native answers, then
 * starts the fixture with a script that fills PLATFORM_WRAPPER with noting functions. Each table
 * row gives a Lua expression and the three effects as text, which the formatting methods at the
 * end rebuild from the recorded values. An empty text therefore means that nothing was called, and
 * a change in the formatting has to be matched in the rows.
 */
using System.Globalization;
using Vellmoor.Engine;

namespace Vellmoor.Shell.Tests.Platform;

/// <summary>Every operation and native message of the bridge, called from Lua as the scripts call them.</summary>
public sealed class PlatformWrapperLuaTests : IDisposable
{
    /// <summary>
    /// Show cuts the package prefix off by its length, so a recorded class has to share the one
    /// that SDKTool has.
    /// </summary>
    private const string Umeng = "com.lumr.tavo.UmengAPI";

    // Every member of PLATFORM_WRAPPER notes its name and arguments; GetUserID also answers a text.
    private const string AllCallbacks = """
        for _, name in ipairs({
            "GetZZImgCallback", "UploadZZImgCallback", "JoinPlayRoom", "JoinGameGroup", "OnGetTokenInfo",
            "OnPayCallBack", "OnAliPayCallback", "ShareGameCallBack", "PlexaAdsCallback", "GetIphonePayFinish", "SendYSDKPayData",
            "YSDKLimitNotify", "OnCancelLogin", "OnIAPEvent", "OnUploadReccordFileComplete", "OnDownloadRecordFileComplete",
            "OnPlayRecordFilComplete", "BackToForeGround", "BackKeyDown", "GetAppleLoginInfo", "GetIsAppleLogin", "GetVivoInfoAD",
            "GetHuaweiDataAD", "HuaweiShipmentsPassBack", "GetVentoXData", "GetJuheRewardVideoAd", "GetUserIdAndRoomId_ks",
            "ReadyBindAccount_ks", "GetKuaishouInfo", "GetChaaelLoginData", "GetChannlePlayADData", "GetHuaweiPayInfoCallback",
            "HuaweiPayGetItem", "GetXiaomiPayInfoCallback" }) do
            PLATFORM_WRAPPER[name] = function(...) note(name, ...) end
        end
        PLATFORM_WRAPPER.GetUserID = function() note("GetUserID") return "u-7" end
        """;

    /// <summary>
    /// Built anew for each test case, since xUnit creates a new instance of the class every time;
    /// noted and recorded calls thus start out empty.
    /// </summary>
    private readonly PlatformFixture _fixture = new();
    /// <summary>
    /// Separate from the fixture's own SDKTool recorder; the main test joins the two lists before
    /// comparing.
    /// </summary>
    private readonly RecordingNativeClass _umeng = RecordingNativeClass.Register(Umeng);

    /// <summary>
    /// Prepares what the native methods answer before the scene is built, so the values are in
    /// place from the first frame on. They return in the result column of the rows: GetCacheRoomID,
    /// for example, answers r-42.
    /// </summary>
    public PlatformWrapperLuaTests()
    {
        _fixture.SdkToolCalls.Answer("YinlianVersion", "5.1.0");
        // The raw bytes reach the script as a Lua string, which is why the rows expect
        // GetZZImgCallback(jpg) and not a byte count.
        _fixture.SdkToolCalls.Answer("GetZZImgData", "jpg"u8.ToArray());
        // A fraction that binary floating point holds exactly, so it still prints as 0.75 after
        // passing through Lua.
        _fixture.SdkToolCalls.Answer("getBatteryLevel", 0.75f);
        _fixture.SdkToolCalls.Answer("GetAddInfoStr", "广州");
        _fixture.SdkToolCalls.Answer("GetCacheRoomID", "r-42");
        _fixture.SdkToolCalls.Answer("GetCacheGroupID", "g-9");
        _fixture.SdkToolCalls.Answer("GetChannelName", "desktop");
        // When a constructor throws, there is no instance on which xUnit could call Dispose. The
        // fixture is therefore released here, because it would otherwise leave its host and the
        // static bridge fields set for later tests; the bare throw keeps the first error and its
        // stack trace.
        try { _fixture.Start(AllCallbacks); }
        catch
        {
            _fixture.Dispose();
            throw;
        }
    }

    public void Dispose() => _fixture.Dispose();

    /// <summary>Lua call on the bridge <c>w</c>; the native calls it makes; the Lua callbacks it reaches; what it answers.</summary>
    public static TheoryData<string, string, string, string> Operations => new()
    {
        // forwarders and the pause notice
        { "w:OnPurchaseSucc('a', 'b', 'c')", "", "OnIAPEvent(a, b, c)", "nil" },
        { "w:GetUserIdFromLua()", "", "GetUserID()", "u-7" },
        { "w:JoinPlayRoom('r1')", "", "JoinPlayRoom(r1)", "nil" },
        { "w:JoinGameGroup('g1')", "", "JoinGameGroup(g1)", "nil" },
        { "w:BackKeyDown()", "", "BackKeyDown()", "nil" },
        { "w:GetLoginInvoke() ~= nil", "", "", "true" },
        { "w:ApplicationPause(true)", "", "BackToForeGround(true)", "nil" },
        // WeChat login
        { "w:WeChatLogin('default')", "SDKTool.weChatLogin()", "", "nil" },
        { "w:GetTokenFromServer('cancel')", "", "OnCancelLogin()", "nil" },
        { "w:GetToken()", "", "", "nil" },
        { "w:GetOpenId()", "", "", "nil" },
        { "w:GetRefreshToken()", "", "", "nil" },
        // payments
        { "w:Pay('order')", "SDKTool.weChatPay(order)", "", "nil" },
        { "w:AliPay('order')", "SDKTool.aliPay(order)", "", "nil" },
        { "w:GetYinLianVersion()", "SDKTool.YinlianVersion()", "", "5.1.0" },
        { "w:YinLinaAliPay('x')", "SDKTool.YinLinaAliPay(x)", "", "nil" },
        { "w:YinLianWeChatPay('x')", "SDKTool.YinLianWeChatPay(x)", "", "nil" },
        { "w:GetShanDeAliPay('{}')", "SDKTool.ShanDeAndroidAliPay({})", "", "nil" },
        { "w:GetShanDeWechatPay('{}')", "SDKTool.ShanDeAndroidWechatPay({})", "", "nil" },
        { "w:HuaweiPayGetItem()", "SDKTool.HuaWeiPayGetItem()", "", "nil" },
        { "w:XiaoMiPay('i')", "SDKTool.ChnnelPay(i)", "", "nil" },
        { "w:AndroidChnnelPay('i')", "SDKTool.ChnnelPay(i)", "", "nil" },
        { "w:KuaishouAndroidPay('i')", "SDKTool.KuaishouPay(i)", "", "nil" },
        { "w:PayResultCallBack('0')", "", "OnPayCallBack(0)", "nil" },
        { "w:AliPayResultCallback('9000')", "", "OnAliPayCallback(9000)", "nil" },
        { "w:GetHuaweiPayInfoCallback('h')", "", "GetHuaweiPayInfoCallback(h)", "nil" },
        { "w:GetXiaomiPayInfoCallback('m')", "", "GetXiaomiPayInfoCallback(m)", "nil" },
        { "w:GetApplePayCredentials('p#r#extra')", "", "OnIAPEvent(ok, p, r)", "nil" },
        { "w:GetApplePayCancel('t')", "", "OnIAPEvent(t,  ,  )", "nil" },
        { "w:GetIphonePayFinish('f')", "", "GetIphonePayFinish(f)", "nil" },
        { "w:IapProcess('a', 'b', 'c')", "", "OnIAPEvent(a, b, c)", "nil" },
        { "w:IphoneAppPay('6', 'gem')", "", "", "nil" },
        { "w:SendServerApplePayData()", "", "", "nil" },
        { "w:CloseUserDefaultsPaymentData()", "", "", "nil" },
        // analytics
        { "CS.PlatformWrapper.StaticUmengOnEvent('e', 'l')", "UmengAPI.onEvent(e, l)", "", "nil" },
        { "w:UmengOnEvent('e', 'l')", "UmengAPI.onEvent(e, l)", "", "nil" },
        { "w:UmengOnEventObject('e', '[]')", "UmengAPI.onEventObject(e, [])", "", "nil" },
        { "w:UmengSetFirstLaunchEvent('a')", "UmengAPI.setFirstLaunchEvent(a)", "", "nil" },
        { "w:UmengStartLevel('1')", "UmengAPI.startLevel(1)", "", "nil" },
        { "w:UmengFailLevel('1')", "UmengAPI.failLevel(1)", "", "nil" },
        { "w:UmengFinishLevel('1')", "UmengAPI.finishLevel(1)", "", "nil" },
        { "w:UmengBuy('gem', 2, 1.5)", "UmengAPI.buy(gem, 2:Int32, 1.5:Double)", "", "nil" },
        { "w:UmengUse('gem', 1, 0.5)", "UmengAPI.use(gem, 1:Int32, 0.5:Double)", "", "nil" },
        { "w:UmengPay(6, 60, 21)", "UmengAPI.pay(6:Double, 60:Double, 21:Int32)", "", "nil" },
        { "w:UmengBonus(100, 3)", "UmengAPI.bonus(100:Double, 3:Int32)", "", "nil" },
        { "w:UserLoginSucess('u')", "SDKTool.userLoginSucess(u)", "", "nil" },
        { "w:CheckNewUser('u')", "SDKTool.newUserRegister(u)", "", "nil" },
        { "w:paySucess('o', 6.5, 'wx')", "SDKTool.paySucess(o, 6.5:Single, wx)", "", "nil" },
        // sharing, pictures, QR codes, voice records
        { "w:ShareRoom('m', 'r')", "SDKTool.weChatShare(m, r)", "", "nil" },
        { "w:ShareGame(2)", "SDKTool.shareGame(2:Int32)", "", "nil" },
        { "w:ShareGameScreen('p', 1)", "SDKTool.shareGameScreen(p, 1:Int32)", "", "nil" },
        { "w:ShareTextureBytes('abc', 1)", "SDKTool.ShareTextureBytes(bytes[3], 1:Int32)", "", "nil" },
        { "w:ShareWebUrl('u', 't', 'd', 0)", "SDKTool.ShareWebUrl(u, t, d, 0:Int32)", "", "nil" },
        { "w:CopyToClipBoard('c', 0)", "SDKTool.CopyToClipBoard(c, 0:Int32)", "", "nil" },
        { "w:ShareSuccCallBack('ok')", "", "ShareGameCallBack(ok)", "nil" },
        { "w:SelectLocalImage(7)", "SDKTool.SelectLocalImage(7:Int32)", "", "nil" },
        { "w:HaveChooseZziMg('anything')", "SDKTool.GetZZImgData()", "GetZZImgCallback(jpg)", "nil" },
        { "w:GetZZImgData('')", "SDKTool.GetZZImgData()", "GetZZImgCallback(jpg)", "nil" },
        { "w:GenQrTexture('x').Width", "", "", "256" },
        { "QR_IMAGE.Sprite = CS.Vellmoor.Engine.Sprite.Whole(w:GenQrTexture('房间 8')) return w:GetContentFromQr(QR_IMAGE)", "", "", "房间 8" },
        { "w:CaptureScreenshot()", "", "", "nil" },
        { "w:SaveCameraTextureAlbum('qrvnk1.jpg', '/album')", "", "", "nil" },
        { "w:OnUploadReccordFileComplete('f', 'id')", "", "OnUploadReccordFileComplete(f, id)", "nil" },
        { "w:OnDownloadRecordFileComplete('f')", "", "OnDownloadRecordFileComplete(f)", "nil" },
        { "w:OnPlayRecordFileComplete('f')", "", "OnPlayRecordFilComplete(f)", "nil" },
        // adverts, channels, launcher
        { "w:ShowPlexaAds()", "SDKTool.ShowPlexaAdsAndroid()", "", "nil" },
        { "w:PlayPangoinAD('r')", "SDKTool.LoadPangoAndroidAD(r)", "", "nil" },
        { "w:PlayKuaihouAndroidAD()", "SDKTool.PlayKuaihouAD()", "", "nil" },
        { "w:AndroidChnnelPlayAD()", "SDKTool.ChnnlePlayAD()", "", "nil" },
        { "w:KuaishouAndroidLogin()", "SDKTool.KuaishouLogin()", "", "nil" },
        { "w:KuaishouAndroidLogout()", "SDKTool.KuaishouLogout()", "", "nil" },
        { "w:KuaishouAndroidSetupAntiAddict(true)", "SDKTool.SetupAntiAddictAndroid(True:Boolean)", "", "nil" },
        { "w:GetBindAccount_ks()", "SDKTool.BindAccountInfo()", "", "nil" },
        { "w:GetCreateRoom_ks()", "SDKTool.CreateRoomInfo()", "", "nil" },
        { "w:GetJoinRoom_ks()", "SDKTool.JoinRoomInfo()", "", "nil" },
        { "w:CallBundleResult_ks('u', 'g')", "SDKTool.CallBundleResult_KS(u, g)", "", "nil" },
        { "w:YSDKQQLogin('r')", "SDKTool.qqLogin(r)", "", "nil" },
        { "w:YSDKWeChatLogin('r')", "SDKTool.weChatLogin(r)", "", "nil" },
        { "w:YSDKlogout()", "SDKTool.logout()", "", "nil" },
        { "w:YSDKGameStart()", "SDKTool.ysdkGameStart()", "", "nil" },
        { "w:AndroidChnnelLogin()", "SDKTool.ChnnelLogin()", "", "nil" },
        { "w:PlexaAdsCallBackAndroid('COMPLETED')", "", "PlexaAdsCallback(COMPLETED)", "nil" },
        { "w:PlexaAdsCallBackIOS('SKIPPED')", "", "PlexaAdsCallback(SKIPPED)", "nil" },
        { "w:GetKuaishouInfo('i')", "", "GetKuaishouInfo(i)", "nil" },
        { "w:GetChannlePlayADData('d')", "", "GetChannlePlayADData(d)", "nil" },
        { "w:GetKuaishouToken('a#b')", "", "OnGetTokenInfo(a, b, )", "nil" },
        { "w:ReadyBindAccount_ks('i')", "", "ReadyBindAccount_ks(i)", "nil" },
        { "w:GetUserIdAndRoomId_ks('i')", "", "GetUserIdAndRoomId_ks(i)", "nil" },
        { "w:GetChaaelLoginData('d')", "", "GetChaaelLoginData(d)", "nil" },
        { "w:GetIsAppleLogin('i')", "", "GetIsAppleLogin(i)", "nil" },
        { "w:GetQihooPCLogTime(2000, 1, 1, 0, 0, 0) + 0 > 0", "", "", "true" },
        // device services
        { "w:GetLocationInfo()", "SDKTool.GetAddInfoStr()", "", "广州" },
        { "w:GetLatitudeLongitude('c')", "", "", "nil" },
        { "w:StartLocationService()", "", "", "nil" },
        { "w:GetBatteryLevel()", "SDKTool.getBatteryLevel()", "", "0.75" },
        { "type(w:GetInternalIP())", "", "", "string" },
        { "w:GetCacheRoomID()", "SDKTool.GetCacheRoomID()", "", "r-42" },
        { "w:SetCacheRoomID('r')", "SDKTool.SetCacheRoomID(r)", "", "nil" },
        { "w:GetCacheGroupID()", "SDKTool.GetCacheGroupID()", "", "g-9" },
        { "w:SetCacheGroupID('g')", "SDKTool.SetCacheGroupID(g)", "", "nil" },
        { "w:GetChannelName()", "SDKTool.GetChannelName()", "", "desktop" },
        // Scripts do not reach the quality settings themselves; DeviceServicesTests checks the level that is set.
        { "w:GetQualitySettings(4)", "", "", "nil" },
        { "w:RequsestIDFAiOS()", "", "", "nil" },
        { "w:GetIosIDFAiOS()", "", "", "nil" },
    };

    /// <summary>
    /// Runs one row from call to comparison. For w:GetKuaishouToken('a#b') the native text is
    /// empty, the callback text is "OnGetTokenInfo(a, b, )" with an empty third argument, and the
    /// result is nil. Since each row compares all three texts, an extra native call or callback
    /// fails it just as a missing one does.
    /// </summary>
    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_operation_is_callable_from_Lua_and_does_its_work(string call, string native, string callbacks, string result)
    {
        // Created for every row although just the QR code row uses it: that row puts a generated
        // picture on the image and has the bridge read the text back.
        var image = new SceneObject("QrImage").AddComponent<Image>();
        // Set as a global because the chunk runs in the global environment and has no other way to
        // reach a C# local.
        _fixture.Env.Global["QR_IMAGE"] = image;
        // Most rows are bare expressions and need a return in front to give a result. The QR code
        // row has an assignment first and brings its own return, so it must stay as it is.
        var chunk = call.Contains("return", StringComparison.Ordinal) ? call : "return " + call;

        // The bridge is looked up through the static field in each chunk, as w is local to the
        // chunk and gone when it ends.
        var answer = _fixture.Lua("local w = CS.PlatformWrapper.Instance " + chunk);

        // A method without a result and one that answers null both show as nil, so this line alone
        // cannot tell them apart.
        Assert.Equal(result, Show(answer));
        // SDKTool calls come before UmengAPI calls whatever their real order, because the lists
        // are joined and not sorted by time. A row that called both classes would have to be
        // written that way round.
        Assert.Equal(native, string.Join("; ", _fixture.SdkToolCalls.Calls.Concat(_umeng.Calls).Select(Show)));
        // The first noted value is the callback's name and the rest are its arguments. A callback
        // without arguments gives empty brackets, as in BackKeyDown().
        Assert.Equal(callbacks, string.Join("; ", _fixture.Calls().Select(c => $"{c[0]}({string.Join(", ", c.Skip(1).Select(LuaArgument))})")));
        // Catches what the three texts cannot show, namely an error that was logged rather than
        // raised to the script.
        Assert.Empty(_fixture.Failures);
    }

    /// <summary>
    /// Calls whose work goes on after they return. The same methods can take another path for other
    /// texts: GetTokenFromServer('cancel') and WeChatLogin('default') stand in the table above,
    /// with a callback and a native call instead.
    /// </summary>
    public static TheoryData<string> TokenRequests => new()
    {
        "w:GetTokenFromServer('code-1')",
        "w:RefreshTokenFromServer('refresh-1')",
        "w:WeChatLogin('refresh-1')",
        "w:Test_SELF()",
        "w:UploadPlayerZzImag('u1', 'jpeg bytes')",
    };

    /// <summary>
    /// Checks the moment of return alone: no frame is stepped after the call, so the outcome of the
    /// request is not covered. The script gets nil, no callback has run and no failure is logged.
    /// </summary>
    [Theory]
    [MemberData(nameof(TokenRequests))]
    public void The_operations_that_start_a_request_return_at_once_from_Lua(string call)
    {
        Assert.Null(_fixture.Lua("local w = CS.PlatformWrapper.Instance return " + call));
        Assert.Empty(_fixture.Calls());
        Assert.Empty(_fixture.Failures);
    }

    /// <summary>
    /// An exception thrown in the bridge crosses into Lua as a script error and leaves the chunk as
    /// a LuaException. The message is checked too, since a misspelt method name would also raise a
    /// LuaException.
    /// </summary>
    [Theory]
    [InlineData("w:QihooPCLaunchGame()")]
    [InlineData("w:QihooPCUserAuthentic()")]
    [InlineData("w:QihooPCPay('https://pay.example/1')")]
    public void The_launcher_operations_raise_an_error_to_the_script_off_Windows(string call)
    {
        var error = Assert.Throws<LuaException>(() => _fixture.Lua("local w = CS.PlatformWrapper.Instance return " + call));
        Assert.Contains("only on Windows", error.Message);
    }

    [Fact]
    public void Scripts_read_and_assign_both_static_access_fields()
    {
        // The comparison alone would also hold if both fields were nil, so the chunk tests for nil
        // as well.
        Assert.Equal(true, _fixture.Lua("return CS.PlatformWrapper.Instance == CS.PlatformWrapper.ins and CS.PlatformWrapper.ins ~= nil"));

        // Assigning nil in Lua has to clear the C# fields themselves, which is why they are read
        // from C# below. They are static and outlive the test, but the fixture sets both to null
        // when it is built and when it is disposed.
        _fixture.Lua("CS.PlatformWrapper.ins = nil CS.PlatformWrapper.Instance = nil");

        Assert.Null(PlatformWrapper.ins);
        Assert.Null(PlatformWrapper.Instance);
    }

    /// <summary>
    /// Writes a call as the rows do: class com.lumr.tavo.SDKTool, method shareGame and the int 2
    /// become "SDKTool.shareGame(2:Int32)". This overload is picked for recorded calls, while other
    /// values go to the one that takes an object.
    /// </summary>
    private static string Show(NativeCall call) =>
        $"{call.ClassName["com.lumr.tavo.".Length..]}.{call.MethodName}({string.Join(", ", call.Arguments.Select(NativeArgument))})";

    // Native arguments other than text carry their type, which the native side's signatures fix.
    private static string NativeArgument(object? value) => value switch
    {
        null => "nil",
        string s => s,
        byte[] bytes => $"bytes[{bytes.Length}]",
        IFormattable number => $"{number.ToString(null, CultureInfo.InvariantCulture)}:{value.GetType().Name}",
        _ => $"{value}:{value.GetType().Name}",
    };

    /// <summary>
    /// Leaves the type off, unlike NativeArgument, because the rows give callback arguments as
    /// plain values. A byte array shows its length; everything else, including bytes that arrived
    /// as text, goes through Show.
    /// </summary>
    private static string LuaArgument(object? value) => value switch
    {
        byte[] bytes => $"bytes[{bytes.Length}]",
        _ => Show(value),
    };

    /// <summary>
    /// Writes values the way Lua spells them. Booleans need their own arm, as .NET would print True
    /// and the rows expect true. Numbers use the invariant culture, so 0.75 keeps its point on a
    /// machine whose language writes a comma.
    /// </summary>
    private static string Show(object? value) => value switch
    {
        null => "nil",
        bool b => b ? "true" : "false",
        IFormattable number => number.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}

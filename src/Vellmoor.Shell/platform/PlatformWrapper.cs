using Vellmoor.Engine;
using Vento_Framework;

/// <summary>
/// The scripts' way to the platform's native SDK layer, and the way its results come back: outgoing calls go to
/// the native classes by name, native messages arrive by name on this component's scene object, and results reach
/// the Lua functions of the table PLATFORM_WRAPPER, which are looked up once, when the component starts.
/// </summary>
[LuaExposed]
public sealed partial class PlatformWrapper : Behaviour
{
    public const string SdkToolClass = "com.lumr.tavo.SDKTool";
    public const string UmengApiClass = "com.lumr.tavo.UmengAPI";

    /// <summary>The scene object name native messages are addressed to, unless the deployment names another.</summary>
    internal const string DefaultObjectName = "PlatformWrapper";

    /// <summary>The component, set when it starts.</summary>
    public static PlatformWrapper? ins;

    /// <summary>Native class for login, payment, sharing, adverts, channel SDKs and device queries.</summary>
    public string sdkToolName = SdkToolClass;

    /// <summary>Native class for analytics.</summary>
    public string umengAPIName = UmengApiClass;

    /// <summary>The product's WeChat app id, a deployment setting.</summary>
    public string AppId = DeploymentSettings.Current.WeChatAppId;

    // The app secret is a deployment setting too; it goes only into the token request, never to a script or a log.
    internal string AppSecret = DeploymentSettings.Current.WeChatAppSecret;

    private ScreenCapture? _screenCapture;
    private string? _accesstoken;
    private string? _openid;
    private string? _refreshToken;
    private readonly UiEvent _loginEvent = new();

    /// <summary>The component, set when it is created.</summary>
    public static PlatformWrapper? Instance;

    private PurchaseSucc? _purchaseSucc;
    private GetUserID? _getUserId;
    private global::JoinPlayRoom? _joinPlayRoom;
    private global::JoinGameGroup? _joinGameGroup;
    private TokenInfoCallBack? _tokenInfoCallBack;
    private PayCallBack? _payCallBack;
    private AliPayCallback? _aliPayCallback;
    private ShareGameCallBack? _shareGameCallBack;
    private CancelLogin? _cancelLogin;
    private UpLoadFileCallBack? _onUploadReccordFileComplete;
    private ShareGameCallBack? _OnDownloadRecordFileComplete;
    private ShareGameCallBack? _OnPlayRecordFilComplete;
    private EnterBackgroundCallBack? _onEnterBackgroundCallBack;
    private BackKeyDownCallBack? _onBackKeyDownCallBack;
    private GetZZImgCallback? _getZzImgCallback;
    private UploadZZImgCallback? _uploadZzImgCallback;
    private PlexaAdsCallback? _plexaAdsCallback;
    private GetIphonePayCallback? _getIphonePayCallback;
    private SendYSDKPayDataCallback? _sendYSDKPayData;
    private YSDKLimitNotifyCallback? _ySDKLimitNotify;
    private GetAppleLoginInfoCallback? _getAppleLoginInfoCallback;
    private GetIsAppleLoginoCallback? _getIsAppleLoginoCallback;
    private GetVivoInfoADCallback? _getVivoInfoADCallback;
    private GetHuaweiInfoADCallback? _getHuaweiInfoADCallback;
    private GetHuaweiInfoShipmentsCallback? _getHuaweiInfoShipmentsCallback;
    private GetYLHInfoADCallback? _getVentoXDataCallback;
    private GetJuheInfoADCallback? _getJuheInfoADCallback;
    private GetUserIdAndRoomId_ksCallback? _getUserIdAndRoomId_KsCallback;
    private ReadyBindAccount_ksCallback? _readyBindAccount_KsCallback;
    private readonly QH360SDKHelper _qH360SDKHelper = new();
    private PlayKuaihouADCallback? _playKuaihouADCallback;
    private GetChaaelLoginDataCallback? _getChaaelLoginDataCallback;
    private GetChannlePlayADDataCallback? _getChannlePlayADDataCallback;
    private global::GetHuaweiPayInfoCallback? _getHuaweiPayInfoCallback;
    private global::HuaweiPayGetItem? _huaweiPayGetItem;
    private global::GetXiaomiPayInfoCallback? _getXiaomiPayInfoCallback;

    protected override void Awake()
    {
        Instance = this;
        ErrorReport.AddSecret(AppSecret);
    }

    protected override void Start()
    {
        ins = this;
        BindCallbacks(LuaBehaviour.luaEnv
            ?? throw new InvalidOperationException("PlatformWrapper cannot bind PLATFORM_WRAPPER: no LuaBehaviour has stored a Lua environment yet"));
    }

    /// <summary>Each slot keeps the function present now; later changes to PLATFORM_WRAPPER are not seen.</summary>
    private void BindCallbacks(LuaEnv env)
    {
        _getZzImgCallback = Bind<GetZZImgCallback>(env, "GetZZImgCallback");
        _uploadZzImgCallback = Bind<UploadZZImgCallback>(env, "UploadZZImgCallback");
        _getUserId = Bind<GetUserID>(env, "GetUserID");
        _joinPlayRoom = Bind<global::JoinPlayRoom>(env, "JoinPlayRoom");
        _joinGameGroup = Bind<global::JoinGameGroup>(env, "JoinGameGroup");
        _tokenInfoCallBack = Bind<TokenInfoCallBack>(env, "OnGetTokenInfo");
        _payCallBack = Bind<PayCallBack>(env, "OnPayCallBack");
        _aliPayCallback = Bind<AliPayCallback>(env, "OnAliPayCallback");
        _shareGameCallBack = Bind<ShareGameCallBack>(env, "ShareGameCallBack");
        _plexaAdsCallback = Bind<PlexaAdsCallback>(env, "PlexaAdsCallback");
        _getIphonePayCallback = Bind<GetIphonePayCallback>(env, "GetIphonePayFinish");
        _sendYSDKPayData = Bind<SendYSDKPayDataCallback>(env, "SendYSDKPayData");
        _ySDKLimitNotify = Bind<YSDKLimitNotifyCallback>(env, "YSDKLimitNotify");
        _cancelLogin = Bind<CancelLogin>(env, "OnCancelLogin");
        _purchaseSucc = Bind<PurchaseSucc>(env, "OnIAPEvent");
        _onUploadReccordFileComplete = Bind<UpLoadFileCallBack>(env, "OnUploadReccordFileComplete");
        _OnDownloadRecordFileComplete = Bind<ShareGameCallBack>(env, "OnDownloadRecordFileComplete");
        _OnPlayRecordFilComplete = Bind<ShareGameCallBack>(env, "OnPlayRecordFilComplete");
        _onEnterBackgroundCallBack = Bind<EnterBackgroundCallBack>(env, "BackToForeGround");
        _onBackKeyDownCallBack = Bind<BackKeyDownCallBack>(env, "BackKeyDown");
        _getAppleLoginInfoCallback = Bind<GetAppleLoginInfoCallback>(env, "GetAppleLoginInfo");
        _getIsAppleLoginoCallback = Bind<GetIsAppleLoginoCallback>(env, "GetIsAppleLogin");
        _getVivoInfoADCallback = Bind<GetVivoInfoADCallback>(env, "GetVivoInfoAD");
        _getHuaweiInfoADCallback = Bind<GetHuaweiInfoADCallback>(env, "GetHuaweiDataAD");
        _getHuaweiInfoShipmentsCallback = Bind<GetHuaweiInfoShipmentsCallback>(env, "HuaweiShipmentsPassBack");
        _getVentoXDataCallback = Bind<GetYLHInfoADCallback>(env, "GetVentoXData");
        _getJuheInfoADCallback = Bind<GetJuheInfoADCallback>(env, "GetJuheRewardVideoAd");
        _getUserIdAndRoomId_KsCallback = Bind<GetUserIdAndRoomId_ksCallback>(env, "GetUserIdAndRoomId_ks");
        _readyBindAccount_KsCallback = Bind<ReadyBindAccount_ksCallback>(env, "ReadyBindAccount_ks");
        _playKuaihouADCallback = Bind<PlayKuaihouADCallback>(env, "GetKuaishouInfo");
        _getChaaelLoginDataCallback = Bind<GetChaaelLoginDataCallback>(env, "GetChaaelLoginData");
        _getChannlePlayADDataCallback = Bind<GetChannlePlayADDataCallback>(env, "GetChannlePlayADData");
        _getHuaweiPayInfoCallback = Bind<global::GetHuaweiPayInfoCallback>(env, "GetHuaweiPayInfoCallback");
        _huaweiPayGetItem = Bind<global::HuaweiPayGetItem>(env, "HuaweiPayGetItem");
        _getXiaomiPayInfoCallback = Bind<global::GetXiaomiPayInfoCallback>(env, "GetXiaomiPayInfoCallback");
    }

    /// <summary>The member of PLATFORM_WRAPPER as a callable; none when it is absent or nil.</summary>
    private static T? Bind<T>(LuaEnv env, string member) where T : Delegate => env.GetInPath<T>("PLATFORM_WRAPPER." + member);

    // Forwarders call their slot without testing it: an empty slot is a null-reference error for the caller
    // (a script error, or an exception the frame loop logs for a native message), and nothing is forwarded.

    public void OnPurchaseSucc(string? name, string? itemID, string? receipt) => _purchaseSucc!(name, itemID, receipt);

    public string? GetUserIdFromLua() => _getUserId!();

    public void JoinPlayRoom(string? roomid) => _joinPlayRoom!(roomid);

    public void JoinGameGroup(string? groupId) => _joinGameGroup!(groupId);

    public void BackKeyDown() => _onBackKeyDownCallBack!();

    public UiEvent GetLoginInvoke() => _loginEvent;

    /// <summary>The engine's pause notice: true when the app goes to the background, false when it returns.</summary>
    protected override void OnApplicationPause(bool paused) => ApplicationPause(paused);

    /// <summary>The pause notice as scripts call it; does nothing while "PLATFORM_WRAPPER.BackToForeGround" is unbound.</summary>
    public void ApplicationPause(bool pauseStatus) => _onEnterBackgroundCallBack?.Invoke(pauseStatus);
}

// The shapes of the Lua functions that PlatformWrapper's callback slots hold; the scripts' contract fixes every name.
// They stand together in one file because each is one line and they are read as one table.

public delegate void PurchaseSucc(string? result, string? itemID, string? receipt);
public delegate string? GetUserID();
public delegate void JoinPlayRoom(string? roomID);
public delegate void JoinGameGroup(string? groupID);
public delegate void TokenInfoCallBack(string? openID, string? token, string? refreshToken);
public delegate void PayCallBack(string? result);
public delegate void AliPayCallback(string? result);
public delegate void ShareGameCallBack(string? result);
public delegate void PlexaAdsCallback(string? result);
public delegate void GetIphonePayCallback(string? result);
public delegate void SendYSDKPayDataCallback(string? result);
public delegate void YSDKLimitNotifyCallback(string? result);
public delegate void GetAppleLoginInfoCallback(string? result);
public delegate void GetIsAppleLoginoCallback(string? result);
public delegate void GetVivoInfoADCallback(string? result);
public delegate void GetHuaweiInfoADCallback(string? result);
public delegate void GetYLHInfoADCallback(string? result);
public delegate void GetJuheInfoADCallback(string? result);
public delegate void GetUserIdAndRoomId_ksCallback(string? result);
public delegate void ReadyBindAccount_ksCallback(string? result);
public delegate void PlayKuaihouADCallback(string? result);
public delegate void GetChaaelLoginDataCallback(string? result);
public delegate void GetChannlePlayADDataCallback(string? result);
public delegate void GetHuaweiPayInfoCallback(string? result);
public delegate void GetXiaomiPayInfoCallback(string? result);
public delegate void CancelLogin();
public delegate void BackKeyDownCallBack();
public delegate void HuaweiPayGetItem();
public delegate void EnterBackgroundCallBack(bool pauseStatus);
public delegate void UpLoadFileCallBack(string? fileName, string? fileID);
public delegate void GetZZImgCallback(byte[]? bytes);
public delegate void UploadZZImgCallback(int result);
public delegate void GetHuaweiInfoShipmentsCallback(string? result, string? sign);

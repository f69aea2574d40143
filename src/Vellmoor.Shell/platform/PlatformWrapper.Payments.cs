using Vellmoor.Engine;

// Payments: the order texts go to the native layer unchanged and the results come back as native messages.
public sealed partial class PlatformWrapper
{
    public void Pay(string? data) => NativeClass.CallStatic(sdkToolName, "weChatPay", data);

    public void AliPay(string? orderStr) => NativeClass.CallStatic(sdkToolName, "aliPay", orderStr);

    public string? GetYinLianVersion() => NativeClass.CallStatic<string>(sdkToolName, "YinlianVersion");

    public void YinLinaAliPay(string? result) => NativeClass.CallStatic(sdkToolName, "YinLinaAliPay", result);

    public void YinLianWeChatPay(string? result) => NativeClass.CallStatic(sdkToolName, "YinLianWeChatPay", result);

    public void GetShanDeAliPay(string? orderJson) => NativeClass.CallStatic(sdkToolName, "ShanDeAndroidAliPay", orderJson);

    public void GetShanDeWechatPay(string? orderJson) => NativeClass.CallStatic(sdkToolName, "ShanDeAndroidWechatPay", orderJson);

    public void HuaweiPayGetItem() => NativeClass.CallStatic(sdkToolName, "HuaWeiPayGetItem");

    public void XiaoMiPay(string? info) => NativeClass.CallStatic(sdkToolName, "ChnnelPay", info);

    public void AndroidChnnelPay(string? result) => NativeClass.CallStatic(sdkToolName, "ChnnelPay", result);

    public void KuaishouAndroidPay(string? info) => NativeClass.CallStatic(sdkToolName, "KuaishouPay", info);

    public void PayResultCallBack(string? result) => _payCallBack!(result);

    public void AliPayResultCallback(string? result) => _aliPayCallback!(result);

    public void GetHuaweiPayInfoCallback(string? result) => _getHuaweiPayInfoCallback!(result);

    public void GetXiaomiPayInfoCallback(string? result) => _getXiaomiPayInfoCallback!(result);

    /// <summary>Apple's product id and receipt joined by "#"; a text without "#" has no receipt and is rejected.</summary>
    public void GetApplePayCredentials(string? credentials)
    {
        var parts = (credentials ?? "").Split('#');
        var productId = parts[0];
        var receipt = parts[1];
        Log.Info("支付数据 3======" + productId);
        Log.Info("支付数据 4======" + receipt);
        _purchaseSucc!("ok", productId, receipt);
    }

    public void GetApplePayCancel(string? cancel) => _purchaseSucc!(cancel, " ", " ");

    public void GetIphonePayFinish(string? finish)
    {
        Log.Info("finish===" + finish);
        _getIphonePayCallback!(finish);
    }

    public void IapProcess(string? result, string? itemID, string? receipt) => _purchaseSucc!(result, itemID, receipt);

    // Apple purchases have their native side only on iOS, which this build does not contain.
    public void IphoneAppPay(string? payNumber, string? payID) { }

    public void SendServerApplePayData() { }

    public void CloseUserDefaultsPaymentData() { }
}

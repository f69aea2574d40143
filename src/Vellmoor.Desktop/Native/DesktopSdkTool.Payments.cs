namespace Vellmoor.Desktop;

// Payments: a sheet per provider; its result message carries "success", "cancel" or "fail".
internal sealed partial class DesktopSdkTool
{
    public void weChatPay(string? data) => Pay("微信支付", "PayResultCallBack", data);
    public void aliPay(string? orderStr) => Pay("支付宝", "AliPayResultCallback", orderStr);
    public void YinLinaAliPay(string? result) => Pay("银联支付（支付宝）", "AliPayResultCallback", result);
    public void YinLianWeChatPay(string? result) => Pay("银联支付（微信）", "PayResultCallBack", result);
    public void ShanDeAndroidAliPay(string? orderJson) => Pay("杉德支付（支付宝）", "AliPayResultCallback", orderJson);
    public void ShanDeAndroidWechatPay(string? orderJson) => Pay("杉德支付（微信）", "PayResultCallBack", orderJson);
    public void ChnnelPay(string? info) => Pay("渠道支付", "GetXiaomiPayInfoCallback", info);
    public void KuaishouPay(string? info) => Pay("快手支付", "PayResultCallBack", info);

    /// <summary>Huawei's query for bought items that were not yet delivered: a sheet without an order.</summary>
    public void HuaWeiPayGetItem() => Sheets.Show(new PaymentSheet("华为支付", null, paid => Send("GetHuaweiPayInfoCallback", paid ? Success : Cancelled)));

    public string YinlianVersion() => "desktop-1.0";

    /// <summary>An empty order fails at once, as the vendors' SDKs refuse one; any other opens the provider's sheet.</summary>
    private void Pay(string provider, string message, string? order)
    {
        if (string.IsNullOrWhiteSpace(order))
        {
            Send(message, Failed);
            return;
        }
        Sheets.Show(new PaymentSheet(provider, order, paid => Send(message, paid ? Success : Cancelled)));
    }
}

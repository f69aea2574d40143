using Vellmoor.Engine;

// Analytics: each operation only passes its arguments on, in order and with exactly these types.
public sealed partial class PlatformWrapper
{
    /// <summary>Needs no component, so the boot can report before any scene with the bridge exists.</summary>
    public static void StaticUmengOnEvent(string? eventId, string? label) =>
        NativeClass.CallStatic(UmengApiClass, "onEvent", eventId, label);

    public void UmengOnEvent(string? eventId, string? label) => StaticUmengOnEvent(eventId, label);

    public void UmengOnEventObject(string? eventId, string? arr) =>
        NativeClass.CallStatic(umengAPIName, "onEventObject", eventId, arr);

    public void UmengSetFirstLaunchEvent(string? eventIdList) =>
        NativeClass.CallStatic(umengAPIName, "setFirstLaunchEvent", eventIdList);

    public void UmengStartLevel(string? level) => NativeClass.CallStatic(umengAPIName, "startLevel", level);

    public void UmengFailLevel(string? level) => NativeClass.CallStatic(umengAPIName, "failLevel", level);

    public void UmengFinishLevel(string? level) => NativeClass.CallStatic(umengAPIName, "finishLevel", level);

    public void UmengBuy(string? item, int number, double price) =>
        NativeClass.CallStatic(umengAPIName, "buy", item, number, price);

    public void UmengUse(string? item, int number, double price) =>
        NativeClass.CallStatic(umengAPIName, "use", item, number, price);

    public void UmengPay(double money, double coin, int source) =>
        NativeClass.CallStatic(umengAPIName, "pay", money, coin, source);

    public void UmengBonus(double coin, int trigger) =>
        NativeClass.CallStatic(umengAPIName, "bonus", coin, trigger);

    public void UserLoginSucess(string? tempData) => NativeClass.CallStatic(sdkToolName, "userLoginSucess", tempData);

    public void CheckNewUser(string? tempData) => NativeClass.CallStatic(sdkToolName, "newUserRegister", tempData);

    public void paySucess(string? orderID, float price, string? platform) =>
        NativeClass.CallStatic(sdkToolName, "paySucess", orderID, price, platform);
}

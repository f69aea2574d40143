namespace Vellmoor.Desktop;

// The login, new-user and payment reports go to the analytics file, beside the analytics class's events.
internal sealed partial class DesktopSdkTool
{
    public void userLoginSucess(string? tempData) => DesktopUmengApi.Record(nameof(userLoginSucess), tempData);
    public void newUserRegister(string? tempData) => DesktopUmengApi.Record(nameof(newUserRegister), tempData);
    public void paySucess(string? orderID, float price, string? platform) => DesktopUmengApi.Record(nameof(paySucess), orderID, price, platform);
}

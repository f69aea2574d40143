using System.Numerics;
using Vellmoor.Desktop;
using Vellmoor.Engine;

namespace Vellmoor.EndToEnd.Tests;

/// <summary>
/// The README's plain start, played with real clicks in the window: the app serves itself, the login asks for the
/// agreement first, the player ticks it and logs in through the WeChat authorisation sheet, reaches the lobby whose
/// top bar shows the nickname the app's own server hands out and the coins, and pays through the payment sheet,
/// whose result the player reads.
/// </summary>
public sealed class LoginFlowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("vellmoor-e2e-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    private string Data => Path.Combine(_folder, "data");

    [DisplayFact]
    public void A_player_agrees_logs_in_through_the_sheet_sees_the_nickname_and_coins_and_pays()
    {
        var places = Places();
        var shot = Path.Combine(_folder, "lobby.png");
        using var display = new PrivateDisplay();
        var xdotool = new Xdotool(display.Name);
        using var app = DesktopProcess.Start(["--data", Data, "--screenshot", shot], new Dictionary<string, string?> { ["DISPLAY"] = display.Name });
        var log = new AppLog(Path.Combine(Data, "vellmoor.log"));

        log.WaitFor("LoginView shown", TimeSpan.FromSeconds(120));
        var window = xdotool.FindWindow(app.Id);
        xdotool.Click(window, places["login"]);
        log.WaitFor("LoginView: 请先阅读并同意《用户协议》和《隐私政策》");
        xdotool.Click(window, places["check"]);
        log.WaitFor("LoginView: 已同意用户协议和隐私政策");
        xdotool.Click(window, places["login"]);
        log.WaitFor("desktop SDK: weChatLogin opens the authorisation sheet");
        xdotool.Click(window, places["同意"]);
        var shown = log.WaitFor("LobbyView shown: open id：");
        var topBar = log.WaitFor("LobbyView: 昵称 ");
        xdotool.Click(window, places["shop"]);
        log.WaitFor("LobbyView: 等待支付…");
        xdotool.Click(window, places["确认支付"]);
        log.WaitFor("LobbyView: 支付成功");
        var result = app.Interrupt();

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");
        var text = log.Text;
        // The open id the lobby shows is the one the token exchange with the app's own server gave.
        var openId = shown["LobbyView shown: open id：".Length..].Trim();
        Assert.StartsWith("o", openId);
        Assert.Contains("_openid====" + openId, text);
        Assert.Contains("---------get token succ:-------------default", text);
        Assert.Contains("content server: GET /sns/dev/authorize", text);
        Assert.Contains("desktop SDK: PayResultCallBack(\"success\")", text);
        Assert.DoesNotContain(DeploymentSettingsSecret(), text);
        // The nickname came from the user-info call with the login's access token, which the server's log hides.
        Assert.Matches("^LobbyView: 昵称 牌友[0-9]{4}，金币 12800$", topBar.Trim());
        Assert.Contains("content server: GET /sns/userinfo?access_token=***&openid=" + openId, text);
        Assert.Contains("Toast: 支付成功", text);

        var image = Screenshots.Load(shot);
        // The lobby is what the window shows last: its orange shop icon where the login view has none, and the nickname lit.
        var icon = places.Rect("shop icon");
        var shop = Screenshots.Pixel(image, (int)(icon.X + icon.Width / 2), (int)(icon.Y + icon.Height * 0.22f));
        Assert.True(Screenshots.Distance(shop, (0xF8, 0x9A, 0x3E)) < 60, $"the shop icon reads {shop}");
        var (_, lit) = Screenshots.Analyse(image, places.Rect("nickname"));
        Assert.True(lit > 100, "the top bar shows no nickname");
    }

    private static string DeploymentSettingsSecret() => Vento_Framework.DeploymentSettings.ShippedDefaults().WeChatAppSecret;

    /// <summary>Where the login button, the lobby's shop button and the sheets' buttons are in the 1280 by 720 window, from the same scene and sheets laid out headless.</summary>
    private static Places Places()
    {
        Log.EchoToConsole = false;
        ComponentTypes.Register(typeof(PlatformWrapper).Assembly);
        using var host = new HeadlessHost(resourcesPath: DesktopProcess.ResourcesPath);
        var screen = host.AttachGraphics(1280, 720);
        DesktopNativeLayer.Register(host.Runtime);
        var places = new Places();
        // Only the layout is wanted: the scripts are not running here, so the scene's components may complain.
        var scene = host.Runtime.Builtin.FindScene("LoadScene")!.Instantiate(null);
        var login = scene.Single(o => o.Name == "LoginView");
        var lobby = scene.Single(o => o.Name == "Lobby");
        places.Add("login", login.Find("LoginButton")!);
        places.Add("check", login.Find("Agreement/Check")!);
        places.Add("shop", lobby.Find("BottomBar/ShopButton")!);
        places.Add("shop icon", lobby.Find("BottomBar/ShopButton/Icon")!);
        places.Add("nickname", lobby.Find("TopBar/Nickname")!);
        foreach (var (method, button) in new[] { ("weChatLogin", "同意"), ("weChatPay", "确认支付") })
        {
            if (method == "weChatPay") NativeClass.CallStatic(PlatformWrapper.SdkToolClass, method, "order");
            else NativeClass.CallStatic(PlatformWrapper.SdkToolClass, method);
            // Past the sheet's short opening, so the buttons are where the player sees them.
            host.Step(20);
            var sheet = SceneObject.FindByName("DesktopSdkSheets")!.Find("Sheet")!;
            places.Add(button, sheet.Find("Panel/" + button)!);
            // Escape closes the sheet, so the next one opens at once.
            screen.Input.TapKey(KeyCode.Escape);
            host.Step(2);
        }
        return places;
    }
}

internal sealed class Places : Dictionary<string, Vector2>
{
    private readonly Dictionary<string, Rect> _rects = [];

    public void Add(string name, SceneObject element)
    {
        var rect = element.GetComponent<RectTransform>()!.ScreenRect;
        _rects[name] = rect;
        this[name] = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
    }

    public Rect Rect(string name) => _rects[name];
}

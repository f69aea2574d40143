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
    public void A_player_agrees_logs_in_through_the_sheet_sees_the_nickname_and_coins_and_reads_the_result_of_each_lobby_action()
    {
        var pictures = Directory.CreateDirectory(Path.Combine(_folder, "Pictures")).FullName;
        File.Copy(Path.Combine(DesktopProcess.ResourcesPath, "UI", "Lobby", "avatar_default.png"), Path.Combine(pictures, "me.png"));
        // The user's pictures folder, as the desktop finds it: the XDG user directories file.
        var config = Directory.CreateDirectory(Path.Combine(_folder, "config")).FullName;
        File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), $"XDG_PICTURES_DIR=\"{pictures}\"\n");
        var places = Places(config);
        var shot = Path.Combine(_folder, "lobby.png");
        using var display = new PrivateDisplay();
        var xdotool = new Xdotool(display.Name);
        using var app = DesktopProcess.Start(["--data", Data, "--screenshot", shot], new Dictionary<string, string?> { ["DISPLAY"] = display.Name, ["XDG_CONFIG_HOME"] = config });
        var log = new AppLog(Path.Combine(Data, "vellmoor.log"));

        log.WaitFor("LoginView shown", TimeSpan.FromSeconds(120));
        var window = xdotool.FindWindow(app.Id);
        // Each click, then what the app's log says once it has been answered.
        string Click(string place, string answer)
        {
            xdotool.Click(window, places[place]);
            return log.WaitFor(answer);
        }
        Click("login", "LoginView: 请先阅读并同意《用户协议》和《隐私政策》");
        Click("check", "LoginView: 已同意用户协议和隐私政策");
        Click("login", "desktop SDK: weChatLogin opens the authorisation sheet");
        var shown = Click("同意", "LobbyView shown: open id：");
        var topBar = log.WaitFor("LobbyView: 昵称 ");
        Click("shop", "desktop SDK: PaymentSheet opens");
        Click("确认支付", "LobbyView: 支付成功");
        Click("share", "desktop SDK: ShareSheet opens");
        Click("分享", "LobbyView: 分享成功");
        // The advert runs its five seconds to the end.
        Click("reward", "desktop SDK: AdvertSheet opens");
        log.WaitFor("LobbyView: 奖励已到账");
        Click("qr", "LobbyView: 二维码内容：8806");
        Click("qr close", "LobbyView: 二维码已关闭");
        Click("create", "LobbyView: 创建房间即将开放，敬请期待");
        Click("avatar", "desktop SDK: PicturePickerSheet opens");
        var avatar = Click("me.png", "LobbyView: 头像");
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
        Assert.Contains("desktop SDK: ShareSuccCallBack(\"success\")", text);
        Assert.Contains("desktop SDK: PlexaAdsCallBackAndroid(\"COMPLETED\")", text);
        Assert.Contains("desktop SDK: picture chosen: " + Path.Combine(pictures, "me.png"), text);
        Assert.Contains(avatar.Trim(), new[] { "LobbyView: 头像已更新", "LobbyView: 头像上传失败，请稍后再试" });

        var image = Screenshots.Load(shot);
        // The lobby is what the window shows last: its orange shop icon where the login view has none, and the nickname lit.
        var icon = places.Rect("shop icon");
        var shop = Screenshots.Pixel(image, (int)(icon.X + icon.Width / 2), (int)(icon.Y + icon.Height * 0.22f));
        Assert.True(Screenshots.Distance(shop, (0xF8, 0x9A, 0x3E)) < 60, $"the shop icon reads {shop}");
        var (_, lit) = Screenshots.Analyse(image, places.Rect("nickname"));
        Assert.True(lit > 100, "the top bar shows no nickname");
    }

    private static string DeploymentSettingsSecret() => Vento_Framework.DeploymentSettings.ShippedDefaults().WeChatAppSecret;

    /// <summary>Where the login view's and the lobby's buttons and the sheets' buttons are in the 1280 by 720 window, from the same scene and sheets laid out headless.</summary>
    private static Places Places(string xdgConfig)
    {
        Log.EchoToConsole = false;
        ComponentTypes.Register(typeof(PlatformWrapper).Assembly);
        using var host = new HeadlessHost(resourcesPath: DesktopProcess.ResourcesPath);
        var screen = host.AttachGraphics(1280, 720);
        // The layer finds the pictures folder when it is made, as the app's does, through the same user directories file.
        var saved = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", xdgConfig);
        try { DesktopNativeLayer.Register(host.Runtime); }
        finally { Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", saved); }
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
        places.Add("share", lobby.Find("BottomBar/ShareButton")!);
        places.Add("reward", lobby.Find("TopBar/FreeReward")!);
        places.Add("qr", lobby.Find("BottomBar/QrButton")!);
        places.Add("qr close", lobby.Find("QrPanel/Panel/Close")!);
        places.Add("create", lobby.Find("ModeCards/CreateRoom")!);
        places.Add("avatar", lobby.Find("TopBar/Avatar")!);
        foreach (var (method, arguments, button) in new (string, object?[], string)[]
        {
            ("weChatLogin", [], "同意"), ("weChatPay", ["order"], "确认支付"), ("weChatShare", ["msg", "8806"], "分享"), ("SelectLocalImage", [1], "me.png"),
        })
        {
            NativeClass.CallStatic(PlatformWrapper.SdkToolClass, method, arguments);
            // Past the sheet's short opening, so the buttons are where the player sees them.
            host.Step(20);
            var sheet = SceneObject.FindByName("DesktopSdkSheets")!.Find("Sheet")!;
            places.Add(button, sheet.Find("Panel/" + button) ?? throw new InvalidOperationException($"the sheet of {method} has no {button}"));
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

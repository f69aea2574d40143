/*
 * Drives the sample game with injected pointer and key input and checks what a player would see:
 * labels, toasts and which views are active. The constructor starts the server, points the
 * settings at it, registers the desktop layer and loads the scene, so a test begins at the login
 * view and calls LogIn if it needs the lobby. Click advances the frames itself, while answers from
 * the server are awaited in real time. Log messages collect in _log with errors marked, and the
 * tests end by requiring that Failures is empty. Static settings are saved in fields and restored
 * by Dispose.
 */
using System.Numerics;
using Vellmoor.Content;
using Vellmoor.Desktop;
using Vellmoor.Desktop.Tests.Native;
using Vellmoor.Engine;
using Vento_Framework;

namespace Vellmoor.Desktop.Tests;

/// <summary>
/// The shipped sample game on the headless screen with the desktop SDK layer and a real content server as the
/// WeChat open platform: the login sheet, the lobby and each of its services, clicked through as a player would.
/// </summary>
public sealed partial class SampleGameTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("vellmoor-sample-").FullName;
    private readonly DeploymentSettings _savedSettings = DeploymentSettings.Current;
    private readonly bool _savedEnablePatch = GameConfig.EnablePatch;
    private readonly ContentServer _server = new();
    private readonly HeadlessHost _host;
    private readonly HeadlessBackend _screen;
    private readonly MemoryClipboard _clipboard = new();
    private readonly List<string> _log = [];
    private readonly string _pictures;

    public SampleGameTests()
    {
        Log.EchoToConsole = false;
        // Subscribed ahead of the rest of the set-up, so errors logged while the scene loads count
        // as failures too.
        Log.MessageReceived += OnLog;
        var shipped = DeploymentSettings.ShippedDefaults();
        // The server gets the id and secret the game ships with, so both sides agree. It must be
        // started before its BaseAddress is read for the settings.
        _server.Start(new ContentServerOptions { Folder = _folder, WeChatAppId = shipped.WeChatAppId, WeChatAppSecret = shipped.WeChatAppSecret });
        DeploymentSettings.Current = shipped with { WeChatApi = _server.BaseAddress, NetworkType = 2 };
        GameConfig.EnablePatch = false;
        ComponentTypes.Register(typeof(PlatformWrapper).Assembly);
        _host = new HeadlessHost(resourcesPath: Path.Combine(AppContext.BaseDirectory, "Resources"));
        // Screen rectangles and pointer positions in the tests are in pixels of this 1280 by 720
        // screen.
        _screen = _host.AttachGraphics(1280, 720);
        _host.Runtime.Ui!.DefaultFont = SdkFixture.Font;
        _pictures = Directory.CreateDirectory(Path.Combine(_folder, "Pictures")).FullName;
        // Larger than the avatar's 256 by 256 limit: fitted, 600 by 400 becomes 256 wide and about
        // 171 high, and the avatar test waits for that width.
        File.WriteAllBytes(Path.Combine(_pictures, "me.png"), TestPictures.Png(600, 400));
        DesktopNativeLayer.Register(_host.Runtime, new DesktopSdkOptions
        {
            AppId = shipped.WeChatAppId,
            WeChatApiAddress = _server.BaseAddress,
            Clipboard = _clipboard,
            PicturesFolder = _pictures,
        });
        LuaManager.Instance.Init();
        LuaManager.Instance.StartHotfix(false);
        Assert.True(_host.Runtime.Scenes.Load("LoadScene"));
        _host.Step(2);
    }

    /// <summary>
    /// The log handler is removed first, because the static event would otherwise keep this
    /// instance alive and feed it other tests' messages. The static PlatformWrapper references are
    /// cleared so that the next test doesn't find the wrapper of a disposed host.
    /// </summary>
    public void Dispose()
    {
        Log.MessageReceived -= OnLog;
        _host.Dispose();
        _server.Dispose();
        DeploymentSettings.Current = _savedSettings;
        GameConfig.EnablePatch = _savedEnablePatch;
        PlatformWrapper.Instance = null;
        PlatformWrapper.ins = null;
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Errors and exceptions get a prefix that Failures looks for, so an error "x" is stored as
    /// "FAILED: x" and other messages stay as they are.
    /// </summary>
    private void OnLog(string text, string stack, LogKind kind) => _log.Add(kind is LogKind.Error or LogKind.Exception ? "FAILED: " + text : text);

    /// <summary>
    /// Evaluated anew at each enumeration, so it reflects the log at that moment.
    /// </summary>
    private IEnumerable<string> Failures => _log.Where(l => l.StartsWith("FAILED: ", StringComparison.Ordinal));

    /// <summary>
    /// Found among the roots even while inactive, which lets tests ask whether it is open. Single
    /// throws if there is no such root or more than one.
    /// </summary>
    private SceneObject Lobby => _host.Runtime.Roots.Single(r => r.Name == "Lobby");

    private string LobbyText(string path) => Lobby.Find(path)!.GetComponent<Text>()!.Value;

    /// <summary>Presses and releases the pointer over the object of that path, then lets the frame loop answer.</summary>
    private void Click(SceneObject target)
    {
        var rect = target.GetComponent<RectTransform>()!.ScreenRect;
        // The pointer first rests over the target with the button up, then presses and releases,
        // one frame each. With the two frames below, a click takes five.
        foreach (var down in new[] { false, true, false })
        {
            // Aims at the centre: a rect at x = 100 with width 60 is clicked at 130. The rect is
            // read once, before the first frame, so the target should be standing still.
            _screen.Input.PointerPosition = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
            _screen.Input.SetButton(PointerButton.Left, down);
            _host.Step();
        }
        _host.Step(2);
    }

    /// <summary>
    /// Sheet buttons are found by object name, which equals their label; a missing one throws with
    /// that label instead of clicking nothing.
    /// </summary>
    private void ClickSheet(string label) =>
        Click(SceneObject.FindByName(SheetHost.ObjectName)!.Find("Sheet/Panel/" + label) ?? throw new InvalidOperationException($"no sheet button {label}"));

    private SceneObject Login => _host.Runtime.Roots.Single(r => r.Name == "LoginView");

    /// <summary>The text of the toast that shows over every view.</summary>
    private string Toast => SceneObject.FindByName("Toast")!.Find("Bubble/Label")!.GetComponent<Text>()!.Value;

    /// <summary>
    /// A sheet counts as open when its object exists, whatever its active state. Without a host
    /// object the answer is false.
    /// </summary>
    private bool SheetOpen => SceneObject.FindByName(SheetHost.ObjectName)?.Find("Sheet") is not null;

    /// <summary>
    /// Takes the whole path from a fresh login view to the lobby: tick the agreement, log in,
    /// consent on the sheet. The lobby opens only after the server has replied, hence the wait in
    /// real time, and a timeout reports the failures logged so far.
    /// </summary>
    private void LogIn()
    {
        Click(Login.Find("Agreement/Check")!);
        Click(Login.Find("LoginButton")!);
        ClickSheet("同意");
        Assert.True(_host.StepUntilReal(() => Lobby.ActiveSelf, TimeSpan.FromSeconds(10)), "the lobby did not open: " + string.Join(" | ", Failures));
        _host.Step(2);
    }

    [Fact]
    public void The_login_asks_for_the_agreement_before_it_opens_the_authorisation()
    {
        Click(Login.Find("LoginButton")!);

        Assert.False(SheetOpen);
        Assert.Equal("请先阅读并同意《用户协议》和《隐私政策》", Toast);

        // Both documents share this one sheet, so the reference stays good for the terms below,
        // and the title tells which is shown.
        var sheet = Login.Find("AgreementSheet")!;
        Click(Login.Find("Agreement/Privacy")!);
        Assert.Equal("隐私政策", sheet.Find("Panel/Title")!.GetComponent<Text>()!.Value);
        // The back key (Escape) closes it without agreeing.
        _screen.Input.TapKey(KeyCode.Escape);
        _host.Step(3);
        Assert.False(sheet.ActiveSelf);
        Assert.False(Login.Find("Agreement/Check/Tick")!.ActiveSelf);

        Click(Login.Find("Agreement/Terms")!);
        Assert.True(sheet.ActiveSelf);
        Assert.Equal("用户协议", sheet.Find("Panel/Title")!.GetComponent<Text>()!.Value);
        Assert.Contains("虚拟物品", sheet.Find("Panel/Viewport/Document")!.GetComponent<Text>()!.Value);
        // Agreeing in the document's sheet ticks the check, and the login goes ahead.
        Click(sheet.Find("Panel/Accept")!);
        Assert.False(sheet.ActiveSelf);
        Assert.True(Login.Find("Agreement/Check/Tick")!.ActiveSelf);
        Click(Login.Find("LoginButton")!);
        Assert.True(SheetOpen);
        Assert.Empty(Failures);
    }

    [Fact]
    public void After_the_login_the_top_bar_shows_the_nickname_from_the_open_platform_a_short_id_and_the_coins()
    {
        LogIn();

        var openId = PlatformWrapper.ins!.GetOpenId();
        Assert.StartsWith("o", openId);
        // The label holds a placeholder until the profile arrives from the server, so the test
        // waits for it to change before matching the pattern.
        Assert.True(_host.StepUntilReal(() => LobbyText("TopBar/Nickname") != "微信玩家", TimeSpan.FromSeconds(10)), "the nickname never came");
        Assert.Matches("^牌友[0-9]{4}$", LobbyText("TopBar/Nickname"));
        Assert.Matches("^ID：[0-9]{8}$", LobbyText("TopBar/PlayerId"));
        Assert.Equal("12800", LobbyText("TopBar/Coins/Count"));
        Assert.Equal("60", LobbyText("TopBar/Diamonds/Count"));
        Assert.False(Login.ActiveSelf);
        Assert.Contains("LobbyView shown: open id：" + openId, _log);
        Assert.Empty(Failures);
    }

    [Fact]
    public void Refusing_shows_the_login_view_again_with_a_toast()
    {
        // The agreement has to be ticked first, or the login button shows a toast and opens no
        // sheet to refuse.
        Click(Login.Find("Agreement/Check")!);
        Click(Login.Find("LoginButton")!);
        ClickSheet("拒绝");

        Assert.True(Login.ActiveSelf);
        Assert.False(Lobby.ActiveSelf);
        Assert.Equal("已取消微信登录", Toast);
        Assert.Empty(Failures);
    }

    [Fact]
    public void Each_lobby_service_reaches_its_sheet_and_the_player_reads_the_result()
    {
        LogIn();

        Click(Lobby.Find("BottomBar/ShopButton")!);
        ClickSheet("确认支付");
        Assert.Equal("支付成功", Toast);
        // The purchase adds 60 to the 60 diamonds a player has after login.
        Assert.Equal("120", LobbyText("TopBar/Diamonds/Count"));

        Click(Lobby.Find("TopBar/Coins/Plus")!);
        ClickSheet("取消");
        Assert.Equal("已取消", Toast);

        Click(Lobby.Find("BottomBar/ShareButton")!);
        ClickSheet("分享");
        Assert.Equal("分享成功", Toast);
        Assert.Equal("来 Vellmoor 打一局\n房间号：8806", _clipboard.GetText());

        Click(Lobby.Find("TopBar/FreeReward")!);
        ClickSheet("跳过");
        Assert.Equal("已跳过，未获得奖励", Toast);
        // Skipping grants nothing, so the coins stay at their starting value.
        Assert.Equal("12800", LobbyText("TopBar/Coins/Count"));

        Click(Lobby.Find("BottomBar/QrButton")!);
        Assert.True(Lobby.Find("QrPanel")!.ActiveSelf);
        Assert.Equal("扫码加入房间 8806", LobbyText("QrPanel/Panel/Caption"));
        Assert.Equal(256, Lobby.Find("QrPanel/Panel/QrCode")!.GetComponent<Image>()!.Sprite!.Texture.Width);
        // Escape is the phone's back key when no sheet is open: it closes the dialog.
        _screen.Input.TapKey(KeyCode.Escape);
        _host.Step(3);
        Assert.False(Lobby.Find("QrPanel")!.ActiveSelf);

        Click(Lobby.Find("TopBar/Avatar")!);
        ClickSheet("me.png");
        // The picture (fitted into 256 by 256, read on a worker) shows as soon as it is read; the upload goes to the game
        // server's port 8080, which this test does not run.
        var avatar = Lobby.Find("TopBar/Avatar")!.GetComponent<Image>()!;
        Assert.True(_host.StepUntilReal(() => avatar.Sprite?.Texture.Width == 256, TimeSpan.FromSeconds(10)), "the chosen picture never showed");
        // Both possible upload toasts begin with these two characters and the earlier ones here
        // don't, so the wait can't end on an old toast. Either outcome is accepted.
        Assert.True(_host.StepUntilReal(() => Toast.StartsWith("头像", StringComparison.Ordinal), TimeSpan.FromSeconds(15)), Toast);
        Assert.Contains(Toast, new[] { "头像已更新", "头像上传失败，请稍后再试" });
        Assert.Empty(Failures);
    }

    /// <summary>
    /// xUnit builds a new instance for each row, so every button is tried in a freshly loaded game
    /// with its own server and login.
    /// </summary>
    [Theory]
    [InlineData("ModeCards/CreateRoom", "创建房间即将开放，敬请期待")]
    [InlineData("ModeCards/JoinRoom", "加入房间即将开放，敬请期待")]
    [InlineData("ModeCards/CoinGame", "金币场即将开放，敬请期待")]
    [InlineData("ModeCards/MatchGame", "比赛场即将开放，敬请期待")]
    [InlineData("BottomBar/SettingsButton", "设置即将开放，敬请期待")]
    public void A_lobby_button_without_a_feature_yet_says_so(string path, string toast)
    {
        LogIn();

        Click(Lobby.Find(path)!);

        Assert.Equal(toast, Toast);
        Assert.False(SheetOpen);
        Assert.Empty(Failures);
    }
}

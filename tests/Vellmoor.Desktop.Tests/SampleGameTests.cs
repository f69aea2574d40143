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
public sealed class SampleGameTests : IDisposable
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
        Log.MessageReceived += OnLog;
        var shipped = DeploymentSettings.ShippedDefaults();
        _server.Start(new ContentServerOptions { Folder = _folder, WeChatAppId = shipped.WeChatAppId, WeChatAppSecret = shipped.WeChatAppSecret });
        DeploymentSettings.Current = shipped with { WeChatApi = _server.BaseAddress, NetworkType = 2 };
        GameConfig.EnablePatch = false;
        ComponentTypes.Register(typeof(PlatformWrapper).Assembly);
        _host = new HeadlessHost(resourcesPath: Path.Combine(AppContext.BaseDirectory, "Resources"));
        _screen = _host.AttachGraphics(1280, 720);
        _host.Runtime.Ui!.DefaultFont = SdkFixture.Font;
        _pictures = Directory.CreateDirectory(Path.Combine(_folder, "Pictures")).FullName;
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

    private void OnLog(string text, string stack, LogKind kind) => _log.Add(kind is LogKind.Error or LogKind.Exception ? "FAILED: " + text : text);

    private IEnumerable<string> Failures => _log.Where(l => l.StartsWith("FAILED: ", StringComparison.Ordinal));

    private SceneObject Lobby => _host.Runtime.Roots.Single(r => r.Name == "Lobby");

    private string LobbyText(string path) => Lobby.Find(path)!.GetComponent<Text>()!.Value;

    /// <summary>Presses and releases the pointer over the object of that path, then lets the frame loop answer.</summary>
    private void Click(SceneObject target)
    {
        var rect = target.GetComponent<RectTransform>()!.ScreenRect;
        foreach (var down in new[] { false, true, false })
        {
            _screen.Input.PointerPosition = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
            _screen.Input.SetButton(PointerButton.Left, down);
            _host.Step();
        }
        _host.Step(2);
    }

    private void ClickSheet(string label) =>
        Click(SceneObject.FindByName(SheetHost.ObjectName)!.Find("Sheet/Panel/" + label) ?? throw new InvalidOperationException($"no sheet button {label}"));

    private void LogIn()
    {
        Click(SceneObject.FindByName("LoginView")!.Find("LoginButton")!);
        ClickSheet("同意");
        Assert.True(_host.StepUntilReal(() => Lobby.ActiveSelf, TimeSpan.FromSeconds(10)), "the lobby did not open: " + string.Join(" | ", Failures));
        _host.Step(2);
    }

    [Fact]
    public void Agreeing_logs_in_through_the_content_server_and_the_lobby_shows_the_open_id()
    {
        LogIn();

        var openId = PlatformWrapper.ins!.GetOpenId();
        Assert.StartsWith("o", openId);
        Assert.Equal("open id：" + openId, LobbyText("OpenId"));
        Assert.False(_host.Runtime.Roots.Single(r => r.Name == "LoginView").ActiveSelf);
        Assert.Contains("LobbyView shown: open id：" + openId, _log);
        Assert.Empty(Failures);
    }

    [Fact]
    public void Refusing_shows_the_login_view_again_with_a_message()
    {
        var login = _host.Runtime.Roots.Single(r => r.Name == "LoginView");
        Click(login.Find("LoginButton")!);
        ClickSheet("拒绝");

        Assert.True(login.ActiveSelf);
        Assert.False(Lobby.ActiveSelf);
        Assert.Equal("已取消微信登录", login.Find("LoginMessage")!.GetComponent<Text>()!.Value);
        Assert.Empty(Failures);
    }

    [Fact]
    public void Each_lobby_service_reaches_its_sheet_and_the_script_shows_the_result()
    {
        LogIn();

        Click(Lobby.Find("ShopButton")!);
        ClickSheet("确认支付");
        Assert.Equal("支付结果：success", LobbyText("Status"));

        Click(Lobby.Find("ShareButton")!);
        ClickSheet("分享");
        Assert.Equal("分享结果：success", LobbyText("Status"));
        Assert.Equal("来 Vellmoor 打一局\n房间号：8806", _clipboard.GetText());

        Click(Lobby.Find("AdvertButton")!);
        ClickSheet("跳过");
        Assert.Equal("广告结果：SKIPPED", LobbyText("Status"));

        Click(Lobby.Find("QrButton")!);
        Assert.Equal("二维码内容：8806", LobbyText("Status"));
        Assert.Equal(256, Lobby.Find("QrCode")!.GetComponent<Image>()!.Sprite!.Texture.Width);

        Click(Lobby.Find("AvatarButton")!);
        ClickSheet("me.png");
        // The upload goes to the game server's port 8080, which this test does not run: any answer counts, 0 or 1.
        Assert.True(_host.StepUntilReal(() => LobbyText("Status").StartsWith("头像上传结果：", StringComparison.Ordinal), TimeSpan.FromSeconds(15)), LobbyText("Status"));
        Assert.Matches("^头像上传结果：[01]$", LobbyText("Status"));
        Assert.Empty(Failures);
    }
}

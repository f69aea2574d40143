/*
 * Boots the real scripts and scenes of the repository rather than snippets written by a test, and
 * checks what a player would see and press. The fixture's resource root is the content folder
 * found by walking up from the test binaries. The tests call Init and StartHotfix, hand over the
 * versions, load LoadScene and step the host, then read labels and send pointer input frame by
 * frame. Failures, drawn from the captured log, must be empty at the end.
 */
using System.Numerics;
using Vellmoor.Engine;
using Vento_Framework;

namespace Vellmoor.Shell.Tests.lua;

/// <summary>The shipped content of the repository's "content/Resources", booted headless with hot update off.</summary>
public sealed class SampleContentTests : IDisposable
{
    private readonly LuaShellFixture _fixture = new(enablePatch: false, resourcesPath: FindContent());

    public void Dispose() => _fixture.Dispose();

    /// <summary>
    /// Climbs from the binaries' folder to the drive root and takes the first content/Resources
    /// that also holds LuaScripts. It is static because a field initializer calls it before the
    /// instance is complete.
    /// </summary>
    private static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "Resources");
            if (Directory.Exists(Path.Combine(candidate, "LuaScripts"))) return candidate;
        }
        throw new DirectoryNotFoundException("content/Resources not found above the test folder");
    }

    private (string Path, string Text)[] LuaScriptFiles()
    {
        var root = Path.Combine(_fixture.Resources, "LuaScripts");
        // Paths are made relative to LuaScripts with forward slashes, for example
        // "Kelp/HotfixMain.lua.txt", which is the form LoadLuaBundle puts its asset prefix in
        // front of.
        return [.. Directory.EnumerateFiles(root, "*.lua.txt", SearchOption.AllDirectories)
            .Select(f => (Path.GetRelativePath(root, f).Replace('\\', '/'), File.ReadAllText(f)))];
    }

    /// <summary>
    /// Evaluated on each use, so an assertion sees what has been logged up to that moment.
    /// </summary>
    private IEnumerable<string> Failures =>
        _fixture.Logs.Messages.Where(m => m.Kind is LogKind.Error or LogKind.Exception).Select(m => m.Text);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_entry_module_starts_from_the_built_in_resources_or_from_the_Lua_bundle(bool enablePatch)
    {
        // Resources are asked for without their last extension: the file on disk is
        // HotfixMain.lua.txt.
        Assert.NotNull(_fixture.Host.Runtime.Builtin.Load<TextAsset>("LuaScripts/Kelp/HotfixMain.lua"));
        // Changed after the fixture has saved the configuration and before Init reads it, so
        // Dispose still restores the earlier value.
        GameConfig.EnablePatch = enablePatch;
        if (enablePatch) _fixture.LoadLuaBundle(LuaScriptFiles());
        LuaManager.Instance.Init();

        LuaManager.Instance.StartHotfix(false);
        LuaManager.Instance.StopHotfix();

        Assert.Equal(["HotfixMain.Start version 32", "HotfixMain.Stop"],
            _fixture.Logs.Messages.Where(m => m.Text.StartsWith("HotfixMain.")).Select(m => m.Text));
        Assert.Empty(Failures);
    }

    [Fact]
    public void LoadScene_shows_the_Lua_login_view_with_the_versions_and_a_working_login_button()
    {
        var screen = _fixture.Host.AttachGraphics(1280, 720);
        // Stands in for the native SDK class and records the calls made to it, which shows whether
        // a click got as far as the bridge.
        var sdkTool = RecordingNativeClass.Register(PlatformWrapper.SdkToolClass);
        var manager = LuaManager.Instance;
        manager.Init();
        manager.StartHotfix(false);
        // Both versions are set before the scene loads, because the label is read after a single
        // frame.
        manager.SetCurVersion("1.0.7");
        manager.SetPermissionVersion(-3);

        Assert.True(_fixture.Host.Runtime.Scenes.Load("LoadScene"));
        _fixture.Host.Step();

        var view = SceneObject.FindByName("LoginView")!;
        Assert.Equal("Vellmoor", view.Find("Title")!.GetComponent<Text>()!.Value);
        Assert.Equal("程序版本 32   资源版本 1.0.7   权限版本 -3", view.Find("Versions")!.GetComponent<Text>()!.Value);
        // With hot update off the content label comes from the built-in resources.
        Assert.Equal("内容版本 1（随包）", view.Find("ContentVersion")!.GetComponent<Text>()!.Value);
        Assert.Equal("微信登录", view.Find("LoginButton/Label")!.GetComponent<Text>()!.Value);

        // Sends one click as three frames: pointer over the centre with the button up, then down,
        // then up. Each state gets its own Step so that the press and the release are seen as
        // changes.
        void Click(string path)
        {
            var rect = view.Find(path)!.GetComponent<RectTransform>()!.ScreenRect;
            foreach (var down in new[] { false, true, false })
            {
                screen.Input.PointerPosition = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
                screen.Input.SetButton(PointerButton.Left, down);
                _fixture.Host.Step();
            }
        }
        // The login asks for the agreement first and starts nothing.
        Click("LoginButton");
        Assert.Contains(_fixture.Logs.Messages, m => m.Text == "LoginView: 请先阅读并同意《用户协议》和《隐私政策》");
        Assert.Empty(sdkTool.Calls);
        Click("Agreement/Check");
        Click("LoginButton");

        Assert.Contains(_fixture.Logs.Messages, m => m.Text == "LoginView: 微信登录");
        // The button starts WeChat's authorisation in the native layer through the bridge.
        Assert.Equal(["weChatLogin"], sdkTool.Calls.Select(c => c.MethodName));
        // Disposed at the end of the method, while the environment behind the table still exists;
        // the fixture goes later.
        using var loginView = Assert.IsType<LuaTable>(view.GetComponent<LuaBehaviour>()!.GetLuaObj());
        // The button was clicked twice, but the click refused for want of the agreement does not
        // count.
        Assert.Equal(1, Convert.ToInt32(loginView["clicks"]));
        Assert.Empty(Failures);
        Assert.True(manager.IsAlive);
    }

    /// <summary>
    /// The 32-character hash is cut to its first eight, "ce227332", while "1.0.7" is shown whole.
    /// No permission version is set here, so the label ends after the resource version.
    /// </summary>
    [Theory]
    [InlineData("1.0.7", "资源版本 1.0.7")]
    [InlineData("ce2273323b5cab92a87c19d5f59c1591", "资源版本 ce227332")]
    public void The_versions_corner_shortens_a_content_hash_and_a_tap_shows_it_whole(string version, string shown)
    {
        var screen = _fixture.Host.AttachGraphics(1280, 720);
        var manager = LuaManager.Instance;
        manager.Init();
        manager.StartHotfix(false);
        manager.SetCurVersion(version);
        Assert.True(_fixture.Host.Runtime.Scenes.Load("LoadScene"));
        _fixture.Host.Step();

        var versions = SceneObject.FindByName("LoginView")!.Find("Versions")!;
        Assert.Equal("程序版本 32   " + shown, versions.GetComponent<Text>()!.Value);
        var rect = versions.GetComponent<RectTransform>()!.ScreenRect;
        foreach (var down in new[] { false, true, false })
        {
            // Taps 20 units in from the right edge, so the corner must react over its width and
            // not just at its centre.
            screen.Input.PointerPosition = new Vector2(rect.XMax - 20, rect.Y + rect.Height / 2);
            screen.Input.SetButton(PointerButton.Left, down);
            _fixture.Host.Step();
        }

        // The toast carries the full version in both cases, even where the label shortened it.
        Assert.Contains(_fixture.Logs.Messages, m => m.Text == "Toast: 程序版本 32   资源版本 " + version);
        Assert.Empty(Failures);
    }
}

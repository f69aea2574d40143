/*
 * Runs WeChat logins in a headless host against a local content server, then searches the app log,
 * the analytics log and the error log for the app secret and the issued access tokens. The
 * constructor starts the server first, because its address goes into the deployment settings, and
 * then builds the host. Each token callback in the Lua script adds an entry to RESULTS, sends an
 * analytics event and raises an error, so one login feeds all three logs. The test polls RESULTS
 * to learn when a login has ended. The settings are static, so they are saved in fields and put
 * back by Dispose.
 */
using System.Collections.Concurrent;
using System.Text;
using Vellmoor.Content;
using Vellmoor.Engine;
using Vento_Framework;

namespace Vellmoor.Desktop.Tests.Platform;

/// <summary>
/// A WeChat login as the desktop app runs it, with the app's log file, the analytics file and the error reporter
/// sending to the content server: none of what they write may carry the app secret or an access token.
/// </summary>
public sealed class LoginSecretsTests : IDisposable
{
    private const string AppId = "wx77aa55cc33ee1100";
    private const string Secret = "5e7ab980fa65b040da733b5ca77d267b";
    private const string SdkTool = "com.lumr.tavo.SDKTool";

    // Each token callback keeps the token, reports the login and then fails, so an error report follows every login.
    private const string LoginScript = """
        _G.PLATFORM_WRAPPER = {}
        _G.RESULTS = {}
        PLATFORM_WRAPPER.OnGetTokenInfo = function(openId, token, refreshToken)
            RESULTS[#RESULTS + 1] = { openId = openId, token = token, refreshToken = refreshToken }
            CS.PlatformWrapper.Instance:UmengOnEvent("login", openId)
            error("the lobby failed to open for " .. tostring(openId))
        end
        local View = { __cname = "View" }
        View.__index = View
        function View.new() return setmetatable({}, View) end
        for _, name in ipairs({ "Awake", "Start", "Update", "OnDestroy", "OnEnable", "OnDisable" }) do View[name] = function() end end
        CurObj = View
        """;

    /// <summary>
    /// Field initialisers run before the constructor body, so these two hold the values from before
    /// this test changed them.
    /// </summary>
    private readonly DeploymentSettings _savedSettings = DeploymentSettings.Current;
    private readonly (string? EUri, string EPort, bool EnablePatch) _savedConfig = (GameConfig.EUri, GameConfig.eport, GameConfig.EnablePatch);
    private readonly string _folder = Directory.CreateTempSubdirectory("vellmoor-login-secrets").FullName;
    private readonly ContentServer _server = new();
    private readonly HeadlessHost _host;
    private readonly string _base;

    public LoginSecretsTests()
    {
        Log.EchoToConsole = false;
        var served = Directory.CreateDirectory(Path.Combine(_folder, "served")).FullName;
        // Creates the nested script folder, then climbs two parents, so the variable holds the
        // resources root and not the Test folder.
        var resources = Directory.CreateDirectory(Path.Combine(_folder, "resources", "LuaScripts", "Test")).Parent!.Parent!.FullName;
        File.WriteAllText(Path.Combine(resources, "LuaScripts", "Test", "Login.lua.txt"), LoginScript);
        // Set before the server starts, so the server's request lines, passed on through Log.Info,
        // land in the searched file as well.
        Log.SetLogFile(Path.Combine(DataPath, "vellmoor.log"));
        _base = _server.Start(new ContentServerOptions
        {
            Folder = served, WeChatAppId = AppId, WeChatAppSecret = Secret,
            RequestLog = line => Log.Info("content server: " + line),
        });
        // The client gets the same id and secret as the server above, and the server's own address
        // as the WeChat API.
        DeploymentSettings.Current = DeploymentSettings.ShippedDefaults() with { WeChatAppId = AppId, WeChatAppSecret = Secret, WeChatApi = _base };
        (GameConfig.EUri, GameConfig.eport, GameConfig.EnablePatch) = ("127.0.0.1", ":" + _server.Port, false);
        _host = new HeadlessHost(DataPath, Directory.CreateDirectory(Path.Combine(_folder, "package")).FullName, resourcesPath: resources);
        DesktopNativeLayer.Register(_host.Runtime);
        if (!_host.Runtime.Native.Contains(SdkTool)) RecordingNativeClass.Register(SdkTool);
    }

    /// <summary>
    /// Creates the folder on each read, which changes nothing once it exists; the log file in the
    /// constructor relies on that first creation.
    /// </summary>
    private string DataPath => Directory.CreateDirectory(Path.Combine(_folder, "data")).FullName;

    /// <summary>
    /// The host goes before the server it talks to, and the log is detached from its file before
    /// the folder is deleted. A folder that can't be removed because of an IOException is left
    /// behind without failing the test.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        _server.Dispose();
        Log.SetLogFile(null);
        DeploymentSettings.Current = _savedSettings;
        (GameConfig.EUri, GameConfig.eport, GameConfig.EnablePatch) = _savedConfig;
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Fetches a login code from the server's authorize address, as the player's consent would
    /// yield. It blocks without stepping the host, so the server has to answer independently of the
    /// frame loop.
    /// </summary>
    private string NewCode()
    {
        using var client = new HttpClient();
        var reply = client.GetStringAsync(_base + "/sns/dev/authorize?appid=" + AppId).GetAwaiter().GetResult();
        return System.Text.Json.JsonDocument.Parse(reply).RootElement.GetProperty("code").GetString()!;
    }

    [Fact]
    public void No_log_analytics_line_or_error_report_of_a_login_carries_the_secret_or_an_access_token()
    {
        LogErrUploader.GetInstance();
        LuaManager.Instance.Init();
        // The script path Test.Login matches the file written to LuaScripts/Test/Login.lua.txt in
        // the constructor.
        SceneObject.Instantiate(new SceneData("Login.prefab", Encoding.UTF8.GetBytes("""
            { "format": "vellmoor-scene/1", "objects": [ { "name": "Login", "children": [
              { "name": "View", "components": [ { "type": "LuaBehaviour", "fields": { "luaScriptPath": "Test.Login" } } ] },
              { "name": "PlatformWrapper", "components": [ { "type": "PlatformWrapper" } ] } ] } ] }
            """), _host.Runtime.Builtin));
        _host.Step();
        var wrapper = PlatformWrapper.Instance!;
        var code = NewCode();

        // Three logins run in turn: with a fresh code, with the refresh token of the first, and
        // with the code already used. Each waits for its own entry in RESULTS, so the entries keep
        // this order.
        wrapper.GetTokenFromServer(code);
        Assert.True(_host.StepUntilReal(() => Results().Count == 1, TimeSpan.FromSeconds(20)));
        wrapper.WeChatLogin(Results()[0].RefreshToken);
        Assert.True(_host.StepUntilReal(() => Results().Count == 2, TimeSpan.FromSeconds(20)));
        wrapper.GetTokenFromServer(code);
        Assert.True(_host.StepUntilReal(() => Results().Count == 3, TimeSpan.FromSeconds(20)));
        var errorLog = Path.Combine(_folder, "served", ServedFolder.ErrorLogName);
        // The reports reach the server after the callback has ended, so the file is polled until
        // it has at least two lines.
        Assert.True(_host.StepUntilReal(() => File.Exists(errorLog) && File.ReadAllLines(errorLog).Length >= 2, TimeSpan.FromSeconds(20)), "no error reports");
        _host.Step(3);

        var results = Results();
        Assert.Equal("get token error", results[2].OpenId);
        // Only the first two logins succeed; the third entry has the error text in place of an
        // open id.
        var tokens = results.Take(2).Select(r => r.Token!).ToArray();
        Assert.All(tokens, t => Assert.False(string.IsNullOrEmpty(t)));
        // The error log is percent-decoded first, otherwise an escaped token would not match its
        // plain form.
        var written = new Dictionary<string, string>
        {
            ["vellmoor.log"] = File.ReadAllText(Path.Combine(DataPath, "vellmoor.log")),
            ["analytics.log"] = File.ReadAllText(Path.Combine(DataPath, "analytics.log")),
            ["errors.log"] = Uri.UnescapeDataString(File.ReadAllText(errorLog)),
        };
        // These three checks prove that each log did record the login; without them, an empty log
        // would pass the search below.
        Assert.Contains("the lobby failed to open for " + results[0].OpenId, written["errors.log"]);
        Assert.Contains(results[0].OpenId!, written["analytics.log"]);
        Assert.Contains("content server: GET /sns/oauth2/access_token", written["vellmoor.log"]);
        // Two tokens and the secret are sought in three files, nine searches in all. The failure
        // message names the kind of value, not the value.
        foreach (var (file, text) in written)
            foreach (var hidden in tokens.Append(Secret))
                Assert.False(text.Contains(hidden, StringComparison.Ordinal), $"{file} carries {(hidden == Secret ? "the app secret" : "an access token")}");
    }

    /// <summary>
    /// Copies the script's RESULTS into C# strings, from index 1 as Lua arrays start, up to the
    /// first index that holds no table. A missing RESULTS gives an empty list, so polling may begin
    /// early, but the Lua environment must already exist.
    /// </summary>
    private List<(string? OpenId, string? Token, string? RefreshToken)> Results()
    {
        var found = new List<(string?, string?, string?)>();
        using var results = LuaManager.Instance.GetLuaEnv()!.Global.Get<LuaTable>("RESULTS");
        for (long i = 1; results?[i] is LuaTable entry; i++)
            using (entry)
                found.Add(((string?)entry["openId"], (string?)entry["token"], (string?)entry["refreshToken"]));
        return found;
    }
}

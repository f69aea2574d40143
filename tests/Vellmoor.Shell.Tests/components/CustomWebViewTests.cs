/*
 * Runs CustomWebView against pages served by a small local web server, mostly through Lua chunks.
 * OpenViewFromLua creates the globals log, view, base and finished; a test then adds listeners
 * that append lines to log and loads a page. Until steps the host in real time until the wanted
 * line is there, since the browser answers in its own time. LuaLog and LogCount read the same log
 * back, so OpenViewFromLua has to come before them.
 */
using System.Numerics;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Vellmoor.Engine;
using Vellmoor.Shell.Tests.lua;
using Vento_Framework;

namespace Vellmoor.Shell.Tests.components;

/// <summary>The scripts' web view over the real Chromium, driven from Lua as the game drives it.</summary>
public sealed class CustomWebViewTests : IAsyncLifetime
{
    /// <summary>
    /// An upper limit in real time for each wait on the browser; a wait ends as soon as its
    /// condition holds.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(25);

    private readonly LuaShellFixture _fixture = new();
    private WebApplication _app = null!;
    private string _base = "";
    private HeadlessBackend _screen = null!;

    public Task InitializeAsync()
    {
        (_app, _base) = LoopbackApp.Start(app =>
        {
            app.MapGet("/plain", () => Results.Content("<!doctype html><body style='margin:0;background:#fff'>plain</body>", "text/html"));
            // The link is a block as high as the page, so a click need not aim at its text. Its
            // vellmoor scheme is what turns the click into a message instead of a page load.
            app.MapGet("/reward", () => Results.Content(
                "<!doctype html><meta charset=utf-8><body style='margin:0'><a href='vellmoor://reward?id=42' style='display:block;height:100vh'>领取</a></body>",
                "text/html; charset=utf-8"));
        });
        _screen = _fixture.Host.AttachGraphics(800, 600);
        LuaManager.Instance.Init();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        _fixture.Dispose();
        await _app.DisposeAsync();
    }

    private object?[] Lua(string chunk) => _fixture.Env.DoString(chunk);

    /// <summary>
    /// The message is built even when the condition holds, so the Lua global log must exist by
    /// then, or table.concat raises an error.
    /// </summary>
    private void Until(Func<bool> condition, string what) =>
        Assert.True(_fixture.Host.StepUntilReal(condition, Patience), what + "; log: " + LuaLog());

    private string LuaLog() => (string)Lua("return table.concat(log, ' | ')")[0]!;

    /// <summary>
    /// Splits at the separator LuaLog joins with, so a logged text containing " | " would count as
    /// two entries. An empty log counts as 0 for any prefix that is not empty.
    /// </summary>
    private int LogCount(string prefix) => LuaLog().Split(" | ").Count(e => e.StartsWith(prefix, StringComparison.Ordinal));

    private void OpenViewFromLua()
    {
        // Everything without "local" becomes a Lua global, which is how later chunks of the same
        // test reach the view and the log.
        Lua($$"""
            log = {}
            local obj = CS.Vellmoor.Engine.SceneObject('activity')
            view = obj:AddComponent(typeof(CS.CustomWebView))
            view:SetFrame(0, 0, 400, 300)
            base = '{{_base}}'
            finished = function(v, status, url) log[#log + 1] = 'finished ' .. status end
            """);
    }

    [Fact]
    public void A_function_added_twice_is_called_twice_and_remove_all_takes_both_off()
    {
        OpenViewFromLua();
        Lua("""
            view:AddPageStartedListener(function(v, url) log[#log + 1] = 'started ' .. url end)
            view:AddPageFinishedListener(finished)
            view:AddPageFinishedListener(finished)
            view:Load(base .. '/plain')
            """);
        Until(() => LogCount("finished") == 2, "two calls of the twice-added function");

        // The started listener stays on, and its second line proves that the reload really
        // happened; without it, an unchanged finished count would prove nothing.
        Lua("view:RemoveAllPageFinishedListener() view:Reload()");
        Until(() => LogCount("started") == 2, "the reload started");
        // The condition never holds, so this steps for the full 1.5 seconds, leaving the reloaded
        // page time to finish and a listener wrongly left on time to be called.
        _fixture.Host.StepUntilReal(() => false, TimeSpan.FromSeconds(1.5));

        Assert.Equal(2, LogCount("finished"));
    }

    [Fact]
    public void A_page_that_cannot_be_reached_calls_the_error_listeners_with_the_browsers_code_and_text()
    {
        // Port 0 lets the system choose a free port. Stopping the listener leaves that port with
        // nobody listening, so the connection is refused at once rather than timing out.
        using var closed = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        closed.Start();
        var port = ((System.Net.IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        OpenViewFromLua();
        Lua($$"""
            view:AddPageErrReceivedListener(function(v, code, text) log[#log + 1] = 'error ' .. code .. ' ' .. text end)
            view:Load('http://127.0.0.1:{{port}}/')
            """);

        Until(() => LogCount("error") == 1, "the error listener");
        Assert.Equal("error -102 net::ERR_CONNECTION_REFUSED", LuaLog());
    }

    [Fact]
    public void A_message_from_the_page_reaches_lua_and_its_arguments_are_read_by_key()
    {
        OpenViewFromLua();
        // Reading an absent key raises an error instead of giving nil. The pcall catches it, and
        // the match keeps just the stable part of the error text, so the log line becomes "missing
        // false no argument 'missing'".
        Lua("""
            view:AddMessageReceivedListener(function(v, message)
              log[#log + 1] = 'message ' .. message.Path .. ' id=' .. view:GetValueByKey(message, 'id')
              local ok, err = pcall(function() return view:GetValueByKey(message, 'missing') end)
              log[#log + 1] = 'missing ' .. tostring(ok) .. ' ' .. tostring(err):match('no argument \'missing\'')
            end)
            view:AddPageFinishedListener(finished)
            view:Load(base .. '/reward')
            """);
        Until(() => LogCount("finished") == 1, "the page finished");
        // The pointer moves one frame before the click, so the view knows where it is when the
        // button goes down.
        _screen.Input.PointerPosition = new Vector2(100, 100);
        _fixture.Host.Step();
        _screen.Input.Click(PointerButton.Left);
        // Waits for "missing", the last line the listener writes, so that the message line is
        // surely there too.
        Until(() => LogCount("missing") == 1, "the message");

        Assert.Contains("message reward id=42", LuaLog());
        Assert.Contains("missing false no argument 'missing'", LuaLog());

        // The second call finds an empty list and must pass without an error.
        Lua("view:RemoveAllMessageReceivedListener() view:RemoveAllMessageReceivedListener()");
        _screen.Input.Click(PointerButton.Left);
        _fixture.Host.StepUntilReal(() => false, TimeSpan.FromSeconds(1));
        Assert.Equal(1, LogCount("message"));
    }

    [Fact]
    public void Should_close_key_code_and_orientation_listeners_are_called_from_the_view_and_a_false_answer_keeps_it()
    {
        OpenViewFromLua();
        // The listener's false answer refuses the close that Escape asks for, which is why the
        // view must still be alive at the end.
        Lua("""
            view:AddShouldCloseListener(function(v) log[#log + 1] = 'should close' return false end)
            view:AddKeyCodeReceivedListener(function(v, key) log[#log + 1] = 'key ' .. key end)
            view:AddOrientationChangedListener(function(v, orientation) log[#log + 1] = 'orientation ' .. tostring(orientation) end)
            view:AddPageFinishedListener(finished)
            view:Load(base .. '/plain')
            """);
        Until(() => LogCount("finished") == 1, "the page finished");
        _screen.Input.PointerPosition = new Vector2(100, 100);
        _screen.Input.TapKey(KeyCode.Escape);
        _fixture.Host.Step(2);
        // Going from 800x600 to 600x800 makes the height the larger side, which changes the
        // orientation to portrait.
        _screen.Resize(600, 800);
        _fixture.Host.Step(2);

        Assert.Contains($"key {(int)KeyCode.Escape}", LuaLog());
        Assert.Contains("should close", LuaLog());
        Assert.Matches("orientation .*Portrait", LuaLog());
        Assert.Equal(true, Lua("return view.IsAlive")[0]);
    }

    [Fact]
    public void Remove_all_stops_at_a_failing_unsubscription_and_keeps_its_whole_list()
    {
        var view = new SceneObject("web").AddComponent<CustomWebView>();
        var calls = new List<string>();
        WebViewPageStarted first = (_, _) => calls.Add("first");
        WebViewPageStarted second = (_, _) => calls.Add("second");
        view.AddPageStartedListener(first);
        view.AddPageStartedListener(second);
        // Taken off behind the wrapper's back, so its own unsubscription of it fails.
        view.OnPageStarted -= second;

        // This try takes off the first listener and then throws at the second, so from here on
        // neither is subscribed.
        Assert.Throws<InvalidOperationException>(view.RemoveAllStartedListener);
        // The list kept both: the second try fails already at the first, which the first try took off.
        var again = Assert.Throws<InvalidOperationException>(view.RemoveAllStartedListener);
        Assert.Contains(nameof(WebViewPageStarted), again.Message);

        view.SetFrame(0, 0, 200, 100);
        view.Load(_base + "/plain");
        var finished = false;
        view.OnPageFinished += (_, _, _) => finished = true;
        Assert.True(_fixture.Host.StepUntilReal(() => finished, Patience));
        // No calls after a complete page load confirms that both listeners are off the view, even
        // though the wrapper still lists them.
        Assert.Empty(calls);
    }

    [Fact]
    public void GenUUID_gives_32_lower_case_hex_digits_each_time_new()
    {
        OpenViewFromLua();
        // A Lua chunk may return several values, and they arrive as one array in the same order.
        var ids = Lua("return view:GenUUID(), view:GenUUID()");

        Assert.Matches("^[0-9a-f]{32}$", (string)ids[0]!);
        Assert.Matches("^[0-9a-f]{32}$", (string)ids[1]!);
        Assert.NotEqual(ids[0], ids[1]);
    }

    /// <summary>
    /// Covers a type in the global namespace, one in the engine's, a constructor call with a
    /// property read, and an enum value.
    /// </summary>
    [Theory]
    [InlineData("return CS.CustomWebView")]
    [InlineData("return CS.Vellmoor.Engine.WebView")]
    [InlineData("return CS.Vellmoor.Engine.WebViewMessage('vellmoor://a?b=c').Path")]
    [InlineData("return CS.Vellmoor.Engine.ScreenOrientation.Portrait")]
    public void The_web_view_types_are_reachable_from_lua(string chunk)
    {
        Assert.NotNull(Lua(chunk)[0]);
    }
}

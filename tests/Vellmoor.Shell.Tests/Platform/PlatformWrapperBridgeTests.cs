/*
 * Checks how the bridge ties native messages and the pause notice to the Lua functions of
 * PLATFORM_WRAPPER. Most tests call Start on the fixture with a script that defines the functions
 * in question, which also runs the frame in which the bridge binds its slots. They then send a
 * message or call the bridge, and compare the calls that the script noted and the lines that were
 * logged. A slot without a function stays empty, and much of what is checked here is how the
 * bridge behaves then.
 */
using Vellmoor.Engine;

namespace Vellmoor.Shell.Tests.Platform;

/// <summary>The bridge's slots, native messages and pause notice as the login scene uses them.</summary>
public sealed class PlatformWrapperBridgeTests : IDisposable
{
    private readonly PlatformFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    /// <summary>
    /// Addresses the object by name, as the native layer does, and steps a frame, so noted calls
    /// and logged errors can be checked on return. An exception in a handler ends up in the log and
    /// is not thrown to the test.
    /// </summary>
    private void Send(string method, string? text)
    {
        NativeMessages.Send("PlatformWrapper", method, text);
        _fixture.Host.Step();
    }

    /// <summary>
    /// Evaluated anew at each use, so it reflects the log at that moment; unlike the fixture's
    /// Failures it leaves out plain errors.
    /// </summary>
    private IEnumerable<string> Exceptions => _fixture.Logs.Messages.Where(m => m.Kind == LogKind.Exception).Select(m => m.Text);

    [Fact]
    public void A_message_for_a_bound_slot_reaches_its_function_and_one_for_an_empty_slot_is_a_logged_null_reference()
    {
        _fixture.Start("PLATFORM_WRAPPER.OnPayCallBack = function(result) note('OnPayCallBack', result) end");

        // The message for the empty slot goes first, so the second one also proves that the
        // failure did not stop the bridge.
        Send("ShareSuccCallBack", "shared");
        Send("PayResultCallBack", "paid");

        Assert.Equal([["OnPayCallBack", "paid"]], _fixture.Calls());
        Assert.Contains(Exceptions, e => e.Contains("Object reference not set", StringComparison.Ordinal));
        Assert.True(_fixture.Wrapper.IsAlive && _fixture.Wrapper.Enabled);
    }

    [Fact]
    public void A_script_calling_a_forwarder_of_an_empty_slot_gets_a_script_error_and_the_bridge_keeps_working()
    {
        _fixture.Start("PLATFORM_WRAPPER.JoinPlayRoom = function(room) note('JoinPlayRoom', room) end");

        // Called from a script, the null reference comes back as a LuaException that keeps the
        // message text, instead of landing in the log.
        var error = Assert.Throws<LuaException>(() => _fixture.Lua("CS.PlatformWrapper.Instance:JoinGameGroup('g1')"));
        _fixture.Lua("CS.PlatformWrapper.Instance:JoinPlayRoom('r1')");

        Assert.Contains("Object reference not set", error.Message);
        Assert.Equal([["JoinPlayRoom", "r1"]], _fixture.Calls());
    }

    /// <summary>
    /// Each body becomes the whole body of GetUserID. A second result is dropped, a number turns
    /// into text, and a function that returns nothing counts the same as one that returns nil.
    /// </summary>
    public static TheoryData<string, string?> UserIds => new()
    {
        { "return 'player-1', 'ignored'", "player-1" },
        { "return 12345", "12345" },
        { "return nil", null },
        { "", null },
    };

    [Theory]
    [MemberData(nameof(UserIds))]
    public void GetUserIdFromLua_answers_the_first_result_of_the_function_as_text(string body, string? expected)
    {
        _fixture.Start($"PLATFORM_WRAPPER.GetUserID = function() {body} end");

        Assert.Equal(expected, _fixture.Wrapper.GetUserIdFromLua());
    }

    [Fact]
    public void The_slots_keep_the_functions_present_at_start()
    {
        _fixture.Start("PLATFORM_WRAPPER.BackKeyDown = function() note('at start') end");
        // Runs after the slots were bound: one function is replaced and one is added, and neither
        // change may reach the bridge.
        _fixture.Lua("PLATFORM_WRAPPER.BackKeyDown = function() note('assigned later') end PLATFORM_WRAPPER.OnCancelLogin = function() note('late') end");

        Send("BackKeyDown", "");

        Assert.Equal([["at start"]], _fixture.Calls());
        // The text "cancel" leads to the OnCancelLogin slot, which is still empty because its
        // function came too late.
        Assert.Throws<NullReferenceException>(() => _fixture.Wrapper.GetTokenFromServer("cancel"));
    }

    [Fact]
    public void The_pause_notice_reaches_BackToForeGround_with_true_on_leaving_and_false_on_returning()
    {
        _fixture.Start("PLATFORM_WRAPPER.BackToForeGround = function(paused) note('BackToForeGround', paused) end");

        // No frame is stepped after either notice, so both have to reach the function within
        // NotifyPause.
        _fixture.Host.Runtime.NotifyPause(true);
        _fixture.Host.Runtime.NotifyPause(false);

        Assert.Equal([["BackToForeGround", true], ["BackToForeGround", false]], _fixture.Calls());
    }

    [Fact]
    public void The_pause_notice_does_nothing_while_BackToForeGround_is_undefined()
    {
        // An empty script leaves the slot unbound; here that is silent, whereas a native message
        // for an empty slot logs a null reference.
        _fixture.Start("");

        _fixture.Host.Runtime.NotifyPause(true);
        _fixture.Host.Runtime.NotifyPause(false);

        Assert.Empty(_fixture.Calls());
        Assert.Empty(_fixture.Failures);
    }

    [Fact]
    public void Without_a_stored_Lua_environment_the_bridge_starts_with_every_slot_empty()
    {
        // Start is not called, so the Lua environment that the fixture set to null stays null when
        // the bridge starts.
        var wrapper = new SceneObject("PlatformWrapper").AddComponent<PlatformWrapper>();
        Assert.Same(wrapper, PlatformWrapper.Instance);
        // The two static fields are filled at different times: Instance as the component is added,
        // ins in the first frame.
        Assert.Null(PlatformWrapper.ins);

        _fixture.Host.Step();

        Assert.Same(wrapper, PlatformWrapper.ins);
        Assert.Contains(Exceptions, e => e.Contains("no LuaBehaviour", StringComparison.Ordinal));
        Assert.Throws<NullReferenceException>(() => wrapper.PayResultCallBack("paid"));
    }

    /// <summary>
    /// Neither text contains a '#', so splitting gives one piece and reading the second fails with
    /// an index error.
    /// </summary>
    public static TheoryData<string, string> Messages => new()
    {
        { "GetApplePayCredentials", "ERROR No receipt" },
        { "GetKuaishouToken", "only-one-value" },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void A_message_missing_its_second_value_is_rejected_in_the_log_and_nothing_is_forwarded(string method, string text)
    {
        _fixture.Start("""
            PLATFORM_WRAPPER.OnIAPEvent = function(...) note('OnIAPEvent', ...) end
            PLATFORM_WRAPPER.OnGetTokenInfo = function(...) note('OnGetTokenInfo', ...) end
            """);

        Send(method, text);

        Assert.Empty(_fixture.Calls());
        Assert.Contains(Exceptions, e => e.Contains("outside the bounds", StringComparison.Ordinal));
    }

    /// <summary>
    /// A null expectation means that the word is ignored. The match is exact: other casing or a
    /// leading space is enough to drop it.
    /// </summary>
    public static TheoryData<string, object?[]?, string?> AdvertWords => new()
    {
        { "COMPLETED", ["PlexaAdsCallback", "COMPLETED"], "播放完成..." },
        { "SKIPPED", ["PlexaAdsCallback", "SKIPPED"], "跳过广告..." },
        { "ERROR", ["PlexaAdsCallback", "ERROR"], "加载出错..." },
        { "UNKNOWN", ["PlexaAdsCallback", "UNKNOWN"], "未知结果..." },
        { "completed", null, null },
        { "Completed", null, null },
        { " COMPLETED", null, null },
        { "", null, null },
    };

    [Theory]
    [MemberData(nameof(AdvertWords))]
    public void Only_the_four_advert_words_in_capitals_reach_the_script(string word, object?[]? expected, string? logLine)
    {
        _fixture.Start("PLATFORM_WRAPPER.PlexaAdsCallback = function(result) note('PlexaAdsCallback', result) end");
        // Marks the end of the log so far, so lines written during Start are not counted below.
        var before = _fixture.Logs.Messages.Count;

        Send("PlexaAdsCallBackAndroid", word);
        Send("PlexaAdsCallBackIOS", word);

        Assert.Equal(expected is null ? [] : new[] { expected, expected }, _fixture.Calls());
        var lines = _fixture.Logs.Messages.Skip(before).Select(m => m.Text).ToArray();
        // Each of the two handlers logs one line ending in three dots for an accepted word, which
        // makes two in all.
        Assert.Equal(logLine is null ? 0 : 2, lines.Count(l => l.EndsWith("...", StringComparison.Ordinal)));
        if (logLine is not null) Assert.Contains(logLine, lines);
    }

    /// <summary>
    /// Pieces are cut at '#' and those after the second are dropped: "p#r#third part" gives p and
    /// r, and "#" alone gives two empty texts. A cancellation passes its text as the status with a
    /// single space for each of the other two arguments, while the Kuaishou callback gets an empty
    /// third argument.
    /// </summary>
    public static TheoryData<string, string, object?[]> Reshaped => new()
    {
        { "GetApplePayCredentials", "com.vellmoor.gem6#MICS0tLNCyNBfpiRZPgV", ["OnIAPEvent", "ok", "com.vellmoor.gem6", "MICS0tLNCyNBfpiRZPgV"] },
        { "GetApplePayCredentials", "p#r#third part", ["OnIAPEvent", "ok", "p", "r"] },
        { "GetApplePayCredentials", "#", ["OnIAPEvent", "ok", "", ""] },
        { "GetApplePayCancel", "cancelled", ["OnIAPEvent", "cancelled", " ", " "] },
        { "GetKuaishouToken", "ks-user#ks-token", ["OnGetTokenInfo", "ks-user", "ks-token", ""] },
        { "GetKuaishouToken", "a#b#c", ["OnGetTokenInfo", "a", "b", ""] },
    };

    [Theory]
    [MemberData(nameof(Reshaped))]
    public void Apple_and_Kuaishou_messages_are_split_into_the_callback_arguments(string method, string text, object?[] expected)
    {
        _fixture.Start("""
            PLATFORM_WRAPPER.OnIAPEvent = function(...) note('OnIAPEvent', ...) end
            PLATFORM_WRAPPER.OnGetTokenInfo = function(...) note('OnGetTokenInfo', ...) end
            """);

        Send(method, text);

        Assert.Equal([expected], _fixture.Calls());
        // The token pieces go to the script alone; the bridge does not keep them as its own token.
        Assert.Null(_fixture.Wrapper.GetToken());
    }

    [Fact]
    public void The_Apple_credentials_are_logged_as_the_two_payment_data_lines()
    {
        _fixture.Start("PLATFORM_WRAPPER.OnIAPEvent = function() end");

        Send("GetApplePayCredentials", "p#r");

        Assert.Contains(_fixture.Logs.Messages, m => m.Text == "支付数据 3======p");
        Assert.Contains(_fixture.Logs.Messages, m => m.Text == "支付数据 4======r");
    }

    [Fact]
    public void The_login_scene_carries_the_bridge_under_the_name_the_native_layer_addresses()
    {
        // Reads the scene from the source tree: five levels up from bin, configuration and
        // framework folders under the test project is the root that holds content.
        var scene = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "../../../../../content/Resources/Scenes/LoadScene.scene"));
        // Lists just the top-level objects, so the bridge has to sit on one of them; a child
        // object would not be found.
        var objects = System.Text.Json.JsonDocument.Parse(scene).RootElement.GetProperty("objects").EnumerateArray();

        // Components are optional in scene data: an object may be only a parent of others.
        var carrier = Assert.Single(objects, o => o.TryGetProperty("components", out var components)
            && components.EnumerateArray().Any(c => c.GetProperty("type").GetString() == "PlatformWrapper"));
        // The scene, the shipped settings and the constant have to agree on one name, since
        // messages find the bridge by its object name.
        Assert.Equal(Vento_Framework.DeploymentSettings.ShippedDefaults().PlatformWrapperObject, carrier.GetProperty("name").GetString());
        Assert.Equal("PlatformWrapper", PlatformWrapper.DefaultObjectName);
    }
}

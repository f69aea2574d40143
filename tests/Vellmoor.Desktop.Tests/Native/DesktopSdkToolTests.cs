/*
 * Calls the desktop SDK class by method name through an SdkFixture and checks what comes of it:
 * the open sheet, the recorded messages, the clipboard and the files in the data folder. A typical
 * test makes a call, runs frames with Settle so the sheet is laid out, then clicks a button or
 * presses Escape. Most then compare the complete message list, so a missing, repeated or reordered
 * answer fails as much as a wrong one. xUnit creates a new instance for each test case, so the
 * fixture and its recorded messages start fresh every time.
 */
using Vellmoor.Desktop;
using Vellmoor.Engine;

namespace Vellmoor.Desktop.Tests.Native;

/// <summary>The desktop SDK class called by name as the shell calls it, its sheets answered with real clicks on the headless screen.</summary>
public sealed class DesktopSdkToolTests : IDisposable
{
    private readonly SdkFixture _sdk = new();

    public void Dispose() => _sdk.Dispose();

    /// <summary>
    /// Columns are the method called, the provider name shown both as title and as channel, and the
    /// message that carries the result. Eight methods share three messages: for instance weChatPay
    /// and KuaishouPay both answer through PayResultCallBack, so a receiver cannot tell them apart
    /// by the message alone.
    /// </summary>
    public static TheoryData<string, string, string> Payments => new()
    {
        { "weChatPay", "微信支付", "PayResultCallBack" },
        { "aliPay", "支付宝", "AliPayResultCallback" },
        { "YinLinaAliPay", "银联支付（支付宝）", "AliPayResultCallback" },
        { "YinLianWeChatPay", "银联支付（微信）", "PayResultCallBack" },
        { "ShanDeAndroidAliPay", "杉德支付（支付宝）", "AliPayResultCallback" },
        { "ShanDeAndroidWechatPay", "杉德支付（微信）", "PayResultCallBack" },
        { "ChnnelPay", "渠道支付", "GetXiaomiPayInfoCallback" },
        { "KuaishouPay", "快手支付", "PayResultCallBack" },
    };

    [Theory]
    [MemberData(nameof(Payments))]
    public void A_payment_sheet_shows_the_provider_and_order_and_confirming_sends_success_to_the_providers_message(string method, string provider, string message)
    {
        _sdk.Call(method, "order-42 gems x10");
        _sdk.Settle();

        Assert.Equal(provider, _sdk.Text("Title"));
        Assert.Equal("order-42 gems x10", _sdk.Text("Item"));
        Assert.Equal(provider, _sdk.Text("Channel"));
        // Opening the sheet must report nothing. Without this check, a result sent too early would
        // look the same as one sent by the button.
        Assert.Empty(_sdk.Messages);
        _sdk.Click("确认支付");

        Assert.Equal([(message, "success")], _sdk.Messages);
        Assert.Null(_sdk.OpenSheet);
    }

    [Fact]
    public void Cancelling_a_payment_by_button_or_Escape_sends_cancel_and_an_empty_order_fails_without_a_sheet()
    {
        _sdk.Call("weChatPay", "a");
        // Needs no Settle before it, because Click steps a frame before it looks for the button.
        _sdk.Click("取消");
        _sdk.Call("aliPay", "b");
        // PressEscape does not step before its key press, so the sheet has to be open by now; with
        // none open, Escape would arrive as BackKeyDown instead of cancelling.
        _sdk.Settle();
        _sdk.PressEscape();
        _sdk.Call("weChatPay", "");
        // The brackets pass one argument that is null. A bare null would be taken as the params
        // array itself, and the call would carry no argument list at all.
        _sdk.Call("aliPay", [null]);
        _sdk.Settle();

        Assert.Null(_sdk.OpenSheet);
        // An empty and a null order are both answered with fail, each through the message of its
        // own payment method.
        Assert.Equal([("PayResultCallBack", "cancel"), ("AliPayResultCallback", "cancel"), ("PayResultCallBack", "fail"), ("AliPayResultCallback", "fail")], _sdk.Messages);
    }

    [Fact]
    public void Escape_is_the_back_key_once_a_press_when_no_sheet_is_open_and_an_open_sheet_takes_it_instead()
    {
        var input = _sdk.Screen.Input;
        input.TapKey(KeyCode.Escape);
        _sdk.Settle();
        // The second press is held across frames: down, one repeat, then release. Together with
        // the tap above it must give two BackKeyDown messages, not three.
        input.PressKey(KeyCode.Escape);
        _sdk.Host.Step();
        input.QueueKeyEvent(KeyEvent.Down(KeyCode.Escape, repeat: true));
        _sdk.Host.Step();
        input.ReleaseKey(KeyCode.Escape);
        _sdk.Settle();
        _sdk.Call("weChatPay", "a");
        _sdk.Settle();
        // The same key now closes the payment sheet, so it shows up as cancel and adds no third
        // BackKeyDown.
        _sdk.PressEscape();

        Assert.Equal([("BackKeyDown", null), ("BackKeyDown", null), ("PayResultCallBack", "cancel")], _sdk.Messages);
    }

    // The player reads what is bought and what it costs, never the order's JSON.
    [Theory]
    [InlineData("{\"item\":\"钻石 x60\",\"price\":6,\"order\":\"vm-0001\"}", "钻石 x60", "¥6.00")]
    [InlineData("{\"body\":\"月卡\",\"total_fee\":3000}", "月卡", "¥30.00")]
    [InlineData("{\"subject\":\"金币礼包\",\"price\":\"0.5\"}", "金币礼包", "¥0.50")]
    [InlineData("{\"price\":12}", "（未写明商品）", "¥12.00")]
    [InlineData("{\"item\":\"钻石\"", "{\"item\":\"钻石\"", null)]
    [InlineData("short order", "short order", null)]
    [InlineData("line one\nline two", "line one line two", null)]
    [InlineData("0123456789012345678901234567890123456789ABCDEF", "012345678901234567890123456789012345678…", null)]
    public void The_order_shows_its_item_and_price_on_one_line_each(string order, string item, string? price)
    {
        // A numeric price of 6 reads ¥6.00, while a total_fee of 3000 reads ¥30.00, so total_fee
        // counts hundredths. Text that does not parse as JSON is shown as it stands, with a line
        // break turned into a space. The 46-character order is cut to 39 characters plus the
        // ellipsis, 40 in all.
        _sdk.Call("weChatPay", order);
        _sdk.Settle();

        Assert.Equal(item, _sdk.Text("Item"));
        // Looked up step by step because the fixture's Text helper throws when the object is
        // absent, and an order without a price is expected to give null here.
        Assert.Equal(price, _sdk.OpenSheet!.Find("Panel/Price")?.GetComponent<Text>()?.Value);
        Assert.Equal("微信支付", _sdk.Text("Channel"));
    }

    [Fact]
    public void Huaweis_item_query_shows_a_sheet_without_an_order_and_answers_through_its_message()
    {
        // This method takes no order, so the rule that an empty order fails without a sheet does
        // not apply to it.
        _sdk.Call("HuaWeiPayGetItem");
        _sdk.Click("确认支付");

        Assert.Equal([("GetHuaweiPayInfoCallback", "success")], _sdk.Messages);
    }

    [Fact]
    public void Sheets_asked_for_while_one_is_open_wait_their_turn()
    {
        _sdk.Call("weChatPay", "first");
        _sdk.Call("ShowPlexaAdsAndroid");
        _sdk.Settle();
        // The advert was requested before any frame ran, yet the first request keeps the screen.
        Assert.Equal("微信支付", _sdk.Text("Title"));

        _sdk.Click("确认支付");
        // Click ends with Settle, which gives the waiting sheet the frames it needs to open, so
        // its title can be read at once.
        Assert.Equal("广告", _sdk.Text("Title"));
        _sdk.Click("跳过");

        Assert.Equal([("PayResultCallBack", "success"), ("PlexaAdsCallBackAndroid", "SKIPPED")], _sdk.Messages);
    }

    [Fact]
    public void An_open_sheet_sits_above_every_game_canvas_and_takes_the_clicks_meant_for_the_game()
    {
        var game = new SceneObject("Game");
        var canvas = game.AddComponent<Canvas>();
        canvas.SortOrder = 10000;
        var clicks = 0;
        var button = new SceneObject("GameButton");
        button.Transform.SetParent(game.Transform);
        var rect = button.AddComponent<RectTransform>();
        // Anchors from zero to one with no extra size stretch the button over its whole parent, so
        // a click anywhere on the screen would reach it if the sheet let it through.
        rect.AnchorMin = System.Numerics.Vector2.Zero;
        rect.AnchorMax = System.Numerics.Vector2.One;
        rect.SizeDelta = System.Numerics.Vector2.Zero;
        button.AddComponent<Image>().Color = Color.Red;
        button.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        _sdk.Call("weChatPay", "order");
        _sdk.Settle();
        // Past the short opening.
        _sdk.Host.Step(20);

        // Drawn over the game: the panel in the middle (flat here, without the built-in art), the game dimmed around it.
        Assert.Equal(Vento_Framework.DialogStyle.PanelFlat.R8, _sdk.Screen.GetPixel(640, 250).R8);
        var dimmed = _sdk.Screen.GetPixel(20, 20);
        // The game behind is plain red, so 90 to 130 means the backdrop leaves roughly 35 to 51
        // percent of it. Green staying at zero shows that the backdrop darkens without adding a
        // tint.
        Assert.InRange(dimmed.R8, 90, 130);
        Assert.Equal(0, dimmed.G8);

        // A corner of the dimmed backdrop, outside the panel, over the game's full-screen button.
        foreach (var down in new[] { true, false })
        {
            // Press and release go into separate frames, because the pair makes up the click that
            // the game button must not receive.
            _sdk.Screen.Input.PointerPosition = new System.Numerics.Vector2(20, 20);
            _sdk.Screen.Input.SetButton(PointerButton.Left, down);
            _sdk.Host.Step();
        }

        Assert.Equal(0, clicks);
        // A click on the backdrop is swallowed and does not dismiss the sheet either.
        Assert.NotNull(_sdk.OpenSheet);
        Assert.True(SceneObject.FindByName(SheetHost.ObjectName)!.GetComponent<Canvas>()!.SortOrder > canvas.SortOrder);
    }

    [Fact]
    public void Sharing_a_room_puts_its_text_on_the_clipboard_and_reports_success()
    {
        _sdk.Call("weChatShare", "来打一局", "8806");
        _sdk.Click("分享");
        _sdk.Call("ShareWebUrl", "http://example.test/r/1", "标题", "说明", 0);
        _sdk.Click("取消");

        // The clipboard still holds the room text after the second share was cancelled, so a link
        // is copied only on confirming.
        Assert.Equal("来打一局\n房间号：8806", _sdk.Clipboard.GetText());
        Assert.Equal([("ShareSuccCallBack", "success"), ("ShareSuccCallBack", "cancel")], _sdk.Messages);
    }

    [Theory]
    [InlineData("ShareWebUrl")]
    [InlineData("shareGame")]
    public void A_shared_link_goes_to_the_clipboard(string method)
    {
        if (method == "ShareWebUrl") _sdk.Call(method, "http://example.test/r/1", "标题", null, 1);
        else _sdk.Call(method, 1);
        _sdk.Click("分享");

        // shareGame is given no link; the address comes from the GameLink option that the fixture
        // sets.
        Assert.Equal(method == "ShareWebUrl" ? "标题\nhttp://example.test/r/1" : "Vellmoor http://127.0.0.1/download/", _sdk.Clipboard.GetText());
        Assert.Equal([("ShareSuccCallBack", "success")], _sdk.Messages);
    }

    [Fact]
    public void A_shared_picture_is_shown_and_saved_into_the_shared_folder_of_the_data_folder()
    {
        var png = TestPictures.Png(40, 30);
        // The source lies in the data folder itself, outside its shared subfolder, so it is not
        // counted among the saved files below.
        var screen = Path.Combine(_sdk.DataPath, "Screenshot.png");
        File.WriteAllBytes(screen, png);

        _sdk.Call("ShareTextureBytes", png, 0);
        _sdk.Settle();
        Assert.NotNull(_sdk.OpenSheet!.Find("Panel/Picture"));
        _sdk.Click("分享");
        _sdk.Call("shareGameScreen", screen, 0);
        _sdk.Click("分享");

        var saved = Directory.GetFiles(Path.Combine(_sdk.DataPath, "shared"));
        // Both shares carry the same picture and still leave two files, so a later share does not
        // overwrite an earlier one. The bytes must match exactly, which rules out re-encoding.
        Assert.Equal(2, saved.Length);
        Assert.All(saved, f => Assert.Equal(png, File.ReadAllBytes(f)));
        Assert.All(saved, f => Assert.EndsWith(".png", f));
        Assert.Equal([("ShareSuccCallBack", "success"), ("ShareSuccCallBack", "success")], _sdk.Messages);
    }

    [Fact]
    public void A_picture_that_cannot_be_read_fails_the_share_without_a_sheet()
    {
        // Three inputs that yield no picture: a path with no file, bytes in no picture format, and
        // null. Each one answers fail, and the shared folder is not even created.
        _sdk.Call("shareGameScreen", Path.Combine(_sdk.DataPath, "missing.png"), 0);
        _sdk.Call("ShareTextureBytes", new byte[] { 1, 2, 3 }, 0);
        _sdk.Call("ShareTextureBytes", [null, 0]);
        _sdk.Settle();

        Assert.Null(_sdk.OpenSheet);
        Assert.Equal(Enumerable.Repeat(("ShareSuccCallBack", (string?)"fail"), 3), _sdk.Messages);
        Assert.False(Directory.Exists(Path.Combine(_sdk.DataPath, "shared")));
    }

    [Fact]
    public void CopyToClipBoard_copies_at_once_without_a_sheet_or_a_message()
    {
        _sdk.Call("CopyToClipBoard", "房间 8806", 0);
        _sdk.Settle();

        Assert.Equal("房间 8806", _sdk.Clipboard.GetText());
        Assert.Null(_sdk.OpenSheet);
        Assert.Empty(_sdk.Messages);
    }

    [Theory]
    [InlineData("ShowPlexaAdsAndroid", "PlexaAdsCallBackAndroid")]
    [InlineData("PlayKuaihouAD", "GetKuaishouInfo")]
    [InlineData("ChnnlePlayAD", "GetChannlePlayADData")]
    public void An_advert_counts_down_five_seconds_then_reports_COMPLETED(string method, string message)
    {
        _sdk.Call(method);
        _sdk.Settle();
        Assert.Equal("5 秒后获得奖励", _sdk.Text("Countdown"));

        // The countdown runs on frame time at 60 frames a second. Settle has already used 2
        // frames, so 240 more leave a little under one second, shown as 1; the next 60 take it
        // past zero.
        _sdk.Host.Step(4 * 60);
        Assert.Equal("1 秒后获得奖励", _sdk.Text("Countdown"));
        Assert.Empty(_sdk.Messages);
        _sdk.Host.Step(60);
        _sdk.Settle();

        Assert.Equal([(message, "COMPLETED")], _sdk.Messages);
        Assert.Null(_sdk.OpenSheet);
    }

    [Fact]
    public void Skipping_an_advert_by_button_or_Escape_reports_SKIPPED()
    {
        _sdk.Call("ShowPlexaAdsAndroid");
        _sdk.Click("跳过");
        _sdk.Call("ChnnlePlayAD");
        _sdk.Settle();
        _sdk.PressEscape();
        // This advert opens a sheet that can be skipped but sends no message, which is why three
        // skips give only two entries below.
        _sdk.Call("LoadPangoAndroidAD", "x");
        _sdk.Click("跳过");

        Assert.Equal([("PlexaAdsCallBackAndroid", "SKIPPED"), ("GetChannlePlayADData", "SKIPPED")], _sdk.Messages);
    }

    public static TheoryData<string, object?[], string, string> ChannelLogins => new()
    {
        { "KuaishouLogin", [], "GetKuaishouToken", "unsupported#" },
        { "ChnnelLogin", [], "GetChaaelLoginData", "unsupported" },
        { "qqLogin", ["x"], "GetChaaelLoginData", "unsupported" },
        { "weChatLogin", ["x"], "GetChaaelLoginData", "unsupported" },
        { "BindAccountInfo", [], "ReadyBindAccount_ks", "unsupported" },
        { "CreateRoomInfo", [], "GetUserIdAndRoomId_ks", "unsupported" },
        { "JoinRoomInfo", [], "GetUserIdAndRoomId_ks", "unsupported" },
    };

    [Theory]
    [MemberData(nameof(ChannelLogins))]
    public void Channel_logins_a_desktop_lacks_answer_unsupported_through_their_message(string method, object?[] arguments, string message, string text)
    {
        // The row's array is handed over as the params array itself, so an empty one makes a call
        // without arguments.
        _sdk.Call(method, arguments);
        _sdk.Settle();

        Assert.Equal([(message, text)], _sdk.Messages);
        Assert.Null(_sdk.OpenSheet);
    }

    [Fact]
    public void Channel_calls_that_report_nothing_do_nothing_and_raise_nothing()
    {
        // A name or argument list the class lacks would throw NativeCallException, so getting
        // through these calls shows that each one is accepted.
        _sdk.Call("KuaishouLogout");
        _sdk.Call("SetupAntiAddictAndroid", true);
        _sdk.Call("CallBundleResult_KS", "u", "g");
        _sdk.Call("logout");
        _sdk.Call("ysdkGameStart");
        _sdk.Settle();

        Assert.Empty(_sdk.Messages);
        Assert.Null(_sdk.OpenSheet);
    }

    [Fact]
    public void weChatLogin_is_chosen_by_its_arguments_and_a_call_the_class_lacks_raises_an_error_to_the_caller()
    {
        _sdk.Call("weChatLogin");
        _sdk.Settle();
        Assert.Equal("微信授权登录", _sdk.Text("Title"));

        // Without arguments weChatLogin opens a sheet, and with a string it answers unsupported;
        // an integer fits neither form. The next two lines try a wrong argument count and an
        // unknown name.
        Assert.Throws<NativeCallException>(() => _sdk.Call("weChatLogin", 1));
        Assert.Throws<NativeCallException>(() => _sdk.Call("weChatPay", "a", "b"));
        Assert.Throws<NativeCallException>(() => _sdk.Call("openSesame"));
    }

    [Fact]
    public void The_reports_are_appended_to_the_analytics_file()
    {
        _sdk.Call("userLoginSucess", "u1");
        _sdk.Call("newUserRegister", "u2");
        _sdk.Call("paySucess", "o1", 6.5f, "wx");

        // Read without running a frame, so each report has to be in the file by the time its call
        // returns.
        var lines = File.ReadAllLines(Path.Combine(_sdk.DataPath, DesktopUmengApi.FileName));
        Assert.Equal(3, lines.Length);
        Assert.Contains("\"method\":\"paySucess\",\"arguments\":[\"o1\",6.5,\"wx\"]", lines[2]);
    }
}

/*
 * Drives WebView with a real Chromium process, pages from the loopback server and a headless
 * screen whose pixels can be read. InitializeAsync attaches the graphics and opens one view, whose
 * events are written as text into _events; a test loads a page, steps the host until the events or
 * pixels it expects appear, then asserts. Browser work happens in another process, so results are
 * awaited with Until or PageValue and not expected after a fixed number of frames. Input is placed
 * on the backend and takes effect in the next host step.
 */
using System.Diagnostics;
using System.Numerics;
using Vellmoor.Engine.Tests.Web;

namespace Vellmoor.Engine.Tests.WebView;

/// <summary>Web views over the real Chromium, on pages of a loopback server, drawn by the headless backend.</summary>
public sealed class WebViewTests : IAsyncLifetime
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(25);
    /// <summary>
    /// Spans x 100 to 500 and y 80 to 380 on the 800 by 600 screen, with y growing downward. The
    /// coordinates in the tests below follow from it.
    /// </summary>
    private static readonly Rect ViewRect = new(100, 80, 400, 300);

    private readonly HeadlessHost _host = new();
    private readonly LoopbackServer _server = Pages.Serve();
    /// <summary>
    /// What the view reported, in order, as short text. LoadAndFinish and many waits search the
    /// whole list, so a test that loads twice has to clear it in between.
    /// </summary>
    private readonly List<string> _events = [];
    private HeadlessBackend _screen = null!;
    /// <summary>
    /// Written as Engine.WebView because the plain name WebView means the enclosing namespace here.
    /// </summary>
    private Engine.WebView _view = null!;

    public Task InitializeAsync()
    {
        _screen = _host.AttachGraphics(800, 600);
        _view = OpenView();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        _host.Dispose();
        await _server.DisposeAsync();
    }

    private Engine.WebView OpenView()
    {
        var view = new SceneObject("web").AddComponent<Engine.WebView>();
        view.Frame = ViewRect;
        view.OnPageStarted += (_, url) => _events.Add("started " + Path(url));
        view.OnPageFinished += (_, status, url) => _events.Add($"finished {status} {Path(url)}");
        view.OnPageErrorReceived += (_, code, message) => _events.Add($"error {code} {message}");
        view.OnMessageReceived += (_, m) => _events.Add($"message {m.Path} {string.Join(",", m.Args.Select(a => a.Key + "=" + a.Value))}");
        view.OnKeyCodeReceived += (_, key) => _events.Add("key " + (KeyCode)key);
        return view;
    }

    private string Path(string url) => url.StartsWith(_server.BaseAddress, StringComparison.Ordinal) ? url[_server.BaseAddress.Length..] : url;

    /// <summary>
    /// Arguments are evaluated in order, so the text is built after the stepping and lists the
    /// events received up to the end of the wait.
    /// </summary>
    private void Until(Func<bool> condition, string what) =>
        Assert.True(_host.StepUntilReal(condition, Patience), $"{what}; events: {string.Join(" | ", _events)}");

    private void LoadAndFinish(string path)
    {
        _view.Load(_server.Url(path));
        // An error ends the wait as well, so a failed load shows at once in the test's own
        // assertions and does not use up the whole patience. An older finish in the list would
        // also satisfy it.
        Until(() => _events.Any(e => e.StartsWith("finished", StringComparison.Ordinal) || e.StartsWith("error", StringComparison.Ordinal)), $"{path} finished");
    }

    /// <summary>
    /// The pattern "is var c" always matches; it just names the pixel so that its channels can be
    /// read as bytes.
    /// </summary>
    private Color32 Screen(int x, int y) => _screen.GetPixel(x, y) is var c ? new Color32(c.R8, c.G8, c.B8, c.A8) : default;

    private static bool Near(Color32 c, int r, int g, int b) => Math.Abs(c.R - r) < 12 && Math.Abs(c.G - g) < 12 && Math.Abs(c.B - b) < 12;

    [Fact]
    public void A_page_starts_and_finishes_with_200_and_its_background_fills_the_views_rectangle_on_screen()
    {
        LoadAndFinish("/colour/3366cc");

        Assert.Equal(["started /colour/3366cc", "finished 200 /colour/3366cc"], _events);
        // The finish event may come before the page's picture is on screen, so the first pixel is
        // awaited. The centre of the view is (300, 230).
        Until(() => Near(Screen(300, 230), 0x33, 0x66, 0xcc), "the page's colour on screen");
        // The view ends at y 380 and starts at x 100, so this point is just inside, while the two
        // below are 10 pixels outside its left and bottom edges.
        Assert.True(Near(Screen(102, 370), 0x33, 0x66, 0xcc), "bottom-left corner inside the view");
        Assert.False(Near(Screen(90, 230), 0x33, 0x66, 0xcc), "left of the view");
        Assert.False(Near(Screen(300, 390), 0x33, 0x66, 0xcc), "below the view");
        // The page is laid out at the view's size.
        Assert.Equal((400, 300), (_view.PageTexture!.Width, _view.PageTexture.Height));
    }

    [Fact]
    public void A_missing_page_is_a_finished_page_with_its_status()
    {
        LoadAndFinish("/missing");

        Assert.Equal(["started /missing", "finished 404 /missing"], _events);
    }

    [Fact]
    public void An_unreachable_address_is_a_page_error_with_the_browsers_error_and_no_finish()
    {
        // Taking a port and giving it back yields one where nothing listens, so the connection is
        // refused.
        using var closed = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        closed.Start();
        var port = ((System.Net.IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();

        _view.Load($"http://127.0.0.1:{port}/");
        Until(() => _events.Any(e => e.StartsWith("error", StringComparison.Ordinal)), "the page error");
        // The condition is never met, so this just runs frames for a second, in which a wrong
        // finish event would show up. The result is ignored on purpose.
        _host.StepUntilReal(() => false, TimeSpan.FromSeconds(1));

        Assert.Equal([$"started http://127.0.0.1:{port}/", "error -102 net::ERR_CONNECTION_REFUSED"], _events);
    }

    [Fact]
    public void A_click_on_a_link_to_the_apps_scheme_and_a_script_navigation_both_arrive_as_messages_and_the_page_keeps_taking_input()
    {
        LoadAndFinish("/link");
        Until(() => Near(Screen(150, 120), 0, 0xaa, 0), "the link drawn");

        // Lands at (460, 350). The button covers the last 40 percent of the view, from (340, 260)
        // on, so the click hits it. It must leave the page in place for the link to be clicked
        // next.
        Click(new Vector2(ViewRect.X + ViewRect.Width * 0.9f, ViewRect.Y + ViewRect.Height * 0.9f));
        Until(() => _events.Any(e => e.StartsWith("message moved", StringComparison.Ordinal)), "the script's message");
        Click(new Vector2(150, 120));
        Until(() => _events.Any(e => e.StartsWith("message reward", StringComparison.Ordinal)), "the link's message");

        Assert.Contains("message moved by=script", _events);
        // The binding itself takes only the app's own addresses.
        _view.EvaluateJavaScript("__vellmoorPost('javascript:alert(1)'); __vellmoorPost('vellmoor://direct?x=1')");
        Until(() => _events.Any(e => e.StartsWith("message direct", StringComparison.Ordinal)), "the direct message");
        // The refused address was posted before the direct one, so the arrival of "direct" shows
        // that its turn has passed.
        Assert.DoesNotContain(_events, e => e.Contains("alert", StringComparison.Ordinal));
        Assert.Contains("message reward id=42,name=领取", _events);
        // Neither navigation to the app's scheme may count as a page load, so the one start is
        // that of "/link".
        Assert.Equal(1, _events.Count(e => e.StartsWith("started", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_game_below_sees_no_pointer_or_keys_while_the_pointer_is_over_the_view()
    {
        LoadAndFinish("/input");
        var input = _screen.Input;
        // The pointer is over the view when the key and button go down, so the view takes both and
        // the game's Input stays clear.
        input.PointerPosition = new Vector2(300, 200);
        input.PressKey(KeyCode.A);
        input.SetButton(PointerButton.Left, true);
        _host.Step();

        Assert.False(Input.GetKey(KeyCode.A));
        Assert.False(Input.GetMouseButton(0));
        Assert.Contains("key A", _events);

        // The button is released while still over the view, so that leaving it is not a drag. Key
        // A stays down, and the game sees it once the pointer is outside.
        input.SetButton(PointerButton.Left, false);
        _host.Step();
        input.PointerPosition = new Vector2(20, 20);
        _host.Step();
        Assert.True(Input.GetKey(KeyCode.A));
    }

    [Fact]
    public void Typed_text_goes_into_the_pages_field()
    {
        LoadAndFinish("/input");
        // The field needs the focus before text can go into it; the click gives it.
        Click(new Vector2(300, 200));
        _screen.Input.TypeText("牌局 ok");
        _host.Step();

        Assert.Equal("牌局 ok", PageValue("document.getElementById('field').value", "牌局 ok"));
    }

    [Fact]
    public void Keys_reach_the_page_as_key_events_with_their_text_and_editing_keys_edit()
    {
        LoadAndFinish("/input");
        Click(new Vector2(300, 200));
        var input = _screen.Input;
        // Key and text are separate inputs: the key makes the page's keydown, the text is what
        // lands in the field.
        foreach (var (key, text) in new[] { (KeyCode.A, "a"), (KeyCode.B, "b"), (KeyCode.C, "c") })
        {
            input.PressKey(key);
            input.TypeText(text);
            input.ReleaseKey(key);
        }
        // Leaves "ab" in the field, which the selection below then covers.
        input.TapKey(KeyCode.Backspace);
        _host.Step();
        // Control+A selects all; the typed text then replaces it.
        input.PressKey(KeyCode.LeftControl);
        input.TapKey(KeyCode.A);
        input.ReleaseKey(KeyCode.LeftControl);
        _host.Step();
        input.PressKey(KeyCode.X);
        input.TypeText("x");
        input.ReleaseKey(KeyCode.X);
        _host.Step();

        // The field holds just the "x" that replaced the selection. Control's own keydown already
        // has ctrlKey set, hence "Control+ctrl", and "a+ctrl" adds no letter.
        Assert.Equal("x a,b,c,Backspace,Control+ctrl,a+ctrl,x", PageValue("document.getElementById('field').value + ' ' + keys.join(',')", "x a,b,c,Backspace,Control+ctrl,a+ctrl,x"));
    }

    [Fact]
    public void Escape_asks_the_should_close_listeners_and_a_false_answer_keeps_the_view()
    {
        LoadAndFinish("/colour/ffffff");
        var asked = 0;
        var answer = false;
        // The listener returns the current value of answer, so changing the variable changes the
        // reply without a new listener.
        _view.OnShouldClose += _ => { asked++; return answer; };

        PressEscapeOverView();
        Assert.Equal(1, asked);
        Assert.True(_view.IsAlive);
        Assert.NotNull(_view.BrowserProcessId);

        answer = true;
        // Read before the second Escape, because that one closes the view whose browser is to be
        // watched.
        var browser = _view.BrowserProcessId!.Value;
        PressEscapeOverView();
        Assert.Equal(2, asked);
        Assert.False(_view.IsAlive);
        Assert.True(WaitForExit(browser), "the browser ended with its view");
    }

    [Fact]
    public void The_close_button_closes_a_view_without_listeners()
    {
        LoadAndFinish("/colour/ffffff");

        // Half a button in from the top right corner plus 4 pixels, which is inside the button.
        Click(new Vector2(ViewRect.XMax - Engine.WebView.CloseButtonSize / 2 - 4, ViewRect.Y + Engine.WebView.CloseButtonSize / 2 + 4));

        Assert.False(_view.IsAlive);
    }

    [Fact]
    public void A_browser_that_dies_is_a_page_error_and_reload_brings_the_page_back()
    {
        LoadAndFinish("/colour/00ff00");
        // Chromium runs several processes, so the whole tree is killed and not just the parent.
        Process.GetProcessById(_view.BrowserProcessId!.Value).Kill(entireProcessTree: true);
        Until(() => _events.Any(e => e.StartsWith("error -1", StringComparison.Ordinal)), "the page error for the ended browser");
        Assert.NotNull(_view.Problem);

        // Without this, the finish of the first load would satisfy the wait and the reload would
        // go untested.
        _events.Clear();
        _view.Reload();
        Until(() => _events.Contains("finished 200 /colour/00ff00"), "the page back");
        Assert.Null(_view.Problem);
    }

    [Fact]
    public void The_pages_viewport_follows_the_views_size()
    {
        LoadAndFinish("/colour/ff8800");
        Until(() => _view.PageTexture is { Width: 400, Height: 300 }, "the first size");

        _view.SetFrame(50, 50, 640, 200);
        Until(() => _view.PageTexture is { Width: 640, Height: 200 }, "frames at the new size");
        // The new rectangle reaches from (50, 50) to (690, 250). The point (680, 240) lies inside
        // it but outside the old one, which ended at x 500.
        Until(() => Near(Screen(680, 240), 0xff, 0x88, 0), "the page drawn into the new rectangle");
    }

    [Fact]
    public void Back_and_forward_walk_the_pages_history()
    {
        LoadAndFinish("/colour/111111");
        // Otherwise LoadAndFinish would return at once on the first page's finish, and going back
        // could start before the second page is in the history.
        _events.Clear();
        LoadAndFinish("/colour/222222");

        _events.Clear();
        _view.GoBack();
        Until(() => _events.Contains("finished 200 /colour/111111"), "back to the first page");
        _events.Clear();
        _view.GoForward();
        Until(() => _events.Contains("finished 200 /colour/222222"), "forward to the second page");
    }

    [Fact]
    public void A_hidden_view_lets_the_pointer_and_keys_through_to_the_game()
    {
        LoadAndFinish("/colour/ffffff");
        _view.Hide();
        // This point is inside the view's rectangle, so hiding alone is what lets the pointer and
        // the key reach the game.
        _screen.Input.PointerPosition = new Vector2(300, 200);
        _screen.Input.PressKey(KeyCode.A);
        _host.Step();

        Assert.True(Input.GetKey(KeyCode.A));
        Assert.DoesNotContain("key A", _events);
        Assert.Null(InputFocus.Of(_host.Runtime).PointerOwner);

        _view.Show(fade: true, duration: 0.5f);
        _host.Step();
        // One frame after Show the view owns the pointer again. Key A has been held all along, and
        // the game must stop seeing it.
        Assert.Same(_view, InputFocus.Of(_host.Runtime).PointerOwner);
        Assert.False(Input.GetKey(KeyCode.A));
    }

    [Fact]
    public void A_script_run_in_the_page_answers_its_value_or_its_error()
    {
        LoadAndFinish("/colour/ffffff");
        var answers = new Dictionary<string, WebViewResultPayload>();

        // The three scripts go out without waiting in between, so each answer has to find its own
        // callback. An object comes back as JSON, a string without quotes, and an error with code
        // "1" and the browser's message.
        _view.EvaluateJavaScript("({ sum: 20 + 22, text: '牌' })", a => answers["object"] = a);
        _view.EvaluateJavaScript("document.title = 'x'; 'plain text'", a => answers["text"] = a);
        _view.EvaluateJavaScript("nosuchfunction()", a => answers["error"] = a);
        Until(() => answers.Count == 3, "three answers");

        Assert.Equal(("0", """{"sum":42,"text":"牌"}"""), (answers["object"].ResultCode, answers["object"].Data));
        Assert.Equal(("0", "plain text"), (answers["text"].ResultCode, answers["text"].Data));
        Assert.Equal("1", answers["error"].ResultCode);
        Assert.Contains("nosuchfunction is not defined", answers["error"].Data);
        Assert.Equal(3, answers.Values.Select(a => a.Identifier).Distinct().Count());
    }

    [Fact]
    public void Without_a_browser_the_view_says_so_in_its_rectangle_and_raises_a_page_error()
    {
        // The host from InitializeAsync is closed first, so the one made here is the only one open
        // during the test. It needs its own browser setting before a view becomes active.
        _host.Dispose();
        using var host = new HeadlessHost();
        var screen = host.AttachGraphics(800, 600);
        var font = Vellmoor.Engine.Tests.UI.UiFixture.LoadFont();
        host.Runtime.Ui!.DefaultFont = font;
        WebViews.Of(host.Runtime).BrowserSetting = "/nonexistent/chromium";
        var errors = new List<(int, string)>();
        var obj = new SceneObject("web");
        // The object stays inactive until the frame and the listener are set, so an error raised
        // when the view activates is not missed.
        obj.SetActive(false);
        var view = obj.AddComponent<Engine.WebView>();
        view.Frame = ViewRect;
        view.OnPageErrorReceived += (_, code, message) => errors.Add((code, message));
        obj.SetActive(true);
        host.Step();

        var (code, message) = Assert.Single(errors);
        Assert.Equal(-1, code);
        Assert.Contains("/nonexistent/chromium", message);
        // The message is drawn as light text on a dark panel inside the rectangle only.
        var lit = 0;
        // Counts bright pixels in the view's top 80 rows, leaving out the 40 columns at the right,
        // on the close button's side.
        for (var y = (int)ViewRect.Y; y < ViewRect.Y + 80; y++)
            for (var x = (int)ViewRect.X; x < ViewRect.XMax - 40; x++)
                if (screen.GetPixel(x, y).R > 0.7f) lit++;
        Assert.True(lit > 50, $"{lit} text pixels in the view");
        Assert.True(screen.GetPixel(50, 50).R < 0.2f, "outside the view the game's screen stays as it was");
    }

    /// <summary>The script's value once it is the one hoped for (input reaches the page a moment later), else the last one read.</summary>
    private string? PageValue(string script, string hoped)
    {
        // Each round runs the script anew and waits up to two seconds for its answer, until the
        // value matches or Patience is used up. A round without an answer leaves null, so a wrong
        // result shows in the caller's assertion.
        string? value = null;
        var end = DateTime.UtcNow + Patience;
        while (DateTime.UtcNow < end)
        {
            string? answer = null;
            _view.EvaluateJavaScript(script, r => answer = r.Data);
            _host.StepUntilReal(() => answer is not null, TimeSpan.FromSeconds(2));
            value = answer;
            if (value == hoped) break;
        }
        return value;
    }

    /// <summary>
    /// The pointer moves in a frame of its own, so the view has it before the button goes down; the
    /// two frames after that let the click take effect.
    /// </summary>
    private void Click(Vector2 at)
    {
        _screen.Input.PointerPosition = at;
        _host.Step();
        _screen.Input.Click(PointerButton.Left);
        _host.Step(2);
    }

    /// <summary>
    /// The view gets the key because the pointer is placed over it first.
    /// </summary>
    private void PressEscapeOverView()
    {
        _screen.Input.PointerPosition = new Vector2(300, 200);
        _screen.Input.TapKey(KeyCode.Escape);
        _host.Step(2);
    }

    private static bool WaitForExit(int pid)
    {
        // GetProcessById throws ArgumentException when no such process runs, which here means that
        // the browser has already ended. Otherwise it has five seconds to do so.
        try { return Process.GetProcessById(pid).WaitForExit(5000); }
        catch (ArgumentException) { return true; }
    }
}

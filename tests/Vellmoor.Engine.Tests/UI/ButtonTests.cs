/*
 * Checks that pointer clicks on a labelled button reach its listeners, and when they must not. The
 * constructor builds the same button for each test in the lower left corner of the canvas; tests
 * then add listeners that write to `_calls`, click at (100, 690) and compare the list. Pointer y
 * counts down from the top of a 720 high screen, so 690 lies in the middle of the 60 high button.
 */
using Vellmoor.Engine;

namespace Vellmoor.Engine.Tests.UI;

public sealed class ButtonTests : IDisposable
{
    private readonly UiFixture _ui = new();
    private readonly List<string> _calls = [];
    private readonly Button _button;

    public ButtonTests()
    {
        var obj = _ui.AddImage("Button", _ui.CanvasObject.Transform, 0, 0, 200, 60);
        _button = obj.AddComponent<Button>();
        // The label on top takes the hit; the click reaches the button above it.
        var label = new SceneObject("text");
        UiFixture.Place(label, 0, 0, 200, 60);
        label.Transform.SetParent(obj.Transform);
        label.AddComponent<Text>().Value = "OK";
    }

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void A_click_runs_every_listener_once_in_order()
    {
        _button.OnClick.AddListener(() => _calls.Add("first"));
        _button.OnClick.AddListener(() => _calls.Add("second"));

        _ui.Click(100, 690);

        Assert.Equal(["first", "second"], _calls);
    }

    [Fact]
    public void A_press_and_a_release_within_one_frame_are_a_click()
    {
        _button.OnClick.AddListener(() => _calls.Add("clicked"));
        // The pointer is placed first, and press and release are both given before a frame runs. A
        // single entry and a raised button show that the press was neither lost nor left held.
        _ui.PointerAt(100, 690, down: false);

        _ui.Screen.Input.Click(PointerButton.Left);
        _ui.Host.Step();
        _ui.Host.Step();

        Assert.Equal(["clicked"], _calls);
        Assert.False(_ui.Screen.Input.IsButtonDown(PointerButton.Left));
    }

    [Fact]
    public void Removing_all_listeners_leaves_a_click_without_effect()
    {
        _button.OnClick.AddListener(() => _calls.Add("old"));
        _button.OnClick.RemoveAllListeners();
        _ui.Click(100, 690);
        Assert.Empty(_calls);

        _button.OnClick.AddListener(() => _calls.Add("new"));
        _ui.Click(100, 690);
        Assert.Equal(["new"], _calls);
    }

    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(false, true, 0)]
    [InlineData(true, false, 0)]
    public void Only_an_interactable_button_clicks(bool buttonInteractable, bool groupInteractable, int expected)
    {
        // The group sits on the canvas, above the button, so its flag has to be inherited; either
        // flag being false is enough to block the click.
        _ui.CanvasObject.AddComponent<CanvasGroup>().Interactable = groupInteractable;
        _button.Interactable = buttonInteractable;
        _button.OnClick.AddListener(() => _calls.Add("click"));

        _ui.Click(100, 690);

        Assert.Equal(expected, _calls.Count);
    }

    [Fact]
    public void A_listener_that_throws_is_logged_and_the_next_click_still_works()
    {
        var logged = new List<LogKind>();
        void OnLog(string text, string stack, LogKind kind) => logged.Add(kind);
        Log.MessageReceived += OnLog;
        try
        {
            var fail = true;
            // The flag is cleared before the throw, so only the first click fails and the second
            // can record "ok".
            _button.OnClick.AddListener(() => { if (fail) { fail = false; throw new InvalidOperationException("boom"); } _calls.Add("ok"); });

            _ui.Click(100, 690);
            _ui.Click(100, 690);

            Assert.Contains(LogKind.Exception, logged);
            Assert.Equal(["ok"], _calls);
        }
        finally
        {
            Log.MessageReceived -= OnLog;
        }
    }
}

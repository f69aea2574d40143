/*
 * Checks the lobby's animations by stepping frames and sampling what they produce: card positions,
 * the running skeleton animation and drawn pixels. Both tests start from LogIn and use the host,
 * screen and log set up in the other part of the class.
 */
using Vellmoor.Engine;
using Vellmoor.Engine.Skeletons;

namespace Vellmoor.Desktop.Tests;

// The lobby's motion: cards sliding in, buttons popping, the character and its wave.
public sealed partial class SampleGameTests
{
    private SceneObject Buddy => Lobby.Find("CharacterSlot/Buddy") ?? throw new InvalidOperationException("no character in the lobby");

    [Fact]
    public void The_mode_cards_slide_in_one_after_another_overshoot_and_settle_in_their_places()
    {
        LogIn();
        var cards = new[] { "CreateRoom", "JoinRoom", "CoinGame", "MatchGame" }.Select(n => Lobby.Find("ModeCards/" + n)!.GetComponent<RectTransform>()!).ToArray();
        // Positions are sampled before each step, so frames[0] is the earliest one seen after
        // LogIn. The cap of 300 frames stops a tween that doesn't end from hanging the test.
        var frames = new List<float[]>();
        Assert.True(Tweens.IsTweening("lobby.cards"));
        while (Tweens.IsTweening("lobby.cards") && frames.Count < 300)
        {
            frames.Add([.. cards.Select(c => c.AnchoredPosition.Y)]);
            _host.Step();
        }
        var home = cards.Select(c => c.AnchoredPosition.Y).ToArray();
        // How far below its place each card is, frame by frame.
        var below = frames.Select(f => f.Select((y, i) => home[i] - y).ToArray()).ToList();

        // Positive values mean below the resting place: a card at -160 whose home is 100 gives
        // 260.
        Assert.True(below[0][3] > 250, $"the last card started at {below[0][3]} below its place");
        // In some frame the first card must be over 50 units nearer home than the last, which
        // shows the stagger; a value under -1 means it rose past its place.
        Assert.Contains(below, b => b[0] < b[3] - 50);
        Assert.Contains(below, b => b[0] < -1);
        Assert.All(home.Zip(frames[0]), p => Assert.True(p.First > p.Second));
        Assert.Empty(Failures);
    }

    [Fact]
    public void Clicking_the_character_plays_its_wave_and_its_complete_event_is_shown()
    {
        LogIn();
        var graphic = Buddy.GetComponent<SkeletonGraphic>()!;
        Assert.Equal("idle", graphic.AnimationState!.GetCurrent(0)!.Animation.Name);
        // Buddy is drawn: once the authorisation sheet has faded, the cream of its tile body fills much of its rect.
        _host.Step(60);
        var rect = Buddy.GetComponent<RectTransform>()!.ScreenRect;
        // Every fourth pixel is sampled both ways, so 200 hits stand for roughly 3200 pixels. A
        // tolerance of 0.05 is about 13 of 255 levels.
        var cream = 0;
        for (var y = (int)rect.Y; y < (int)rect.YMax; y += 4)
            for (var x = (int)rect.X; x < (int)rect.XMax; x += 4)
            {
                var c = _screen.GetPixel(x, y);
                if (MathF.Abs(c.R - 250 / 255f) < 0.05f && MathF.Abs(c.G - 244 / 255f) < 0.05f && MathF.Abs(c.B - 226 / 255f) < 0.06f) cream++;
            }
        Assert.True(cream > 200, $"only {cream} cream pixels where Buddy stands");
        Assert.False(Lobby.Find("CharacterSlot/Placeholder")!.ActiveSelf);

        Click(Buddy);

        Assert.Equal("wave", graphic.AnimationState.GetCurrent(0)!.Animation.Name);
        // The two waits follow the animation's order: its event fills the bubble while it plays,
        // and its completion then shows the toast and leaves "happy" running.
        Assert.True(_host.StepUntil(() => Lobby.Find("CharacterSlot/Bubble/Label")!.GetComponent<Text>()!.Value == "你好！", 120), "the wave's event never spoke");
        Assert.True(_host.StepUntil(() => Toast == "Buddy 挥完手啦！", 120), "the wave's complete event was not shown");
        Assert.Equal("happy", graphic.AnimationState.GetCurrent(0)!.Animation.Name);
        Assert.Contains("Motion: wave complete", _log);
        Assert.Empty(Failures);
    }
}

/*
 * Runs each shortcut tween next to a twin built with Tweens.To and compares the two after each
 * frame. A Pair makes both tweens with the same settings, end and duration and logs their events.
 * The tests step a headless host, sometimes changing both tweens on the way, and then ask the pair
 * whether position, time, state and events still agree. The twin is the yardstick, so no curve
 * values are worked out here.
 */
using System.Numerics;

namespace Vellmoor.Engine.Tests.Tweening;

/// <summary>
/// Shortcut tweens that run steadily take a shorter way each frame than tweens made from a getter and a setter. Each
/// test runs a shortcut and its twin made with a setter side by side and asks for the same values and events, frame
/// by frame, whatever is done to them on the way.
/// </summary>
public sealed class ShortcutFrameTests : IDisposable
{
    /// <summary>
    /// 2.5 s at 60 frames a second, long enough for the short tweens used here to pass the end of a
    /// loop or to finish.
    /// </summary>
    private const int Frames = 150;
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test starts its tweens in a
    /// host of its own and Dispose ends it.
    /// </summary>
    private readonly HeadlessHost _host = new(frameDelta: 1f / 60);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Two objects that must move alike, one driven by each kind of tween. Create it while the host
    /// is running and call AssertSame after each step.
    /// </summary>
    private sealed class Pair
    {
        public readonly Transform Shortcut = new SceneObject("shortcut").Transform;
        public readonly Transform Twin = new SceneObject("twin").Transform;
        public readonly List<string> ShortcutEvents = [];
        public readonly List<string> TwinEvents = [];
        public TweenerCore<Vector3> A = null!;
        public TweenerCore<Vector3> B = null!;

        public Pair(Func<TweenerCore<Vector3>, TweenerCore<Vector3>> settings, Vector3 end, float duration)
        {
            A = Listen(settings(Shortcut.DOLocalMove(end, duration)), ShortcutEvents);
            // The shortcut has its transform as target already; the twin has to be told, because a
            // getter and a setter do not name an object.
            B = Listen(settings(Tweens.To(() => Twin.LocalPosition, v => Twin.LocalPosition = v, end, duration).SetTarget(Twin)), TwinEvents);
        }

        /// <summary>
        /// Logs six kinds of event in the order they fire. An update listener is left out because
        /// adding one is among the changes tested below.
        /// </summary>
        private static TweenerCore<Vector3> Listen(TweenerCore<Vector3> t, List<string> events) =>
            t.OnStepComplete(() => events.Add("step")).OnComplete(() => events.Add("complete")).OnKill(() => events.Add("kill"))
                .OnPause(() => events.Add("pause")).OnPlay(() => events.Add("play")).OnRewind(() => events.Add("rewind"));

        /// <summary>
        /// Also called after the tweens have ended, so both must go on giving the same answers
        /// then. The frame number serves the failure message.
        /// </summary>
        public void AssertSame(int frame)
        {
            Assert.True(Vector3.Distance(Shortcut.LocalPosition, Twin.LocalPosition) < 1e-5f,
                $"frame {frame}: the shortcut is at {Shortcut.LocalPosition}, its twin at {Twin.LocalPosition}");
            Assert.Equal(B.Elapsed(), A.Elapsed(), 5);
            Assert.Equal((B.CompletedLoops(), B.IsActive(), B.IsPlaying()), (A.CompletedLoops(), A.IsActive(), A.IsPlaying()));
            // Compares the whole logs, so a missing, doubled or misplaced event fails here even
            // when the positions agree.
            Assert.Equal(TwinEvents, ShortcutEvents);
        }
    }

    /// <summary>
    /// A property and not a field: static fields are set in the order they are written, and a field
    /// here would read the dictionary below while it is still null. The keys are strings, so each
    /// case has a readable name.
    /// </summary>
    public static TheoryData<string> Settings => new(SettingCases.Keys);

    /// <summary>
    /// TimeScale is a property, which would break a chain of settings; this returns the tween so
    /// that the chain can go on.
    /// </summary>
    private static TweenerCore<Vector3> Scaled(TweenerCore<Vector3> t, float timeScale)
    {
        t.TimeScale = timeScale;
        return t;
    }

    /// <summary>
    /// Settings given before the first frame, applied alike to both tweens. They vary the ease,
    /// loop type, delay, time scale and relative end. "delayed, once" takes 0.3 + 0.7 = 1 s of
    /// scaled time, so it finishes within the run.
    /// </summary>
    private static readonly Dictionary<string, Func<TweenerCore<Vector3>, TweenerCore<Vector3>>> SettingCases = new()
    {
        ["out quad, endless yoyo"] = t => t.SetEase(Ease.OutQuad).SetLoops(-1, LoopType.Yoyo),
        ["out back, 3 restarts"] = t => t.SetEase(Ease.OutBack).SetLoops(3, LoopType.Restart),
        ["elastic with its period, 2 yoyos"] = t => t.SetEase(Ease.OutElastic, 1.2f, 0.2f).SetLoops(2, LoopType.Yoyo),
        ["bounce, incremental"] = t => t.SetEase(Ease.OutBounce).SetLoops(3, LoopType.Incremental),
        ["delayed, once"] = t => t.SetEase(Ease.InOutSine).SetDelay(0.3f),
        ["own time scale"] = t => Scaled(t.SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo), 1.7f),
        ["unscaled"] = t => t.SetEase(Ease.InCubic).SetLoops(-1).SetUpdate(true),
        ["relative"] = t => t.SetEase(Ease.OutQuad).SetRelative().SetLoops(2, LoopType.Yoyo),
    };

    [Theory]
    [MemberData(nameof(Settings))]
    public void A_shortcut_moves_as_its_twin_with_a_setter_does(string setting)
    {
        // A global scale other than 1 shows whether both ways apply it: 2.5 s of frames become 2 s
        // of tween time. The "unscaled" case must ignore it, and "own time scale" multiplies it by
        // 1.7.
        _host.Runtime.Time.TimeScale = 0.8f;
        var pair = new Pair(SettingCases[setting], new Vector3(4, -2, 1), 0.7f);

        for (var f = 1; f <= Frames; f++)
        {
            _host.Step();
            pair.AssertSame(f);
        }
    }

    public static TheoryData<string> Changes => new(ChangeCases.Keys);

    // Each is done to both tweens between two frames, while they run steadily inside a loop.
    private static readonly Dictionary<string, Action<TweenerCore<Vector3>>> ChangeCases = new()
    {
        ["paused"] = t => t.Pause(),
        ["paused and played"] = t => t.Pause().Play(),
        ["a new ease"] = t => t.SetEase(Ease.InOutBack),
        ["a new time scale"] = t => Scaled(t, 0.3f),
        ["a new end"] = t => t.ChangeEndValue(new Vector3(-5, 5, 0), 0.8f),
        ["sent to a point"] = t => t.Goto(0.9f, andPlay: true),
        ["restarted"] = t => t.Restart(),
        ["rewound"] = t => t.Rewind(),
        ["killed"] = t => t.Kill(),
        ["completed"] = t => t.Complete(),
        ["moved to the late update"] = t => t.SetUpdate(UpdateType.Late),
        ["given an update listener"] = t => t.OnUpdate(() => { }),
        ["held to one axis"] = t => t.SetOptions(AxisConstraint.Y),
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_on_the_way_tells_on_the_shortcut_as_on_its_twin(string change)
    {
        // Four loops of 0.5 s take 2 s or 120 frames, so an unchanged run would finish within the
        // 150.
        var pair = new Pair(t => t.SetEase(Ease.OutQuad).SetLoops(4, LoopType.Yoyo), new Vector3(3, 3, 3), 0.5f);
        // Ten frames are a sixth of a second, a third of the way into the first loop.
        _host.Step(10);

        ChangeCases[change](pair.A);
        ChangeCases[change](pair.B);
        // Compares before the next step, since changes such as completing or rewinding may act at
        // once.
        pair.AssertSame(10);
        for (var f = 11; f <= Frames; f++)
        {
            _host.Step();
            pair.AssertSame(f);
        }
    }

    [Fact]
    public void A_listener_at_a_loops_end_changing_other_tweens_moves_each_once_that_frame()
    {
        // The first tween's loop ends first; its listener retimes the two pairs made after it, mid-frame.
        var first = new SceneObject("first").Transform;
        // Declared before the listener because it captures them; they are filled in below, before
        // the first step can call it.
        Pair? later = null, last = null;
        first.DOLocalMove(Vector3.One, 0.25f).SetEase(Ease.Linear).SetLoops(-1).OnStepComplete(() =>
        {
            foreach (var pair in new[] { later!, last! })
            {
                // Runs while the host is in the middle of updating tweens, each time the first
                // tween ends a loop of 0.25 s, or 15 frames. A tween moved twice or passed over in
                // that frame would differ from its twin in elapsed time.
                pair.A.SetEase(Ease.InQuad);
                pair.B.SetEase(Ease.InQuad);
            }
        });
        later = new Pair(t => t.SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo), new Vector3(2, 0, 0), 1);
        last = new Pair(t => t.SetEase(Ease.OutSine).SetLoops(-1, LoopType.Yoyo), new Vector3(0, 2, 0), 0.6f);

        for (var f = 1; f <= Frames; f++)
        {
            _host.Step();
            later.AssertSame(f);
            last.AssertSame(f);
        }
    }

    [Fact]
    public void A_shortcut_running_steadily_dies_with_its_object_and_is_found_by_its_target_until_then()
    {
        var box = new SceneObject("box");
        var killed = false;
        // Loops without end, so a kill can come from nothing but the destroyed object.
        var t = box.Transform.DOScale(3, 1).SetLoops(-1, LoopType.Yoyo).OnKill(() => killed = true);
        _host.Step(5);
        // Tweens that take the shorter way must still show up in lookups by target and in the
        // total.
        Assert.Equal([t], Tweens.TweensByTarget(box.Transform));
        Assert.True(Tweens.IsTweening(box.Transform, alsoCheckIfIsPlaying: true));
        Assert.Equal(1, Tweens.TotalActiveTweens());

        SceneObject.Destroy(box);
        // Read after Destroy and before the next frames, so a late write to the dead object's
        // transform would show.
        var scale = box.Transform.LocalScale;
        _host.Step(3);

        Assert.True(killed);
        Assert.False(t.IsActive());
        Assert.Equal(scale, box.Transform.LocalScale);
        Assert.Equal(0, Tweens.TotalActiveTweens());
    }

    [Fact]
    public void Of_two_shortcuts_on_one_property_the_later_one_wins_across_their_loops()
    {
        var box = new SceneObject("box").Transform;
        var twin = new SceneObject("twin").Transform;
        box.DOLocalMove(new Vector3(-10, 0, 0), 0.25f).SetLoops(-1, LoopType.Yoyo);
        Tweens.To(() => twin.LocalPosition, v => twin.LocalPosition = v, new Vector3(-10, 0, 0), 0.25f).SetLoops(-1, LoopType.Yoyo);
        // Lets the first tween move for 0.05 s, so the later one starts from a place already on
        // the way to -10.
        _host.Step(3);
        // 0.25 s and 0.41 s make the loop ends fall on different frames. Whichever tween writes
        // last sets the position, so a change of update order at a loop's end would show against
        // the twin.
        box.DOLocalMove(new Vector3(0, 10, 0), 0.41f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);
        Tweens.To(() => twin.LocalPosition, v => twin.LocalPosition = v, new Vector3(0, 10, 0), 0.41f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);

        for (var f = 1; f <= 100; f++)
        {
            _host.Step();
            Assert.True(Vector3.Distance(box.LocalPosition, twin.LocalPosition) < 1e-5f, $"frame {f}: {box.LocalPosition}, its twin at {twin.LocalPosition}");
        }
    }

    [Fact]
    public void Graphic_colour_and_alpha_shortcuts_match_their_twins()
    {
        var image = new SceneObject("image").AddComponent<Image>();
        var twin = new SceneObject("twin").AddComponent<Image>();
        image.DOColor(new Color(0.2f, 0.9f, 0.4f, 0.5f), 0.6f).SetLoops(-1, LoopType.Yoyo);
        Tweens.To(() => twin.Color, c => twin.Color = c, new Color(0.2f, 0.9f, 0.4f, 0.5f), 0.6f).SetLoops(-1, LoopType.Yoyo);
        var faded = new SceneObject("faded").AddComponent<Image>();
        var fadedTwin = new SceneObject("faded twin").AddComponent<Image>();
        faded.DOFade(0.1f, 0.45f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo);
        // Writes the alpha alone and keeps the other channels, as the fade must.
        Tweens.To(() => fadedTwin.Color.A, a => fadedTwin.Color = fadedTwin.Color with { A = a }, 0.1f, 0.45f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo);

        for (var f = 1; f <= 100; f++)
        {
            _host.Step();
            // Compared without a tolerance, unlike the positions above. The 100 frames, about 1.67
            // s, cross two loop ends for the colour and three for the fade.
            Assert.Equal(twin.Color, image.Color);
            Assert.Equal(fadedTwin.Color, faded.Color);
        }
    }
}

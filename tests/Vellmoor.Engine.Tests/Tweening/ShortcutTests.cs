/*
 * Starts each shortcut on a fresh object and checks where it ends, and for some how it gets there.
 * A table maps a case name to a function that creates the object, starts the tween and returns a
 * check to run later. The host advances a quarter of a second per step, so four steps finish a
 * tween of one second and two stop it halfway. Further tests cover the shape of punches, jumps,
 * paths and rotations, and killing by component.
 */
using System.Numerics;

namespace Vellmoor.Engine.Tests.Tweening;

public sealed class ShortcutTests : IDisposable
{
    /// <summary>
    /// 0.25 is exact in binary, so four steps add up to exactly 1 and the last one lands on the end
    /// of the tween.
    /// </summary>
    private readonly HeadlessHost _host = new(frameDelta: 0.25f);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Evaluated when the runner asks, after the dictionary below has been filled, although it is
    /// written first.
    /// </summary>
    public static TheoryData<string> Shortcuts => new(ShortcutCases.Keys);

    // Each case: start a shortcut on a fresh object, and read back what it should have reached.
    private static readonly Dictionary<string, Func<(Tween Tween, Func<bool> Reached)>> ShortcutCases = new()
    {
        ["move"] = () =>
        {
            // The parent's offset tells world from local: the object must end at local (2, 3, 4)
            // to stand at (3, 4, 5).
            var parent = new SceneObject("P");
            parent.Transform.LocalPosition = new Vector3(1, 1, 1);
            var o = new SceneObject("O");
            o.Transform.SetParent(parent.Transform);
            return (o.Transform.DOMove(new Vector3(3, 4, 5), 1), () => Near(o.Transform.Position, new(3, 4, 5)));
        },
        ["local move x"] = () =>
        {
            var o = new SceneObject("O");
            // The 7 on y must survive a tween that moves x alone.
            o.Transform.LocalPosition = new Vector3(0, 7, 0);
            return (o.Transform.DOLocalMoveX(2, 1), () => Near(o.Transform.LocalPosition, new(2, 7, 0)));
        },
        ["scale"] = () =>
        {
            var o = new SceneObject("O");
            return (o.Transform.DOScale(2, 1), () => Near(o.Transform.LocalScale, new(2, 2, 2)));
        },
        ["rotate"] = () =>
        {
            var o = new SceneObject("O");
            // A quarter turn about y takes +x to -z. Comparing a turned vector avoids the two
            // quaternions that stand for one rotation.
            return (o.Transform.DORotate(new Vector3(0, 90, 0), 1), () => Near(Vector3.Transform(Vector3.UnitX, o.Transform.Rotation), -Vector3.UnitZ));
        },
        ["local rotate added"] = () =>
        {
            var o = new SceneObject("O");
            // Starts at 90°, so adding 90° gives 180° and +x ends at -x; a tween to 90° would
            // leave it at -z.
            o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
            return (o.Transform.DOLocalRotate(new Vector3(0, 90, 0), 1, RotateMode.LocalAxisAdd),
                () => Near(Vector3.Transform(Vector3.UnitX, o.Transform.LocalRotation), -Vector3.UnitX));
        },
        ["jump"] = () =>
        {
            var o = new SceneObject("O");
            return (o.Transform.DOJump(new Vector3(4, 0, 0), 2, 2, 1), () => Near(o.Transform.Position, new(4, 0, 0)));
        },
        ["path"] = () =>
        {
            var o = new SceneObject("O");
            return (o.Transform.DOPath([new(1, 0, 0), new(1, 1, 0), new(0, 1, 0)], 1, PathType.CatmullRom), () => Near(o.Transform.Position, new(0, 1, 0)));
        },
        ["punch"] = () =>
        {
            var o = new SceneObject("O");
            // A start away from the origin shows that the punch comes back to where it began and
            // not to zero.
            o.Transform.LocalPosition = new Vector3(1, 2, 3);
            return (o.Transform.DOPunchPosition(new Vector3(0, 1, 0), 1), () => Near(o.Transform.LocalPosition, new(1, 2, 3)));
        },
        ["shake"] = () =>
        {
            var o = new SceneObject("O");
            return (o.Transform.DOShakeScale(1, 0.5f), () => Near(o.Transform.LocalScale, Vector3.One));
        },
        ["graphic fade"] = () =>
        {
            var image = Ui().AddComponent<Image>();
            return (image.DOFade(0.25f, 1), () => image.Color == new Color(1, 1, 1, 0.25f));
        },
        ["graphic colour"] = () =>
        {
            var image = Ui().AddComponent<Image>();
            return (image.DOColor(Color.Red, 1), () => image.Color == Color.Red);
        },
        ["fill amount"] = () =>
        {
            var image = Ui().AddComponent<Image>();
            image.FillAmount = 0;
            // Asks for 2 but expects 1: the fill amount is held to its upper limit.
            return (image.DOFillAmount(2, 1), () => image.FillAmount == 1);
        },
        ["text"] = () =>
        {
            var text = Ui().AddComponent<Text>();
            text.Value = "-----";
            // Letters are scrambled on the way, so the end has to be the exact text with no
            // scrambled letter left.
            return (text.DOText("Hello", 1, scrambleMode: ScrambleMode.Uppercase), () => text.Value == "Hello");
        },
        ["canvas group fade"] = () =>
        {
            var group = Ui().AddComponent<CanvasGroup>();
            return (group.DOFade(0, 1), () => group.Alpha == 0);
        },
        ["anchored position"] = () =>
        {
            // The cast works because adding a RectTransform makes it the object's transform.
            var rect = (RectTransform)Ui().Transform;
            return (rect.DOAnchorPos(new Vector2(30, -40), 1), () => rect.AnchoredPosition == new Vector2(30, -40));
        },
        ["size"] = () =>
        {
            var rect = (RectTransform)Ui().Transform;
            return (rect.DOSizeDelta(new Vector2(300, 50), 1), () => rect.SizeDelta == new Vector2(300, 50));
        },
        ["material colour"] = () =>
        {
            var m = new Material(new Shader("Test"));
            return (m.DOColor(Color.Blue, 1), () => m.Color == Color.Blue);
        },
        ["material float"] = () =>
        {
            var m = new Material(new Shader("Test"));
            return (m.DOFloat(3, "_Glow", 1), () => m.GetFloat("_Glow") == 3);
        },
        ["material offset"] = () =>
        {
            var m = new Material(new Shader("Test"));
            // The offset is in the last two parts of the vector; the first two, the tiling, must
            // stay at 1.
            return (m.DOOffset(new Vector2(0.5f, 0.25f), 1), () => m.GetVector("_MainTex_ST") == new Vector4(1, 1, 0.5f, 0.25f));
        },
    };

    [Theory]
    [MemberData(nameof(Shortcuts))]
    public void A_shortcut_reaches_its_end_value_and_is_found_by_its_target(string shortcut)
    {
        // Calling the function here, and not while the table is built, creates the object and its
        // tween inside this test's host.
        var (tween, reached) = ShortcutCases[shortcut]();

        // Asked before the first step, so a tween must be known by its target from the moment it
        // is created.
        Assert.True(Tweens.IsTweening(tween.Target!));
        _host.Step(4);

        Assert.True(reached(), shortcut);
        // A finished tween ends by itself, without a call to kill it.
        Assert.False(tween.IsActive());
    }

    [Fact]
    public void A_punch_swings_out_and_settles_back_at_the_start()
    {
        var o = new SceneObject("O");
        var heights = new List<float>();
        // The listener reads the position after the tween has written it, once per frame.
        o.Transform.DOPunchPosition(new Vector3(0, 2, 0), 1, vibrato: 1).OnUpdate(() => heights.Add(o.Transform.LocalPosition.Y));

        _host.Step(4);

        // sin(π t) · (1 − t) at 0.25, 0.5 and 0.75, then back at 0.
        float[] expected = [2 * 0.7071068f * 0.75f, 2 * 0.5f, 2 * 0.7071068f * 0.25f, 0f];
        // Four frames must give four calls, the last with the punch already settled; the heights
        // are about 1.061, 1, 0.354 and 0.
        Assert.Equal(expected.Length, heights.Count);
        for (var i = 0; i < expected.Length; i++) Assert.Equal(expected[i], heights[i], 1e-3f);
    }

    [Fact]
    public void A_jump_rises_to_its_power_halfway_through_each_arc()
    {
        var o = new SceneObject("O");
        o.Transform.DOJump(new Vector3(4, 0, 0), 2, 1, 1);

        _host.Step(2);

        // Half of the one second puts x at 2 of 4 and y at the top of the single arc.
        Assert.True(Near(o.Transform.Position, new Vector3(2, 2, 0)));
    }

    [Theory]
    [InlineData(PathType.Linear, PathMode.Full3D, 2, 2, 0, 0)]
    [InlineData(PathType.Linear, PathMode.Full3D, 3, 2, 1, 0)]
    [InlineData(PathType.Linear, PathMode.TopDown2D, 2, 2, 5, 0)]
    [InlineData(PathType.Linear, PathMode.Sidescroller2D, 3, 2, 1, 0)]
    [InlineData(PathType.CatmullRom, PathMode.Full3D, 4, 2, 2, 0)]
    public void A_path_walks_its_waypoints_at_an_even_speed_in_the_plane_of_its_mode(PathType type, PathMode mode, int frames, float x, float y, float z)
    {
        var o = new SceneObject("O");
        // The top-down case starts at height 5 while its waypoints say 9, so ending at 5 shows
        // that the path's y is ignored.
        var startY = mode == PathMode.TopDown2D ? 5 : 0;
        o.Transform.LocalPosition = new Vector3(0, startY, 0);
        // 2 along x, then 2 along y (z is dropped by the side-scroller mode; y by the top-down one, which adds 2 along z).
        Vector3[] path = mode == PathMode.TopDown2D ? [new(2, 9, 0), new(2, 9, 2)] : [new(2, 0, 3), new(2, 2, 3)];
        // The full 3D cases have no axis to drop, so they take a flat path.
        if (mode == PathMode.Full3D) path = [new(2, 0, 0), new(2, 2, 0)];
        // The straight path is 4 long and takes four frames, so with a linear ease each frame
        // covers 1: two frames reach the corner and three stand 1 past it. The curved path is
        // checked at its end alone.
        o.Transform.DOPath(path, 1, type, mode).SetEase(Ease.Linear);

        _host.Step(frames);

        Assert.True(Near(o.Transform.Position, new Vector3(x, y, z)), o.Transform.Position.ToString());
    }

    [Theory]
    [InlineData(RotateMode.Fast, 400, 20)]
    [InlineData(RotateMode.FastBeyond360, 400, 200)]
    [InlineData(RotateMode.WorldAxisAdd, 400, 200)]
    public void Rotation_modes_take_the_short_way_or_turn_the_whole_angle(RotateMode mode, float angle, float halfwayDegrees)
    {
        var o = new SceneObject("O");
        o.Transform.DORotate(new Vector3(0, angle, 0), 1, mode).SetEase(Ease.Linear);

        // Halfway through. Fast sees 400° as 40° and has turned 20°; the other two turn the full
        // 400° and have done 200°.
        _host.Step(2);

        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, halfwayDegrees * MathF.PI / 180);
        // A quaternion and its negative are the same rotation, hence the absolute value. The limit
        // allows a difference of about 1.6°.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, o.Transform.Rotation)) > 0.9999f, $"{o.Transform.Rotation} vs {expected}");
    }

    [Fact]
    public void Killing_a_component_kills_the_tweens_of_that_component_only()
    {
        var image = Ui().AddComponent<Image>();
        var fade = image.DOFade(0, 1);
        var move = image.Transform.DOLocalMove(Vector3.One, 1);

        // The fade has the image as its target, while the move has the transform of the same
        // object, so one tween is killed and the count is 1.
        Assert.Equal(1, image.DOKill());

        Assert.False(fade.IsActive());
        Assert.True(move.IsActive());
    }

    /// <summary>
    /// Makes an item with a RectTransform under a canvas, for the cases that tween interface
    /// components, and returns the item. The RectTransform is added before the transform is read
    /// for parenting, so it is the one that gets the canvas as its parent.
    /// </summary>
    private static SceneObject Ui()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var o = new SceneObject("Item");
        o.AddComponent<RectTransform>();
        o.Transform.SetParent(canvas.Transform);
        return o;
    }

    /// <summary>
    /// Allows a thousandth of a unit, for values that went through sines, curves or a parent's
    /// transform.
    /// </summary>
    private static bool Near(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;
}
